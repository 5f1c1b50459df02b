/*
 * Covers the ways out of the garage: numbered tracks, free ride, hot pursuit, multiplayer and
 * endless. A mode handler writes the chosen car and mode to the profile and then asks for a scene,
 * so the tests check the stored keys first and the active scene after some frames. Track progress
 * comes from the profile as well and decides which track buttons are done, next or hidden.
 */
using Dentwave.Engine.Core;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.Garage;

namespace Dentwave.Game.Tests.Garage;

public class ModesTests
{
    /// <summary>
    /// Gathers what a button shows and allows into one tuple, so a single assert compares all four
    /// values.
    /// </summary>
    static (string text, Color color, bool active, bool interactable)[] Tracks(GarageKit kit) =>
        kit.G.tracks.Select(b => (GarageKit.TextOf(b.SceneObject.FindChild("Text")),
            b.SceneObject.FindChild("Image")!.GetComponent<Image>()!.Color, b.SceneObject.ActiveSelf, b.Interactable)).ToArray();

    /// <summary>
    /// The cases are nothing done, some done and all five done, where no track is next.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    public void Track_buttons_follow_the_progress(int progress)
    {
        using var kit = new GarageKit(profile: p => p.SetInt(ProfileKeys.TrackProgress, progress));
        var tracks = Tracks(kit);
        Assert.Equal(5, tracks.Length);
        // With progress 2, buttons 0 and 1 are grey and cannot be clicked, button 2 is white and
        // clickable, and 3 and 4 are inactive. With progress 5 all are grey.
        for (int a = 0; a < tracks.Length; a++)
        {
            var (text, color, active, interactable) = tracks[a];
            if (a < progress) Assert.Equal(("Track " + (a + 1), new Color(0.5f, 0.5f, 0.5f, 1f), true, false), (text, color, active, interactable));
            else if (a == progress) Assert.Equal(("Track " + (a + 1), Color.White, true, true), (text, color, active, interactable));
            else Assert.False(active);
        }

        // What the player sees on the cards: every track by name, each done, next or locked, and the count done.
        kit.G.OnGarageNextClick();
        kit.Frames(1);
        var constants = GameConstants.Instance;
        for (int a = 0; a < tracks.Length; a++)
        {
            var cell = kit.Runtime.FindIncludingInactive("TrackCell" + (a + 1))!;
            var locked = cell.FindChild("LockedTrack" + (a + 1))!;
            var button = cell.FindChild("Track" + (a + 1))!;
            // A cell holds both a locked card and a button, so the name is read from the one that
            // applies: the locked card only for tracks beyond the progress.
            Assert.Equal(constants.tracks[a].name, GarageKit.TextOf((a > progress ? locked : button).FindChild("TrackName")));
            Assert.Equal(a > progress, locked.ActiveInHierarchy);
            if (a <= progress) Assert.Equal(a < progress ? "DONE" : "NEXT", GarageKit.TextOf(button.FindDescendant("State")));
        }
        Assert.Equal($"{Math.Min(progress, tracks.Length)} of {tracks.Length} done", GarageKit.TextOf(kit.Runtime.FindIncludingInactive("TrackProgressText")));
    }

    [Fact]
    public void The_white_track_button_starts_the_track_whose_finish_opens_the_next()
    {
        // Uses the game's own scene table rather than GarageKit's short list, so a track button
        // without a matching scene is found here.
        var runtime = new Runtime();
        Dentwave.Game.Shell.SceneTable.Register(runtime);
        for (int progress = 0; progress < GarageScene.TrackButtonCount; progress++)
        {
            // The finish raises the progress only when the race's "trackIndex" (the button's argument) equals it.
            int argument = garageScript.TrackButtonArgument(progress);
            Assert.Equal(progress, argument);
            Assert.True(runtime.Scenes.Exists(argument.ToString()), $"no scene \"{argument}\" for track {progress + 1}");
        }
    }

    [Fact]
    public void A_track_button_stores_its_track_and_loads_the_numbered_scene()
    {
        using var kit = new GarageKit(profile: p => p.SetInt(ProfileKeys.CarOpen(3), 1));
        // Only the field is changed, so the stored index 3 below must have been written by the
        // track click.
        kit.G.currentVehicleIndex = 3;
        kit.G.OnSelectTrackClick(4);
        kit.Frames(1);

        Assert.Equal(4, kit.Profile.GetInt(ProfileKeys.TrackIndex));
        Assert.Equal(3, kit.Profile.GetInt(ProfileKeys.CurrentVehicleIndex));
        Assert.Equal("4", kit.Runtime.Scenes.ActiveName);
    }

    [Fact]
    public void Free_ride_writes_the_hand_over_keys_and_loads_in_the_background()
    {
        // The multiplayer flag starts at 1, so the 0 expected later proves that free ride clears
        // it.
        using var kit = new GarageKit(profile: p => { p.SetInt(ProfileKeys.IsMultiplayer, 1); p.SetInt(ProfileKeys.CarOpen(2), 1); });
        kit.G.currentVehicleIndex = 2;
        kit.G.OnFreerideClick();
        Assert.True(kit.G.progressImage!.SceneObject.Parent!.ActiveSelf);
        // Clicks on other modes during loading must be ignored: hot pursuit would set the game
        // type to 1, and multiplayer would set its flag back to 1.
        kit.G.OnHotpursuitClick();
        kit.G.OnMultiplayerClick();

        Assert.Equal((0, 2, 0), (kit.Profile.GetInt(ProfileKeys.IsMultiplayer), kit.Profile.GetInt(ProfileKeys.CurrentVehicleIndex), kit.Profile.GetInt(ProfileKeys.Gametype)));
        // Background loading may take several frames; the limit of 30 turns a load that never ends
        // into a failed assert instead of a hang.
        for (int i = 0; i < 30 && kit.Runtime.Scenes.ActiveName == "garage"; i++) kit.Frames(1);
        Assert.Equal("freeride", kit.Runtime.Scenes.ActiveName);
        // A second load of free ride, or of another scene, would add an entry here.
        Assert.Equal(new[] { "garage", "freeride" }, kit.Loaded);
    }

    [Fact]
    public void Hot_pursuit_is_game_type_1()
    {
        using var kit = new GarageKit();
        kit.G.OnHotpursuitClick();
        Assert.Equal(1, kit.Profile.GetInt(ProfileKeys.Gametype));
    }

    [Theory]
    [InlineData("endless")]
    [InlineData("multiplayer")]
    [InlineData("freeride")]
    public void A_mode_whose_scene_is_missing_leaves_the_garage_usable(string mode)
    {
        using var kit = new GarageKit(withFreeRide: false);
        if (mode == "endless") kit.G.OnEndlessTypeClick();
        else if (mode == "multiplayer") kit.G.OnMultiplayerClick();
        else kit.G.OnFreerideClick();
        // Gives a load that was wrongly started time to show itself before the active scene is
        // checked.
        kit.Frames(20);

        Assert.Equal("garage", kit.Runtime.Scenes.ActiveName);
        // The multiplayer flag is kept at 1 although no scene was loaded, so a failed start does
        // not undo the keys it wrote.
        Assert.Equal(mode == "multiplayer" ? 1 : 0, kit.Profile.GetInt(ProfileKeys.IsMultiplayer));
        // Another mode can still be started.
        kit.G.OnSelectTrackClick(4);
        // Reaching scene "4" shows that the failed start does not go on blocking clicks the way a
        // running load does.
        kit.Frames(1);
        Assert.Equal("4", kit.Runtime.Scenes.ActiveName);
    }
}
