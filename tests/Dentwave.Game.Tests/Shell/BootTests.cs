/*
 * Tests the way from start-up into the first scenes: the boot screen with its progress bar, the
 * timed loader for the map, and objects that outlive a scene change. Boot sets up a runtime with
 * an in-memory profile, the UI and two scenes, and loads the boot scene at once. The tests then
 * tick by hand at 1/60 s and watch the active scene's name.
 */
using Dentwave.Engine.Core;
using Dentwave.Engine.Storage;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.Shell;

namespace Dentwave.Game.Tests.Shell;

public class BootTests
{
    /// <summary>
    /// The garage is reduced to one object, which is enough to show that the scene was really
    /// built. The caller owns the profile and disposes it.
    /// </summary>
    static Runtime Boot(ProfileStore profile)
    {
        var rt = new Runtime(seed: 3) { Profile = profile };
        UiSystem.Install(rt);
        rt.Scenes.Register(BootScene.Name, SceneTable.BootIndex, BootScene.Build);
        rt.Scenes.Register(SceneTable.Garage, SceneTable.GarageIndex, s => s.Create("MainScript"));
        rt.Scenes.LoadNow(BootScene.Name);
        return rt;
    }

    [Fact]
    public void Boot_resets_the_menu_shows_the_bar_and_lands_in_the_garage()
    {
        using var profile = ProfileStore.OpenInMemory();
        profile.SetInt(ProfileKeys.MenuIndex, 3);
        var rt = Boot(profile);
        // The script and its bar are fetched before the loop, because a lookup would no longer
        // find them once the garage has replaced the boot scene.
        var first = rt.FindComponent<FirstScene>()!;
        var bar = first.progressImage!;

        var seen = new List<(double t, float fill, float percent, string scene)>();
        for (int i = 0; i < 30 && rt.Scenes.ActiveName == BootScene.Name; i++)
        {
            rt.Tick(1 / 60f);
            seen.Add((rt.Time.TimeSinceSceneLoad, bar.FillAmount, first.percent, rt.Scenes.ActiveName));
        }

        Assert.Equal(0, profile.GetInt(ProfileKeys.MenuIndex));
        // The scene filter matters: the time since loading starts again in the garage, so a sample
        // taken there could be early too, but with a full bar.
        var early = seen.Where(s => s.scene == BootScene.Name && s.t < 0.1).ToList();
        Assert.NotEmpty(early);
        Assert.All(early, s => Assert.Equal((0f, 0f), (s.fill, s.percent)));
        // Once the load reports 0.9 the bar counts as full.
        Assert.Contains(seen, s => s.percent == 1f);
        Assert.Equal(SceneTable.Garage, rt.Scenes.ActiveName);
        Assert.NotNull(rt.Find("MainScript"));
    }

    /// <summary>
    /// With no garage registered, the boot scene must survive 60 ticks, twice the 30 within which
    /// the normal boot has to arrive.
    /// </summary>
    [Fact]
    public void Boot_without_the_next_scene_stays_put()
    {
        using var profile = ProfileStore.OpenInMemory();
        var rt = new Runtime(seed: 3) { Profile = profile };
        UiSystem.Install(rt);
        rt.Scenes.Register(BootScene.Name, 0, BootScene.Build);
        rt.Scenes.LoadNow(BootScene.Name);
        for (int i = 0; i < 60; i++) rt.Tick(1 / 60f);
        Assert.Equal(BootScene.Name, rt.Scenes.ActiveName);
    }

    [Fact]
    public void Load_controller_waits_three_seconds_then_activates_the_map()
    {
        var rt = new Runtime(seed: 3);
        rt.Scenes.Register("hub", 0, s => s.Create("Loader").AddComponent<LoadController>());
        rt.Scenes.Register(SceneTable.DemoGlobalMap, -1, s => s.Create("Map"));
        rt.Scenes.LoadNow("hub");
        // Stays at -1 if the map does not appear within 300 ticks, or 5 s, and then fails the
        // range check.
        float switchedAt = -1;
        for (int i = 0; i < 300 && switchedAt < 0; i++)
        {
            double before = rt.Time.Time;
            rt.Tick(1 / 60f);
            // Uses the time from before the tick that made the switch. The 0.2 s above the three
            // seconds leave room for the load itself.
            if (rt.Scenes.ActiveName == SceneTable.DemoGlobalMap) switchedAt = (float)before;
        }
        Assert.InRange(switchedAt, 3f, 3.2f);
        Assert.NotNull(rt.Find("Map"));
    }

    /// <summary>
    /// Each visit to scene "a" creates another Keep object, and DontDestroy does not look for an
    /// earlier one, so two visits leave two. The second visit gets two ticks, one for the switch
    /// and one for the new copy to run before "b" is loaded.
    /// </summary>
    [Fact]
    public void A_scene_loaded_twice_leaves_two_persistent_copies()
    {
        var rt = new Runtime(seed: 3);
        rt.Scenes.Register("a", 0, s => s.Create("Keep").AddComponent<DontDestroy>());
        rt.Scenes.Register("b", 1, _ => { });
        rt.Scenes.LoadNow("a");
        rt.Tick(1 / 60f);
        rt.Scenes.Load("b");
        rt.Tick(1 / 60f);
        rt.Scenes.Load("a");
        rt.Tick(1 / 60f);
        rt.Tick(1 / 60f);
        rt.Scenes.Load("b");
        rt.Tick(1 / 60f);
        Assert.Equal(2, rt.FindComponents<DontDestroy>().Count);
    }
}
