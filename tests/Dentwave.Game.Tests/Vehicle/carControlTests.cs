/*
 * Checks how carControl chooses tuning items for a spawned car and applies them to its vehicle
 * values, panels and parts. A human car takes its items from profile keys built as car name,
 * category name, item index and "isOpen", such as RexEngine1isOpen; a computer car draws them at
 * random. Tests write profile keys and edit the template first, then call Spawn, because the
 * choice is made while the car starts up. Later changes to isOpen need a SetTuning call to reach
 * the vehicle.
 */
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.Storage;
using Dentwave.Game.Vehicle;

namespace Dentwave.Game.Tests.Vehicle;

/// <summary>
/// xUnit makes a new instance for each test case and disposes it afterwards, so stored keys and
/// loaded scenes do not carry over between cases.
/// </summary>
public class carControlTests : IDisposable
{
    readonly ProfileStore profile = ProfileStore.OpenInMemory();
    readonly Runtime runtime;

    public carControlTests()
    {
        // The fixed seed makes the random picks for computer cars the same on each run.
        runtime = new Runtime(seed: 3) { Profile = profile };
        runtime.Scenes.Register("boot", 0, _ => { });
        runtime.Scenes.Register("race", 2, _ => { });
        runtime.Scenes.LoadNow("race");
    }

    public void Dispose() => profile.Dispose();

    /// <summary>
    /// Sets human after Instantiate but before the tick, so that start-up work done in that tick
    /// already sees it. Without a template it builds a new Rex; passing one template twice gives
    /// two cars made from the same source.
    /// </summary>
    carControl Spawn(bool human, SceneObject? template = null)
    {
        var car = runtime.Instantiate(template ?? TestCars.Rex());
        var c = car.GetComponent<carControl>()!;
        c.human = human;
        runtime.Tick(1 / 60f);
        return c;
    }

    /// <summary>
    /// Gives the index of the first open item in each category, in catalogue order, or -1 where
    /// none is open. A second open item would go unnoticed here, which is why the computer car test
    /// also uses Assert.Single.
    /// </summary>
    static int[] Fitted(carControl c) => c.tuningTypes.Select(t => Array.FindIndex(t.items, i => i.isOpen)).ToArray();

    [Fact]
    public void A_first_spawn_writes_item_0_installed_and_fits_it()
    {
        var car = Spawn(human: true);

        Assert.Equal(new[] { 0, 0, 0 }, Fitted(car));
        Assert.Equal(1, profile.GetInt("RexPaint0isOpen"));
        Assert.Equal(0, profile.GetInt("RexPaint1isOpen"));
        Assert.Equal(1, profile.GetInt("RexEngine0isOpen"));
        Assert.Equal(0, profile.GetInt("RexEngine1isOpen"));
        Assert.Equal(0, profile.GetInt("RexEngine2isOpen"));
        Assert.Equal(0, profile.GetInt("RexSpoiler1isOpen"));
        Assert.False(car.SceneObject.FindChild("wing")!.ActiveSelf);
    }

    [Fact]
    public void The_player_car_fits_what_the_profile_records()
    {
        profile.SetInt("RexEngine0isOpen", 0);
        profile.SetInt("RexEngine1isOpen", 1);
        // The stored value is 7 rather than 1, and the wing must still be shown.
        profile.SetInt("RexSpoiler1isOpen", 7);

        var car = Spawn(human: true);

        var v = car.GetComponent<FakeVehicle>()!;
        // Turbo gives 400 x 1.25 = 500, 1000 x 1.1 = 1100 and 180 x 1.2 = 216. The last two are
        // compared to three decimals because 1.1 and 1.2 have no exact binary form, while 1.25
        // does.
        Assert.Equal(500f, v.maxEngineTorque);
        Assert.Equal(500f, car.l_maxEngineTorque);
        Assert.Equal(1100f, v.brakeTorque, 3);
        Assert.Equal(216f, v.maxSpeed, 3);
        Assert.True(car.SceneObject.FindChild("wing")!.ActiveSelf);
        // The base torque stays at 400 beside the boosted 500 in l_maxEngineTorque; later boosts
        // need that unscaled number.
        Assert.Equal(400f, car._maxEngineTorque);
    }

    [Fact]
    public void Computer_cars_get_one_random_item_per_type_whatever_the_profile_holds()
    {
        profile.SetInt("RexSpoiler1isOpen", 1);
        var seen = new HashSet<int>[3] { new(), new(), new() };
        // With even picks, the chance that 40 cars miss one of the three engine items is about 3 x
        // (2/3)^40, or less than one in a million.
        for (int n = 0; n < 40; n++)
        {
            var car = Spawn(human: false);
            foreach (var t in car.tuningTypes) Assert.Single(t.items, i => i.isOpen);
            var f = Fitted(car);
            for (int k = 0; k < 3; k++) seen[k].Add(f[k]);
        }
        // These are the item counts of Paint, Engine and Spoiler, so each item must have come up
        // at least once.
        Assert.Equal(new[] { 2, 3, 2 }, seen.Select(s => s.Count).ToArray());
        // The keys are still made for the player's later use.
        Assert.True(profile.HasKey("RexEngine2isOpen"));
        // The random fitting must leave the player's stored choice as it was.
        Assert.Equal(1, profile.GetInt("RexSpoiler1isOpen"));
    }

    [Fact]
    public void Boosts_scale_the_base_values_and_never_compound()
    {
        var car = Spawn(human: true);
        var v = car.GetComponent<FakeVehicle>()!;
        var engine = car.tuningTypes[1];

        engine.items[0].isOpen = false;
        engine.items[1].isOpen = true;
        car.SetTuning();
        // The second call would give 500 x 1.25 = 625 if the boost were applied to the current
        // value instead of the base.
        car.SetTuning();
        Assert.Equal(500f, v.maxEngineTorque);

        // Boost 0 leaves the torque where the last item put it.
        engine.items[1].isOpen = false;
        engine.items[2].isOpen = true;
        car.SetTuning();
        Assert.Equal(500f, v.maxEngineTorque);
        // The Odd item has a steerBoost of 0 too; multiplying by it would leave the car with a
        // steering angle of 0.
        Assert.Equal(30f, v.steerAngle);

        // Back to all-default boosts: every value returns to the base.
        engine.items[2].isOpen = false;
        engine.items[0].isOpen = true;
        car.SetTuning();
        // Stock names no boosts, and the defaults act as a factor of 1, so brakes and top speed
        // drop back from Turbo's values as well.
        Assert.Equal((400f, 1000f, 30f, 180f, 60f), (v.maxEngineTorque, v.brakeTorque, v.steerAngle, v.maxSpeed, v.fuelTankCapacity));
    }

    [Fact]
    public void The_later_category_wins_when_two_fitted_items_boost_the_engine()
    {
        var template = TestCars.Rex();
        var c = template.GetComponent<carControl>()!;
        // Paint comes before Engine in the catalogue. Its boost alone would give 800 and both
        // multiplied together 1000, so the expected 500 shows that Engine, applied last from the
        // base, replaces the earlier result.
        c.tuningTypes[0].items[1].powerBoost = 2f;
        profile.SetInt("RexPaint0isOpen", 0);
        profile.SetInt("RexPaint1isOpen", 1);
        profile.SetInt("RexEngine0isOpen", 0);
        profile.SetInt("RexEngine1isOpen", 1);

        var car = Spawn(human: true, template);

        Assert.Equal(500f, car.GetComponent<FakeVehicle>()!.maxEngineTorque);
    }

    [Fact]
    public void Returning_to_the_installed_items_after_a_preview()
    {
        var car = Spawn(human: true);
        var v = car.GetComponent<FakeVehicle>()!;
        var engine = car.tuningTypes[1];
        engine.items[0].isOpen = false;
        engine.items[1].isOpen = true;
        car.SetTuning();
        Assert.Equal(216f, v.maxSpeed, 3);

        // The order matters: the previewed choice is cleared first, then the fitted items are read
        // from the profile, and only then are the values applied. The preview changed isOpen on
        // the items alone, so the profile still names item 0.
        car.ResetTuning();
        car.LoadTuningParametrs();
        car.SetTuning();

        Assert.Equal(400f, v.maxEngineTorque);
        Assert.Equal(180f, v.maxSpeed);
    }

    [Fact]
    public void Paint_goes_on_each_panel_own_material_and_leaves_the_shared_one()
    {
        profile.SetInt("RexPaint0isOpen", 0);
        profile.SetInt("RexPaint1isOpen", 1);

        var car = Spawn(human: true);

        foreach (var name in new[] { "body", "doorL" })
        {
            var r = car.SceneObject.FindChild(name)!.GetComponent<MeshRenderer>()!;
            Assert.Equal(Color.Blue, r.SharedMaterials[0].GetColor(carControl.RedMaskColor));
        }
        // SharedPaint is static and sits on the panels of every Rex, so a colour written to it
        // would show up on other cars and in other tests.
        Assert.False(TestCars.SharedPaint.HasColor(carControl.RedMaskColor));
    }

    /// <summary>
    /// Each case breaks one condition for painting: the first has a colour that cannot be parsed,
    /// the second a valid colour but no carColors entries. Item 0 is the one changed because a
    /// first spawn fits it.
    /// </summary>
    [Theory]
    [InlineData("not a colour", false)]
    [InlineData("#00FF00", true)]
    public void Items_that_do_not_paint(string color, bool emptyColours)
    {
        var template = TestCars.Rex();
        var item = template.GetComponent<carControl>()!.tuningTypes[0].items[0];
        item.color = color;
        if (emptyColours) item.carColors = Array.Empty<Material>();

        var car = Spawn(human: true, template);

        var r = car.SceneObject.FindChild("body")!.GetComponent<MeshRenderer>()!;
        Assert.False(r.SharedMaterials[0].HasColor(carControl.RedMaskColor));
    }

    [Fact]
    public void A_paint_texture_wins_over_the_colour_and_whitens_the_panel()
    {
        var template = TestCars.Rex();
        var texture = new Texture2D(4, 4, "flames");
        // The item keeps its red colour and carColors, so both ways of painting are open to it and
        // the texture has to take precedence.
        template.GetComponent<carControl>()!.tuningTypes[0].items[0].carPaint = texture;

        var car = Spawn(human: true, template);

        var m = car.SceneObject.FindChild("body")!.GetComponent<MeshRenderer>()!.SharedMaterials[0];
        Assert.Same(texture, m.MainTexture);
        Assert.Equal(Color.White, m.Color);
        Assert.False(m.HasColor(carControl.RedMaskColor));
    }

    [Fact]
    public void Two_cars_of_one_template_keep_their_own_fitted_items()
    {
        var template = TestCars.Rex();
        profile.SetInt("RexSpoiler0isOpen", 0);
        profile.SetInt("RexSpoiler1isOpen", 1);
        var player = Spawn(human: true, template);
        var other = Spawn(human: true, template);

        // If the two cars shared item objects with each other or with the template, closing the
        // wing here would close it on the player's car too.
        other.tuningTypes[2].items[1].isOpen = false;
        other.ResetTuning();

        Assert.True(player.tuningTypes[2].items[1].isOpen);
        Assert.True(player.SceneObject.FindChild("wing")!.ActiveSelf);
        Assert.False(other.SceneObject.FindChild("wing")!.ActiveSelf);
    }

    [Fact]
    public void Every_car_carries_two_probes_and_only_the_second_is_tagged_player()
    {
        var car = Spawn(human: false);

        var d1 = car.SceneObject.FindChild("Detector1")!;
        var d2 = car.SceneObject.FindChild("Detector2")!;
        Assert.Equal("Untagged", d1.Tag);
        Assert.Equal("Player", d2.Tag);
        // Apart from the tag the probes are alike. Being triggers, they report overlaps without
        // pushing other bodies.
        foreach (var d in new[] { d1, d2 })
        {
            Assert.Equal(System.Numerics.Vector3.Zero, d.Transform.LocalPosition);
            var s = d.GetComponent<SphereCollider>()!;
            Assert.True(s.IsTrigger);
            Assert.Equal(0.1f, s.Radius);
        }
    }

    [Fact]
    public void A_category_without_items_does_not_stop_a_computer_car()
    {
        var template = TestCars.Rex();
        var c = template.GetComponent<carControl>()!;
        // The added category has a zero-length item array, so there is no index a random pick
        // could return for it.
        c.tuningTypes = c.tuningTypes.Append(TestCars.Type("Empty")).ToArray();

        var car = Spawn(human: false, template);

        Assert.NotNull(car.SceneObject.FindChild("Detector2"));
        // Take(3) leaves out the empty category, which cannot have an open item; the three before
        // it must still get theirs.
        Assert.Equal(3, car.tuningTypes.Take(3).Count(t => t.items.Any(i => i.isOpen)));
    }
}
