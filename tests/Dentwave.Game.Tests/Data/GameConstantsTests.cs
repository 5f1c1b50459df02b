/*
 * Checks the two data files behind the game, the main catalogue and the career, through both their
 * shipped contents and their loaders. Tests of the shipped data read the Instance properties;
 * tests of loading create a CatalogueFolder, which holds a small valid copy of both files, and may
 * spoil it with Edit before calling Load. A fault must surface as one CatalogueException whose
 * File, Entry and Field lead to the mistake. Fields that may be left out must load with the same
 * defaults that a newly made record has.
 */
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Game.Assets;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;
using Dentwave.Game.Dev;

namespace Dentwave.Game.Tests.Data;

public class GameConstantsTests
{
    [Fact]
    public void The_shipped_catalogue_loads_and_starts_with_a_free_owned_car()
    {
        var constants = GameConstants.Instance;

        Assert.True(constants.vehicles.Count >= 2);
        // A new player needs one car without paying, so the first is open and free, and the rest
        // must start locked.
        Assert.True(constants.vehicles[0].isOpen);
        Assert.Equal(0, constants.vehicles[0].price);
        Assert.All(constants.vehicles.Skip(1), v => Assert.False(v.isOpen));
        Assert.NotEmpty(constants.tracks);
        Assert.All(constants.divisions, d => Assert.NotEmpty(d.races));
        Assert.NotEmpty(carrierSystem.Instance.divisions);
    }

    [Fact]
    public void Every_catalogue_car_has_its_template_and_model()
    {
        var runtime = new Runtime(seed: 1);
        // The templates have to be registered before the resources can be asked for them.
        CarTemplates.Register(runtime);
        var vehicles = GameConstants.Instance.vehicles;

        // Equal counts catch a car design without a catalogue entry, and the check below catches
        // an entry whose template is unknown.
        Assert.Equal(CarDesigns.Cars.Count, vehicles.Count);
        Assert.All(vehicles, v => Assert.True(runtime.Resources.Has(v.templateObject), v.templateObject));
    }

    [Fact]
    public void New_records_carry_their_defaults()
    {
        // Tracks and races start out open while vehicles and divisions start out locked. A data
        // file that omits isOpen depends on this, so changing a default changes the meaning of
        // existing data.
        var track = new GameConstants.track();
        Assert.True(track.isDerby);
        Assert.True(track.isOpen);
        Assert.True(new GameConstants.race().isOpen);
        Assert.False(new GameConstants.vehicle().isOpen);
        Assert.Equal(0, new GameConstants.vehicle().price);
        var careerRace = new carrierSystem.race();
        Assert.True(careerRace.isDerby);
        Assert.True(careerRace.isOpen);
        Assert.False(new carrierSystem.division().isOpen);
    }

    [Fact]
    public void Fields_left_out_of_the_data_take_the_record_defaults()
    {
        using var folder = new CatalogueFolder();
        var constants = GameConstants.Load(folder.Path);

        // The fixture's first track gives neither isDerby nor isOpen, so both values must come
        // from the record and not from the false that a plain bool would have.
        var track = constants.tracks[0];
        Assert.True(track.isDerby);
        Assert.True(track.isOpen);
        Assert.True(constants.divisions[0].races[0].isOpen);
        // A list left out of the data loads as empty and not as null, so code can loop over it
        // without a check.
        Assert.Empty(constants.vehicles[0].frontBumpers);
    }

    [Fact]
    public void A_track_picture_comes_from_the_picture_source()
    {
        using var folder = new CatalogueFolder();
        var constants = GameConstants.Load(folder.Path);
        // With no picture source set, the result is null and not an exception.
        Assert.Null(constants.GetTrackImage(1));

        var picture = new Texture2D(2, 2, "quarry");
        // Answers only to "track2", the image of the second track. The argument 1 is therefore a
        // position counted from 0, not the trackIndex field, which is 1 for the first track.
        constants.Pictures = name => name == "track2" ? picture : null;
        Assert.Same(picture, constants.GetTrackImage(1));
    }

    // The fixture's text, a text to put in its place (a swap, not a rewrite), and what the message must name.
    public static TheoryData<string, string, string, string, string> Faults => new()
    {
        { "\"price\": 2500, ", "", "vehicles[1] \"Hatch GT\"", "price", "is missing" },
        { "\"price\": 2500", "\"price\": \"2500\"", "vehicles[1] \"Hatch GT\"", "price", "expected a whole number" },
        { "\"price\": 2500", "\"price\": 25.5", "vehicles[1] \"Hatch GT\"", "price", "found the number 25.5" },
        { "\"price\": 2500", "\"price\": 3000000000", "vehicles[1] \"Hatch GT\"", "price", "32-bit" },
        { "\"price\": 2500", "\"price\": -1", "vehicles[1] \"Hatch GT\"", "price", "must not be negative" },
        { "\"isOpen\": false", "\"isOpen\": \"no\"", "vehicles[1] \"Hatch GT\"", "isOpen", "expected true or false" },
        { "\"price\": 2500", "\"price\": 2500, \"price\": 0", "vehicles[1] \"Hatch GT\"", "price", "appears twice" },
        { "\"price\": 2500", "\"prise\": 2500", "vehicles[1] \"Hatch GT\"", "price", "is missing" },
        { "\"isOpen\": false", "\"isOpen\": false, \"colour\": 3", "vehicles[1] \"Hatch GT\"", "colour", "is not a field" },
        { "\"name\": \"Hatch GT\"", "\"name\": \"Rookie\"", "vehicles[1] \"Rookie\"", "name", "the same name as vehicles[0]" },
        { "\"name\": \"Hatch GT\"", "\"name\": \" \"", "vehicles[1] \" \"", "name", "must not be empty" },
        { "car2tovan", "car3tovan", "vehicles[1] \"Hatch GT\"", "templateObject", "must be \"car2tovan\"" },
        { "\"isDerby\": false", "\"isDerby\": 0", "tracks[1] \"Quarry\"", "isDerby", "expected true or false" },
        { "\"name\": \"Quarry\"", "\"name\": \"Docks\"", "tracks[1] \"Docks\"", "name", "the same name as tracks[0]" },
        { "\"lastPlace\": 3", "\"lastplace\": 3", "divisions[0] \"Scrap\".races[0]", "lastPlace", "is missing" },
        { "[1000, 500]", "[1000, -500]", "divisions[0] \"Scrap\".races[0]", "reward[1]", "must not be negative" },
        { "\"races\": [", "\"races\": 7, \"x\": [", "divisions[0] \"Scrap\"", "races", "expected a list" },
        { "\"gold\": \"gold\"", "\"gold\": \"gold\", \"silver\": \"silver\"", "", "silver", "is not a field" },
        { "\"tracks\": [", "\"tracks\": [], \"unused\": [", "", "tracks", "needs at least one track" },
    };

    /// <summary>
    /// Some rows leave two faults behind, and they fix which one is reported. Turning price into
    /// prise, or lastPlace into lastplace, gives a missing field and not an unknown one, so names
    /// are case-sensitive and required fields come first. In the same way a wrong races or an empty
    /// tracks is named ahead of the stray field beside it. The price 3000000000 is a whole number
    /// but exceeds the 32-bit maximum of 2147483647.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_stops_the_load_with_one_message_naming_file_entry_and_field(string find, string replace, string entry, string field, string problem)
    {
        using var folder = new CatalogueFolder();
        folder.Edit(GameConstants.FileName, find, replace);

        var fault = Assert.Throws<CatalogueException>(() => GameConstants.Load(folder.Path));

        // Compares the three values as one tuple, so a failure shows file, entry and field
        // together.
        Assert.Equal((GameConstants.FileName, entry, field), (fault.File, fault.Entry, fault.Field));
        Assert.Contains(problem, fault.Problem);
        // The message alone must be enough to find the fault, so it starts with the file and also
        // carries the entry and the quoted field.
        Assert.StartsWith(GameConstants.FileName, fault.Message);
        Assert.Contains(entry, fault.Message);
        Assert.Contains($"\"{field}\"", fault.Message);
    }

    [Theory]
    [InlineData(GameConstants.FileName)]
    [InlineData(carrierSystem.FileName)]
    public void A_missing_file_is_named(string file)
    {
        using var folder = new CatalogueFolder();
        File.Delete(Path.Combine(folder.Path, file));

        var fault = Assert.Throws<CatalogueException>(() =>
        {
            // Each file has its own loader, so the case picks the one that reads the deleted file.
            if (file == GameConstants.FileName) GameConstants.Load(folder.Path);
            else carrierSystem.Load(folder.Path);
        });
        Assert.Equal(file, fault.File);
        Assert.Contains("missing", fault.Message);
    }

    [Fact]
    public void Broken_json_names_the_file_and_the_line()
    {
        using var folder = new CatalogueFolder();
        // The doubled comma breaks the syntax itself, so the parser fails before any field can be
        // checked.
        folder.Edit(GameConstants.FileName, "\"price\": 2500,", "\"price\": 2500,,");

        var fault = Assert.Throws<CatalogueException>(() => GameConstants.Load(folder.Path));
        Assert.Equal(GameConstants.FileName, fault.File);
        // The price of Hatch GT stands on the sixth line of the fixture. System.Text.Json counts
        // lines from 0 and would say 5, so the loader has to add one. Moving that line in the
        // fixture changes the expected number.
        Assert.Contains("line 6", fault.Message);
        Assert.DoesNotContain("LineNumber", fault.Message); // named once, counted from 1
    }

    [Fact]
    public void The_career_file_is_checked_the_same_way()
    {
        using var folder = new CatalogueFolder();
        // Puts a boolean where a number belongs; the text occurs once in the career fixture, in
        // its second race.
        folder.Edit(carrierSystem.FileName, "\"trackIndex\": 2", "\"trackIndex\": true");

        var fault = Assert.Throws<CatalogueException>(() => carrierSystem.Load(folder.Path));
        // The entry walks down through the division to the race, giving index and name at both
        // levels.
        Assert.Equal((carrierSystem.FileName, "divisions[0] \"Rookies\".races[1] \"Quarry Clash\"", "trackIndex"), (fault.File, fault.Entry, fault.Field));

        // Loads an unspoilt copy, which shows that the failure above came from the edit and not
        // from the fixture. It also covers both cases of isDerby: left out, which gives true, and
        // set to false.
        using var fresh = new CatalogueFolder();
        var career = carrierSystem.Load(fresh.Path);
        Assert.True(career.divisions[0].races[0].isDerby);
        Assert.False(career.divisions[0].races[1].isDerby);
    }
}

/// <summary>A small, valid pair of data files in a folder of their own, for one test to spoil.</summary>
sealed class CatalogueFolder : IDisposable
{
    /// <summary>
    /// Inside this class the property hides System.IO.Path, which is why the code below writes that
    /// name in full.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("dentwave-data-").FullName;

    /// <summary>
    /// Writes both files on creation, so a test can load at once or spoil one first. Several tests
    /// rely on details of the text: the fields left out of the first track, the comment that the
    /// loader must accept, the line on which the price stands, and the spacing that Edit searches
    /// for.
    /// </summary>
    public CatalogueFolder()
    {
        File.WriteAllText(System.IO.Path.Combine(Path, GameConstants.FileName), """
            {
              // comments are allowed in the data
              "vehicles": [
                { "templateObject": "car1tovan", "name": "Rookie", "image": "car1", "price": 0, "isOpen": true },
                { "templateObject": "car2tovan", "name": "Hatch GT", "image": "car2",
                  "price": 2500, "isOpen": false }
              ],
              "tracks": [
                { "name": "Docks", "trackIndex": 1, "image": "track1" },
                { "name": "Quarry", "trackIndex": 2, "image": "track2", "isDerby": false }
              ],
              "divisions": [
                { "name": "Scrap", "races": [ { "trackIndex": 1, "reward": [1000, 500], "lastPlace": 3 } ] }
              ],
              "gold": "gold"
            }
            """);
        // The first race omits isDerby and the second sets it to false, so one load shows both the
        // default and a given value.
        File.WriteAllText(System.IO.Path.Combine(Path, carrierSystem.FileName), """
            {
              "divisions": [
                { "name": "Rookies", "races": [
                  { "name": "Opener", "trackIndex": 1 },
                  { "name": "Quarry Clash", "trackIndex": 2, "isDerby": false }
                ] }
              ]
            }
            """);
    }

    public void Edit(string file, string find, string replace)
    {
        var path = System.IO.Path.Combine(Path, file);
        var text = File.ReadAllText(path);
        // Fails at once when the text to replace is absent; otherwise the file would stay valid
        // and the test would blame the loader.
        Assert.Contains(find, text);
        // Replaces every occurrence, so the search text has to be long enough to match only the
        // intended spot.
        File.WriteAllText(path, text.Replace(find, replace));
    }

    public void Dispose()
    {
        // A file still held open raises IOException on deletion; it is swallowed so that cleaning
        // up doesn't fail a test or hide its real error. The folder then stays behind in the
        // temporary directory.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
