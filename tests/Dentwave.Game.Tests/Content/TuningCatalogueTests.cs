/*
 * Checks the tuning catalogues in two ways: the shipped ones against the car models they describe,
 * and the loader against small files written to a temporary folder. The first test builds each
 * model and matches every item to real objects, prices and boosts. The loader tests start from one
 * valid text, Good, change a single spot in it as BadFiles says, and expect a CatalogueException
 * that points to that spot. Folder gives each test case its own directory and removes it
 * afterwards.
 */
using Dentwave.Game.Assets;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;
using Dentwave.Game.Dev;

namespace Dentwave.Game.Tests.Content;

public class TuningCatalogueTests
{
    /// <summary>
    /// Pairs each design with its resource name, which depends on its position in the list, and
    /// adds the police car, which stands outside that list.
    /// </summary>
    static IEnumerable<(CarDesign design, string resource)> Cars() =>
        CarDesigns.Cars.Select((d, i) => (d, CarDesigns.ResourceName(i))).Append((CarDesigns.Police, CarTemplates.PoliceName));

    [Fact]
    public void Shipped_catalogues_load_and_make_an_economy_every_part_of_which_exists_on_its_car()
    {
        foreach (var (design, resource) in Cars())
        {
            var c = TuningCatalogue.For(design.CarName);
            Assert.Equal(design.CarName, c.CarName);
            // The order matters as well as the names, since the checks below reach the engine at
            // index 0 and the paint at index 2.
            Assert.Equal(new[] { "Engine", "Brakes", "Paint", "Wheels", "Spoiler" }, c.TuningTypes.Select(t => t.Name));
            var model = CarModelBuilder.Build(design, resource, design == CarDesigns.Police);
            foreach (var type in c.TuningTypes)
            {
                // The first item of a type must cost nothing, so there is a choice for a car on
                // which nothing has been bought.
                Assert.Equal(0, type.Items[0].Price);
                foreach (var item in type.Items)
                {
                    // A rim is found once per wheel, so an item naming one rim part must match
                    // four objects. Other items match one object per part, and an item without
                    // parts matches none. A misspelt part name lowers the count and fails here.
                    Assert.Equal(item.Parts.Count * (item.Parts.Any(p => p.StartsWith("rim")) ? 4 : 1), TuningCatalogue.PartObjects(model.Root, item).Count);
                    Assert.Equal(type.Name == "Paint", item.IsPaint);
                    if (item.Pattern.Length > 0) Assert.NotNull(TuningCatalogue.PaintTexture(item));
                }
            }
            // The police car needs parts that exist, but it is exempt from the rules on choice and
            // pricing that follow.
            if (design == CarDesigns.Police) continue;
            Assert.All(c.TuningTypes, t => Assert.True(t.Items.Count >= 4, $"{c.CarName} {t.Name} has few items"));
            // Each better engine costs more and gives more; each property is boosted by one type only,
            // so a later type never undoes an earlier one's upgrade.
            var engine = c.TuningTypes[0].Items;
            // Starts at 1 because each engine is compared with the one before it; equal prices or
            // equal boosts fail too.
            for (int k = 1; k < engine.Count; k++)
            {
                Assert.True(engine[k].Price > engine[k - 1].Price);
                Assert.True(engine[k].PowerBoost > engine[k - 1].PowerBoost);
            }
            // Zero is also what an item without a powerBoost field loads with, so the other types
            // simply leave it out.
            Assert.All(c.TuningTypes.Skip(1).SelectMany(t => t.Items), i => Assert.Equal(0f, i.PowerBoost));
            Assert.Contains(c.TuningTypes[2].Items, i => i.Pattern == "flames");
        }
    }

    /// <summary>
    /// The rows of BadFiles search this text literally, spaces included, so a change in its spacing
    /// or values means changing those rows too.
    /// </summary>
    const string Good = """
        { "carName": "Test", "tuningTypes": [
          { "name": "Engine", "items": [ { "name": "Stock", "price": 0, "powerBoost": 1 }, { "name": "Turbo", "price": 900, "powerBoost": 1.3 } ] },
          { "name": "Paint", "items": [ { "name": "Red", "price": 0, "color": "#FF0000" }, { "name": "Stripes", "price": 50, "color": "#000", "pattern": "stripes", "patternColors": ["#000", "#fff"] } ] }
        ] }
        """;

    /// <summary>
    /// An entry is a path with indexes counted from 0 and the name in quotes where there is one;
    /// the item that lost its name is given by index alone. A fault inside a list puts the index in
    /// the field, as in patternColors[1]. A misspelt optional field is reported under its wrong
    /// spelling, powerBost, because leaving out powerBoost is allowed.
    /// </summary>
    public static TheoryData<string, string, string, string> BadFiles => new()
    {
        // replace this, with that, expect entry, field
        { "\"price\": 900", "\"price\": -5", "tuningTypes[0] \"Engine\".items[1] \"Turbo\"", "price" },
        { "\"price\": 900", "\"price\": \"cheap\"", "tuningTypes[0] \"Engine\".items[1] \"Turbo\"", "price" },
        { "\"name\": \"Stock\", ", "", "tuningTypes[0] \"Engine\".items[0]", "name" },
        { "\"name\": \"Paint\"", "\"name\": \"Engine\"", "tuningTypes[1] \"Engine\"", "name" },
        { "[ { \"name\": \"Red\", \"price\": 0, \"color\": \"#FF0000\" }, { \"name\": \"Stripes\", \"price\": 50, \"color\": \"#000\", \"pattern\": \"stripes\", \"patternColors\": [\"#000\", \"#fff\"] } ]", "[]", "tuningTypes[1] \"Paint\"", "items" },
        { "\"#FF0000\"", "\"reddish\"", "tuningTypes[1] \"Paint\".items[0] \"Red\"", "color" },
        { "[\"#000\", \"#fff\"]", "[\"#000\", \"#ggg\"]", "tuningTypes[1] \"Paint\".items[1] \"Stripes\"", "patternColors[1]" },
        { "\"pattern\": \"stripes\"", "\"pattern\": \"polka\"", "tuningTypes[1] \"Paint\".items[1] \"Stripes\"", "pattern" },
        { "\"powerBoost\": 1.3", "\"powerBost\": 1.3", "tuningTypes[0] \"Engine\".items[1] \"Turbo\"", "powerBost" },
        { "\"powerBoost\": 1.3", "\"powerBoost\": true", "tuningTypes[0] \"Engine\".items[1] \"Turbo\"", "powerBoost" },
        { "\"carName\": \"Test\"", "\"carName\": \"Other\"", "", "carName" },
    };

    [Theory, MemberData(nameof(BadFiles))]
    public void A_faulty_file_stops_with_one_message_naming_file_entry_and_field(string replace, string with, string entry, string field)
    {
        // Guards the row itself: if the text were not found, Replace would change nothing and the
        // valid file would load, which would look like a loader fault.
        Assert.Contains(replace, Good);
        using var dir = new Folder();
        Directory.CreateDirectory(Path.Combine(dir.Path, "tuning"));
        File.WriteAllText(Path.Combine(dir.Path, "tuning", "Test.json"), Good.Replace(replace, with));
        var e = Assert.Throws<CatalogueException>(() => TuningCatalogue.Load(dir.Path, "Test"));
        // The exception gives the path relative to the data folder, so the temporary directory is
        // not part of it.
        Assert.Equal(Path.Combine("tuning", "Test.json"), e.File);
        Assert.Equal(entry, e.Entry);
        Assert.Equal(field, e.Field);
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void The_good_fixture_loads_and_a_missing_file_is_named()
    {
        using var dir = new Folder();
        Directory.CreateDirectory(Path.Combine(dir.Path, "tuning"));
        File.WriteAllText(Path.Combine(dir.Path, "tuning", "Test.json"), Good);
        var c = TuningCatalogue.Load(dir.Path, "Test");
        Assert.Equal(1.3f, c.TuningTypes[0].Items[1].PowerBoost);
        // The paint item has no powerBoost, which shows that the field is optional and loads as 0.
        Assert.Equal(0f, c.TuningTypes[1].Items[0].PowerBoost);

        var e = Assert.Throws<CatalogueException>(() => TuningCatalogue.Load(dir.Path, "Nobody"));
        Assert.Equal(Path.Combine("tuning", "Nobody.json"), e.File);
        Assert.Contains("missing", e.Message);
    }

    sealed class Folder : IDisposable
    {
        /// <summary>
        /// Each instance gets a new, uniquely named directory, so cases can't see each other's
        /// Test.json.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("dentwave-tuning").FullName;
        /// <summary>
        /// The using declarations call this even when an assertion throws, and the files inside go
        /// with the directory.
        /// </summary>
        public void Dispose() => Directory.Delete(Path, true);
    }
}
