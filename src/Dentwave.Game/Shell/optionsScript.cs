using Dentwave.Engine.Audio;
using Dentwave.Engine.Core;
using Dentwave.Engine.Hosting;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.Storage;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.State;
using Dentwave.Vehicles;

namespace Dentwave.Game.Shell;

/// <summary>
/// The options overlay "OptionsMenu" of the boot scene, the garage and the race scenes: the player's picture,
/// control, camera, effects and music settings, kept in the profile and applied again after every scene load, and
/// the ways out of the menu (back, restart, main menu, money shop, rate the game).
/// </summary>
public sealed class optionsScript : Component
{
    public const string ObjectName = "OptionsMenu";
    public const int DefaultQuality = 0, DefaultController = 0;
    public const float DefaultCameraDistance = 800f, DefaultMusicVolume = 0.02f;
    /// <summary>Quietest volume the music slider reaches above silence, in decibels.</summary>
    public const float MusicRangeDb = 50f;

    public SceneObject[] qualityButtons = Array.Empty<SceneObject>();
    public SceneObject[] controllerButtons = Array.Empty<SceneObject>();
    public SceneObject? rateGameButton;
    public SceneObject? restartButton;
    public Slider? cameraSlider;
    public Slider? musicSlider;
    public Toggle? particles;
    public Toggle? postProcess;
    public SceneObject? musicPlayer;
    /// <summary>Shown in race scenes only, beside <see cref="restartButton"/>.</summary>
    public SceneObject? mainMenuButton;
    /// <summary>Shown where the scene has a "ShopMenu" to open.</summary>
    public SceneObject? moneyShopButton;
    /// <summary>The back button's caption: "RESUME" in a race, "BACK" in the menus.</summary>
    public Label? backLabel;
    /// <summary>The game's page; the rate button shows only when there is one.</summary>
    public string rateGameUrl = "";

    ProfileStore Profile => GameState.Of(Engine).Profile;

    public override void OnCreated() => Engine.Scenes.SceneLoaded += OnSceneLoaded;

    public override void OnDestroyed() => Engine.Scenes.SceneLoaded -= OnSceneLoaded;

    public override void OnFirstFrame()
    {
        ShowButtonsFor(Engine.Scenes.ActiveBuildIndex);
        SetOptions();
    }

    void OnSceneLoaded(string name, int level)
    {
        // A scene loading while this one is torn down is not ours to restore.
        if (IsDestroyed || SceneObject.Scene != Engine.ActiveScene) return;
        ShowButtonsFor(level);
        SetOptions();
    }

    /// <summary>The boot scene and the garage rate the game; race scenes restart and go back to the main menu.</summary>
    void ShowButtonsFor(int level)
    {
        bool menuScene = level < SceneTable.FreeRideIndex;
        rateGameButton?.SetActive(menuScene && Desktop.IsOpenable(rateGameUrl, out _));
        restartButton?.SetActive(!menuScene);
        mainMenuButton?.SetActive(!menuScene);
        moneyShopButton?.SetActive(Engine.FindIncludingInactive("ShopMenu") != null);
        if (backLabel != null) backLabel.Text = menuScene ? "BACK" : "RESUME";
    }

    /// <summary>Restores every setting from the profile, writing the default of a key that is absent.</summary>
    public void SetOptions()
    {
        var profile = Profile;
        int quality = profile.EnsureInt(ProfileKeys.QualityLevel, DefaultQuality);
        if (quality < 0 || quality >= GraphicsSettings.Levels.Count)
        {
            Log.Warn($"profile \"{ProfileKeys.QualityLevel}\" is {quality}, a level the game does not have; using {GraphicsSettings.Levels[DefaultQuality].Name}");
            quality = DefaultQuality;
        }
        OnQualityClick(quality);

        int controller = profile.EnsureInt(ProfileKeys.Controller, DefaultController);
        if (controller is < VehicleSettings.Keyboard or > VehicleSettings.Gamepad)
        {
            Log.Warn($"profile \"{ProfileKeys.Controller}\" is {controller}, a control scheme the game does not have; using the keyboard");
            controller = DefaultController;
        }
        OnControlsClick(controller);

        float distance = profile.EnsureFloat(ProfileKeys.CameraDistance, DefaultCameraDistance);
        if (cameraSlider != null)
        {
            cameraSlider.SetValueWithoutNotify(float.IsFinite(distance) ? distance : DefaultCameraDistance);
            // A race starts with the stored view distance, not only once the slider is moved.
            OnCameraFarChange(cameraSlider);
        }

        bool effects = profile.EnsureInt(ProfileKeys.Particles, 0) != 0;
        particles?.SetIsOnWithoutNotify(effects);
        VehicleSettings.Of(Engine).ParticlesSuppressed = !effects;

        bool post = profile.EnsureInt(ProfileKeys.Postprocess, 0) != 0;
        postProcess?.SetIsOnWithoutNotify(post);
        GraphicsSettings.Of(Engine).PostProcessing = post;

        musicPlayer = musicScript.Of(Engine);
        float volume = profile.EnsureFloat(ProfileKeys.MusicVolume, DefaultMusicVolume);
        if (!float.IsFinite(volume)) volume = DefaultMusicVolume;
        musicSlider?.SetValueWithoutNotify(MusicSliderAt(volume));
        if (MusicSource is { } source) source.Volume = Math.Clamp(volume, 0f, 1f);
    }

    AudioSource? MusicSource => musicPlayer is { IsDestroyed: false } p ? p.GetComponent<AudioSource>() : null;

    public void OnQualityClick(int index)
    {
        var graphics = GraphicsSettings.Of(Engine);
        if (graphics.SetLevel(index)) Profile.SetInt(ProfileKeys.QualityLevel, index);
        Paint(qualityButtons, graphics.Level);
    }

    public void OnControlsClick(int index)
    {
        var vehicles = VehicleSettings.Of(Engine);
        if (index is >= VehicleSettings.Keyboard and <= VehicleSettings.Gamepad)
        {
            vehicles.ControlScheme = index;
            Profile.SetInt(ProfileKeys.Controller, index);
        }
        else Log.Warn($"control scheme {index} does not exist; keeping {vehicles.ControlScheme}");
        Paint(controllerButtons, vehicles.ControlScheme);
    }

    public void OnParticlesClick(Toggle toggle)
    {
        VehicleSettings.Of(Engine).ParticlesSuppressed = !toggle.IsOn;
        Profile.SetInt(ProfileKeys.Particles, toggle.IsOn ? 1 : 0);
    }

    public void OnPostProcessClick(Toggle toggle)
    {
        GraphicsSettings.Of(Engine).PostProcessing = toggle.IsOn;
        Profile.SetInt(ProfileKeys.Postprocess, toggle.IsOn ? 1 : 0);
    }

    public void OnCameraFarChange(Slider slider)
    {
        Profile.SetFloat(ProfileKeys.CameraDistance, slider.Value);
        if (Engine.Scenes.ActiveBuildIndex > SceneTable.GarageIndex && Camera.Main(Engine) is { } camera) camera.FarClip = slider.Value;
    }

    public void OnMusicChange(Slider slider)
    {
        float volume = MusicVolumeAt(slider.Value);
        Profile.SetFloat(ProfileKeys.MusicVolume, volume);
        if (MusicSource is { } source) source.Volume = Profile.GetFloat(ProfileKeys.MusicVolume);
    }

    /// <summary>
    /// The music volume at a slider position from 0 to 1: even steps in decibels, from 50 dB down at the left end
    /// to full at the right, and silence at the very end. The default 0.02 (34 dB down) sits about a third along.
    /// </summary>
    public static float MusicVolumeAt(float slider)
    {
        if (!float.IsFinite(slider) || slider <= 0.001f) return 0f;
        return MathF.Pow(10f, (Math.Min(slider, 1f) - 1f) * MusicRangeDb / 20f);
    }

    /// <summary>The slider position that gives a music volume (the inverse of <see cref="MusicVolumeAt"/>).</summary>
    public static float MusicSliderAt(float volume)
    {
        if (!(volume > 0f)) return 0f;
        return Math.Clamp(1f + 20f * MathF.Log10(Math.Min(volume, 1f)) / MusicRangeDb, 0f, 1f);
    }

    public void OnMoneyShopClick()
    {
        var shop = Engine.FindIncludingInactive("ShopMenu")?.GetComponent<PanelGroup>();
        if (shop == null)
        {
            Log.Warn("options: there is no \"ShopMenu\" panel in this scene");
            return;
        }
        shop.SetVisible(true);
    }

    public void OnOptionsBackClick()
    {
        Time.TimeScale = 1f;
        GetComponent<PanelGroup>()?.SetVisible(false);
    }

    public void OnMainMenuClick()
    {
        OnOptionsBackClick();
        // Free ride and the endless road pay what they earned, once; leaving a numbered track this way forfeits its bonus.
        if (Engine.Scenes.ActiveName == SceneTable.FreeRide) Engine.FindComponent<Race.bonusTrackScript>()?.PaySceneBonus(1);
        else Engine.FindComponent<Race.endlessTrackScript>()?.PaySceneBonus(1);
        Engine.Scenes.Load(SceneTable.GarageIndex);
    }

    public void OnRestartButtonClick()
    {
        Time.TimeScale = 1f;
        OnOptionsBackClick();
        var scenes = Engine.Scenes;
        if (scenes.ActiveBuildIndex >= 0) scenes.Load(scenes.ActiveBuildIndex);
        else scenes.Load(scenes.ActiveName);
    }

    public void OnRateGameClick()
    {
        if (rateGameUrl.Length > 0) Platform.LinkOpener.Of(Engine).Open(rateGameUrl);
    }

    /// <summary>The chosen button white with dark writing, the others black with light writing.</summary>
    static void Paint(SceneObject[] buttons, int selected)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            if (b == null || b.IsDestroyed) continue;
            bool on = i == selected;
            if (b.GetComponent<Image>() is { } face) face.Color = on ? Color.White : Color.Black;
            foreach (var label in b.GetComponentsInChildren<Label>(true)) label.Color = on ? Color.Black : Color.White;
        }
    }
}
