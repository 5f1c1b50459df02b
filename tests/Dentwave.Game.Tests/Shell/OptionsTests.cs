/*
 * Tests the options overlay in a menu scene and in races: defaults, storing and restoring
 * settings, bad values, the pause buttons and the music slider's curve. OptionsKit runs the real
 * overlay in a garage and a free ride scene over one profile, so a setting made in one scene can
 * be read back in the other. Tests that need money, pausing or a restart use TrackRaceKit instead,
 * which has a real race script. Each scene builds its own overlay, so it must be looked up again
 * after a load.
 */
using Dentwave.Engine.Audio;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.Storage;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.Platform;
using Dentwave.Game.Race;
using Dentwave.Game.Shell;
using Dentwave.Game.Tests.Race;
using Dentwave.Vehicles;

namespace Dentwave.Game.Tests.Shell;

/// <summary>A menu scene ("garage", build position 1) and a race scene ("freeride", 2), each with the real options overlay.</summary>
sealed class OptionsKit : IDisposable
{
    public readonly ProfileStore Profile;
    public readonly Runtime Runtime;

    public OptionsKit(Action<ProfileStore>? profile = null, string rateGameUrl = "")
    {
        Profile = ProfileStore.OpenInMemory();
        // Runs before any scene is loaded, so values put in here are what the overlay finds at its
        // first restore.
        profile?.Invoke(Profile);
        Runtime = new Runtime(seed: 5) { Profile = Profile };
        UiSystem.Install(Runtime);
        Runtime.Scenes.Register("boot", 0, _ => { });
        Runtime.Scenes.Register(SceneTable.Garage, 1, s =>
        {
            // A far clip of 120 is below the slider values used in the tests, so a change made by
            // the slider would show.
            s.Create("Main Camera").AddComponent<Camera>().FarClip = 120f;
            OptionsMenu.Build(s).rateGameUrl = rateGameUrl;
            musicScript.Create(s);
            // Only the garage has a shop, and it starts hidden; the overlay's shop button depends
            // on this object being in the scene.
            var shop = s.Create("ShopMenu").AddComponent<PanelGroup>();
            shop.SetVisible(false);
        });
        Runtime.Scenes.Register(SceneTable.FreeRide, 2, s =>
        {
            s.Create("VyxCamera").AddComponent<Camera>();
            OptionsMenu.Build(s).rateGameUrl = rateGameUrl;
            musicScript.Create(s);
        });
        Runtime.Scenes.LoadNow(SceneTable.Garage);
        // One frame lets the overlay restore and apply its settings before a test looks at them.
        Frames(1);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(1 / 60f);
    }

    public void Load(string scene)
    {
        Runtime.Scenes.Load(scene);
        // The first frame carries out the switch, the second lets the new scene's scripts run.
        Frames(2);
    }

    /// <summary>
    /// Finds the overlay of the current scene on each use; one kept from before Load belongs to the
    /// scene that was left.
    /// </summary>
    public optionsScript Options => Runtime.FindComponent<optionsScript>()!;
    /// <summary>
    /// Includes inactive objects, since several tests ask whether a button is hidden.
    /// </summary>
    public SceneObject Widget(string name) => Runtime.FindIncludingInactive(name)!;
    public void Press(string name) => Widget(name).GetComponent<Button>()!.Click();

    public void Dispose() => Profile.Dispose();
}

public class OptionsTests
{
    [Fact]
    public void A_fresh_profile_gets_every_default_written_on_the_first_restore_and_applied()
    {
        using var kit = new OptionsKit();
        var p = kit.Profile;
        Assert.Equal((0, 0, 800f, 0, 0, 0.02f),
            (p.GetInt("qualityLevel"), p.GetInt("controller"), p.GetFloat("cameraDistance"), p.GetInt("particles"), p.GetInt("postprocess"), p.GetFloat("musicVolume")));
        // Several defaults are zero, so reading them does not prove they were written; HasKey
        // tells a stored zero from a missing key.
        foreach (var key in new[] { "qualityLevel", "controller", "cameraDistance", "particles", "postprocess", "musicVolume" })
            Assert.True(p.HasKey(key), key);

        var rt = kit.Runtime;
        Assert.Equal(0, GraphicsSettings.Of(rt).Level);
        Assert.False(GraphicsSettings.Of(rt).PostProcessing);
        Assert.Equal(VehicleSettings.Keyboard, VehicleSettings.Of(rt).ControlScheme);
        // The stored value and the setting are opposites: particles = 0 means that they are
        // suppressed.
        Assert.True(VehicleSettings.Of(rt).ParticlesSuppressed);
        Assert.Equal(0.02f, rt.Find(musicScript.ObjectName)!.GetComponent<AudioSource>()!.Volume, 5);
        var o = kit.Options;
        Assert.Equal(800f, o.cameraSlider!.Value);
        Assert.False(o.particles!.IsOn);
        Assert.False(o.postProcess!.IsOn);
        Assert.Equal(Color.White, o.qualityButtons[0].GetComponent<Image>()!.Color);
        // White marks the chosen button and black the others; with both defaults at 0, the buttons
        // after the first must be black.
        Assert.All(o.qualityButtons.Skip(1).Concat(o.controllerButtons.Skip(1)), b => Assert.Equal(Color.Black, b.GetComponent<Image>()!.Color));
    }

    /// <summary>
    /// Moves each setting away from its default, then loads the race and checks four places: the
    /// profile, the applied settings, the widgets and the playing music. A value that was stored
    /// but not applied, or applied but not shown, fails one of them.
    /// </summary>
    [Fact]
    public void Every_setting_changed_in_the_garage_is_stored_and_shown_again_in_the_race()
    {
        using var kit = new OptionsKit();
        kit.Press("QualityButton2");
        kit.Press("ControlsButton3");
        kit.Options.cameraSlider!.Value = 420f;
        kit.Options.musicSlider!.Value = 0.8f;
        kit.Widget("ParticlesToggle").GetComponent<Toggle>()!.IsOn = true;
        kit.Widget("PostProcessToggle").GetComponent<Toggle>()!.IsOn = true;
        // The profile holds the volume, not the slider position. At 0.8 the volume is 10 dB down,
        // about 0.316, and the next scene has to turn it back into 0.8 for the slider.
        float volume = optionsScript.MusicVolumeAt(0.8f);
        var p = kit.Profile;
        Assert.Equal((2, 3, 420f, 1, 1, volume), (p.GetInt("qualityLevel"), p.GetInt("controller"), p.GetFloat("cameraDistance"), p.GetInt("particles"), p.GetInt("postprocess"), p.GetFloat("musicVolume")));

        kit.Load(SceneTable.FreeRide);
        var o = kit.Options;
        var rt = kit.Runtime;
        // Makes sure the overlay found is the race's own, so the checks below see restored values
        // and not the widgets just set.
        Assert.Equal(SceneTable.FreeRide, o.SceneObject.Scene!.Name);
        Assert.Equal((2, true, VehicleSettings.Gamepad, false), (GraphicsSettings.Of(rt).Level, GraphicsSettings.Of(rt).PostProcessing, VehicleSettings.Of(rt).ControlScheme, VehicleSettings.Of(rt).ParticlesSuppressed));
        Assert.Equal(Color.White, o.qualityButtons[2].GetComponent<Image>()!.Color);
        Assert.Equal(Color.White, o.controllerButtons[3].GetComponent<Image>()!.Color);
        Assert.Equal(Color.Black, o.controllerButtons[0].GetComponent<Image>()!.Color);
        Assert.Equal((420f, 0.8f, true, true), (o.cameraSlider!.Value, o.musicSlider!.Value, o.particles!.IsOn, o.postProcess!.IsOn));
        Assert.Equal(volume, rt.Find(musicScript.ObjectName)!.GetComponent<AudioSource>()!.Volume, 5);
        Assert.Equal("420 m", kit.Widget("CameraValueText").GetComponent<Label>()!.Text);

        // The race brought a music player of its own, which gave way: the slider reaches the one that plays.
        o.musicSlider.Value = 0.4f;
        kit.Frames(1);
        Assert.Single(rt.FindComponents<musicScript>(includeInactive: true));
        Assert.Equal(optionsScript.MusicVolumeAt(0.4f), rt.Find(musicScript.ObjectName)!.GetComponent<AudioSource>()!.Volume, 5);
    }

    [Fact]
    public void The_camera_slider_stores_the_distance_in_the_garage_and_moves_the_race_camera_at_once()
    {
        using var kit = new OptionsKit();
        var garageCamera = kit.Runtime.Find("Main Camera")!.GetComponent<Camera>()!;
        kit.Options.cameraSlider!.Value = 300f;
        Assert.Equal(300f, kit.Profile.GetFloat("cameraDistance"));
        // The garage camera keeps its own far clip: there the slider stores the distance without
        // touching the view.
        Assert.Equal(120f, garageCamera.FarClip);

        kit.Load(SceneTable.FreeRide);
        var raceCamera = kit.Runtime.Find("VyxCamera")!.GetComponent<Camera>()!;
        // The race starts with the stored distance, then follows the slider.
        Assert.Equal(300f, raceCamera.FarClip);
        kit.Options.cameraSlider!.Value = 650f;
        Assert.Equal(650f, raceCamera.FarClip);
        Assert.Equal(650f, kit.Profile.GetFloat("cameraDistance"));
    }

    /// <summary>
    /// Valid schemes run from 0 to 3, so 4 is the first one past the end.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_control_scheme_or_quality_level_that_does_not_exist_is_neither_stored_nor_applied(int index)
    {
        using var kit = new OptionsKit();
        // Choosing 2 and 1 first, not the default 0, makes a reset to the default visible as well
        // as a clamp to the last entry.
        kit.Press("ControlsButton2");
        kit.Press("QualityButton1");
        // Calls the handlers directly, since there is no button for such an index.
        kit.Options.OnControlsClick(index);
        kit.Options.OnQualityClick(index);
        Assert.Equal((2, 1), (kit.Profile.GetInt("controller"), kit.Profile.GetInt("qualityLevel")));
        Assert.Equal((VehicleSettings.OnScreenWheel, 1), (VehicleSettings.Of(kit.Runtime).ControlScheme, GraphicsSettings.Of(kit.Runtime).Level));
        Assert.Equal(Color.White, kit.Options.controllerButtons[2].GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// The bad numbers lie above and below the valid range, and the two floats are not finite. The
    /// profile itself must be repaired, not just the running settings, which is why the defaults
    /// are read back from it.
    /// </summary>
    [Theory]
    [InlineData(9, 7)]
    [InlineData(-3, -2)]
    public void A_damaged_profile_falls_back_to_the_defaults_and_says_so(int controller, int quality)
    {
        using var kit = new OptionsKit(p =>
        {
            p.SetInt("controller", controller);
            p.SetInt("qualityLevel", quality);
            p.SetFloat("cameraDistance", float.NaN);
            p.SetFloat("musicVolume", float.PositiveInfinity);
        });
        Assert.Equal((0, 0, 800f), (kit.Profile.GetInt("controller"), kit.Profile.GetInt("qualityLevel"), kit.Profile.GetFloat("cameraDistance")));
        Assert.Equal(0.02f, kit.Runtime.Find(musicScript.ObjectName)!.GetComponent<AudioSource>()!.Volume, 5);
        Assert.Contains(Log.Recent, l => l.Contains("a control scheme the game does not have"));
    }

    /// <summary>
    /// The same 500 bonus is paid in free ride, giving 1500, and dropped on track "3", leaving
    /// 1000. The second press comes before the garage has loaded, when the button still works, so
    /// paying per press would give 2000.
    /// </summary>
    [Fact]
    public void Main_menu_from_free_ride_pays_the_scene_bonus_once_and_from_a_numbered_track_nothing()
    {
        foreach (var (scene, paid) in new[] { ("freeride", 500), ("3", 0) })
        {
            using var kit = TrackRaceKit.New(money: 1000, sceneName: scene).Start();
            var race = kit.Track();
            race.sceneBonus = 500;
            race.OnPauseClick();
            var button = kit.Runtime.FindIncludingInactive("OptionsMainMenuButton")!;
            Assert.True(button.ActiveSelf);
            // Two presses before the garage loads.
            button.GetComponent<Button>()!.Click();
            button.GetComponent<Button>()!.Click();
            // Time must run again as soon as the button is pressed, before a frame has passed;
            // otherwise the garage would open frozen.
            Assert.Equal(1f, kit.Runtime.Time.TimeScale);
            kit.Frames(1);
            Assert.Equal("garage", kit.Runtime.Scenes.ActiveName);
            Assert.Equal(1000 + paid, kit.Profile.GetInt(ProfileKeys.PlayerMoney));
            // This button leaves MenuIndex unwritten, unlike the finish menu's garage button,
            // which sets it to 1.
            Assert.False(kit.Profile.HasKey(ProfileKeys.MenuIndex));
        }
    }

    /// <summary>
    /// The settings survive because they are in the profile, while the 700 bonus lives in the race
    /// script and goes with it. Money therefore stays at 1000 and the new script starts from 0.
    /// </summary>
    [Fact]
    public void Restart_reloads_the_race_with_the_settings_kept_and_the_scene_bonus_lost()
    {
        using var kit = TrackRaceKit.New(money: 1000, sceneName: "freeride").Start();
        var options = kit.Runtime.FindComponent<optionsScript>()!;
        options.OnQualityClick(2);
        options.OnControlsClick(1);
        options.postProcess!.IsOn = true;
        var first = kit.Track();
        first.sceneBonus = 700;
        first.OnPauseClick();
        kit.Runtime.FindIncludingInactive("OptionsRestartButton")!.GetComponent<Button>()!.Click();
        kit.Frames(2);

        var again = kit.Track();
        // Without this check the rest could pass on the old script, had the scene not been
        // reloaded.
        Assert.NotSame(first, again);
        Assert.Equal("freeride", kit.Runtime.Scenes.ActiveName);
        Assert.Equal(1f, kit.Runtime.Time.TimeScale);
        Assert.Equal(1000, kit.Profile.GetInt(ProfileKeys.PlayerMoney));
        Assert.Equal(0, again.sceneBonus);
        var reloaded = kit.Runtime.FindComponent<optionsScript>()!;
        Assert.Equal((2, VehicleSettings.MouseSteering, true), (GraphicsSettings.Of(kit.Runtime).Level, VehicleSettings.Of(kit.Runtime).ControlScheme, reloaded.postProcess!.IsOn));
        // The overlay was open when restart was pressed; the one in the new scene must start
        // hidden.
        Assert.Equal(0f, reloaded.GetComponent<PanelGroup>()!.Alpha);
    }

    [Fact]
    public void The_race_pauses_under_the_options_and_resume_closes_them_and_runs_time_again()
    {
        using var kit = TrackRaceKit.New().Start();
        var race = kit.Track();
        race.OnPauseClick();
        var group = kit.Runtime.FindComponent<optionsScript>()!.GetComponent<PanelGroup>()!;
        Assert.Equal((1f, true, 0f), (group.Alpha, group.BlocksInput, kit.Runtime.Time.TimeScale));
        // In a race the overlay's back button serves as the resume button and says so.
        Assert.Equal("RESUME", kit.Runtime.FindIncludingInactive("OptionsMenuBackButton")!.FindChild("Text")!.GetComponent<Label>()!.Text);
        kit.Runtime.FindIncludingInactive("OptionsMenuBackButton")!.GetComponent<Button>()!.Click();
        Assert.Equal((0f, false, 1f), (group.Alpha, group.BlocksInput, kit.Runtime.Time.TimeScale));
        // The race's own resume ran too: its pause panel is gone.
        Assert.False(race.pauseMenu!.ActiveSelf);
    }

    /// <summary>
    /// The buttons shown depend on the scene: the garage offers rating and the shop but neither
    /// restart nor main menu, while free ride swaps rating for restart and has no shop.
    /// </summary>
    [Fact]
    public void Menus_rate_the_game_when_an_address_is_set_and_races_restart_instead()
    {
        using var kit = new OptionsKit(rateGameUrl: "https://dentwave.example/rate");
        var opened = new List<string>();
        // Replaces the link opener before the press, so the address lands in a list and no browser
        // opens.
        kit.Runtime.Services.Set<ILinkOpener>(new RecordingOpener(opened));
        Assert.True(kit.Widget("RateGameButton").ActiveSelf);
        Assert.False(kit.Widget("OptionsRestartButton").ActiveSelf);
        Assert.False(kit.Widget("OptionsMainMenuButton").ActiveSelf);
        Assert.True(kit.Widget("OptionsMoneyShopButton").ActiveSelf);
        kit.Press("RateGameButton");
        Assert.Equal(new[] { "https://dentwave.example/rate" }, opened);

        kit.Press("OptionsMoneyShopButton");
        Assert.Equal(1f, kit.Runtime.Find("ShopMenu")!.GetComponent<PanelGroup>()!.Alpha);

        kit.Load(SceneTable.FreeRide);
        Assert.False(kit.Widget("RateGameButton").ActiveSelf);
        Assert.True(kit.Widget("OptionsRestartButton").ActiveSelf);
        // This race scene has no money shop to open.
        Assert.False(kit.Widget("OptionsMoneyShopButton").ActiveSelf);

        using var none = new OptionsKit();
        Assert.False(none.Widget("RateGameButton").ActiveSelf);
        // An address the link opener would refuse hides the button too.
        using var bad = new OptionsKit(rateGameUrl: "file:///etc/passwd");
        Assert.False(bad.Widget("RateGameButton").ActiveSelf);
    }

    /// <summary>
    /// Notes the address and reports success, so the overlay takes the link as opened.
    /// </summary>
    sealed class RecordingOpener(List<string> opened) : ILinkOpener
    {
        public bool Open(string address) { opened.Add(address); return true; }
    }

    /// <summary>
    /// The slider spans 50 dB: the volume is 10 to the power of -2.5 × (1 - slider). At 0.32 that
    /// is 0.68 × 50 = 34 dB down, about 0.02. Zero is a case of its own: the curve would give about
    /// 0.003 there, but the music must be silent.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.0562341f)]     // 25 dB down
    [InlineData(0.32f, 0.0199526f)]    // about the default, 34 dB down
    public void The_music_slider_moves_the_volume_in_even_decibel_steps(float slider, float volume)
    {
        Assert.Equal(volume, optionsScript.MusicVolumeAt(slider), 5);
        // Silence is left out of the way back, as zero volume has no finite decibel value.
        if (volume > 0f) Assert.Equal(slider, optionsScript.MusicSliderAt(volume), 4);
        // Each tenth of the slider is the same five decibels.
        float a = optionsScript.MusicVolumeAt(0.6f), b = optionsScript.MusicVolumeAt(0.7f), c = optionsScript.MusicVolumeAt(0.8f);
        // Equal decibel steps mean equal ratios: a tenth of the slider multiplies the volume by
        // about 1.778.
        Assert.Equal(b / a, c / b, 4);
        // The default volume must come through the slider unchanged, or opening the options would
        // shift the music a little.
        Assert.Equal(0.02f, optionsScript.MusicVolumeAt(optionsScript.MusicSliderAt(0.02f)), 5);
    }
}
