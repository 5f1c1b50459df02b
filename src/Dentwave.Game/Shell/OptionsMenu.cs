/*
 * Lays out the options overlay and wires it to an optionsScript on the same root object, which
 * does the actual work of applying and saving settings. Build creates the panel from top to bottom
 * with the small row helpers, passing the script's handlers to the widgets and storing the widgets
 * it must later update in its fields. The values set here are only placeholders: on its first
 * frame, and again after a scene load, the script fills the controls from the profile and decides
 * which exit buttons show. SliderReadout runs apart from that, turning a slider's current value
 * into text on each frame.
 */
using System.Globalization;
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;

namespace Dentwave.Game.Shell;

/// <summary>
/// Builds the "OptionsMenu" overlay every menu and race scene carries: quality, control scheme, view distance,
/// music, tyre smoke and post-processing, and the buttons out. Hidden by its panel group until a scene opens it.
/// </summary>
public static class OptionsMenu
{
    /// <summary>
    /// Slider range in metres. The chosen value becomes the main camera's far clip distance in
    /// scenes past the garage, and the script's default of 800 has to stay inside it.
    /// </summary>
    public const float MinCameraDistance = 100f, MaxCameraDistance = 1000f;
    /// <summary>
    /// The position of a caption is the control scheme number that gets applied and saved in the
    /// profile, so reordering them would change what a stored choice means.
    /// </summary>
    public static readonly string[] ControlCaptions = { "KEYBOARD", "MOUSE STEERING", "ON-SCREEN WHEEL", "GAMEPAD" };

    static Theme T => Theme.Current;

    /// <summary>
    /// The content is 720 wide between the margins. Four buttons with three gaps of 12 leave 171
    /// each, so the bottom row lines up with the four control buttons.
    /// </summary>
    const float Width = 800, Height = 548, Left = 40, Inner = Width - 2 * Left, RowGap = 12;
    // Four buttons fit the bottom row: three ways out and back.
    const float WayWidth = (Inner - 3 * RowGap) / 4;

    /// <summary>The overlay of a scene; a race passes its own resume (it hides its pause panel, and the endless road
    /// shows an ad then), which the back button and Escape run after closing the menu.</summary>
    public static optionsScript Build(Scene scene, Action? resume = null)
    {
        var root = Ui.Screen(scene, optionsScript.ObjectName, sortOrder: 30);
        // The script skips controls that are null, so a field left unassigned below gives no
        // error; its setting just stops being restored on screen.
        var options = root.AddComponent<optionsScript>();
        root.AddComponent<PanelGroup>().SetVisible(false);
        options.rateGameUrl = MonetisationData.Instance.rateGameUrl;
        Ui.Backdrop(root);
        var panel = Ui.Panel(root, "OptionsPanel", new Vector2(Width, Height));
        var title = Ui.Label(panel, "OptionsTitle", "OPTIONS", T.FontTitle, bold: true, TextAlign.Center);
        title.SceneObject.Rect().At(0, 22, Width, 56);

        // Rows sit at fixed heights: this caption is at 92, its buttons run from 118 to 166, and
        // the next caption starts at 182. Making one row taller means moving those below it.
        Section(panel, "QualityCaption", "QUALITY", 92);
        var levels = GraphicsSettings.Levels;
        // Buttons follow the order of the levels, so a button's index is also the level index
        // passed to OnQualityClick.
        options.qualityButtons = Row(panel, "QualityButton", 118, levels.Select(l => l.Name.ToUpperInvariant()).ToArray(),
            nameof(optionsScript.OnQualityClick), options.OnQualityClick);

        Section(panel, "ControlsCaption", "CONTROLS", 182);
        options.controllerButtons = Row(panel, "ControlsButton", 208, ControlCaptions, nameof(optionsScript.OnControlsClick), options.OnControlsClick);

        options.cameraSlider = SliderRow(panel, "Camera", "VIEW DISTANCE", 282, MinCameraDistance, MaxCameraDistance, wholeNumbers: true,
            v => v.ToString("0", CultureInfo.InvariantCulture) + " m");
        options.cameraSlider.AddChange(nameof(optionsScript.OnCameraFarChange), options.OnCameraFarChange);
        // The percentage is the slider's position, not the volume: halfway reads 50%, while the
        // volume there is 25 dB down, about 0.056. "Off" follows MusicVolumeAt, which returns
        // silence up to 0.001.
        options.musicSlider = SliderRow(panel, "Music", "MUSIC", 334, 0f, 1f, wholeNumbers: false,
            v => optionsScript.MusicVolumeAt(v) <= 0f ? "Off" : (v * 100f).ToString("0", CultureInfo.InvariantCulture) + "%");
        options.musicSlider.AddChange(nameof(optionsScript.OnMusicChange), options.OnMusicChange);

        options.particles = Ui.Toggle(panel, "ParticlesToggle", "Tyre smoke", false);
        options.particles.SceneObject.Rect().At(Left, 392, Inner / 2 - RowGap, 36);
        options.particles.AddChange(nameof(optionsScript.OnParticlesClick), options.OnParticlesClick);
        options.postProcess = Ui.Toggle(panel, "PostProcessToggle", "Glow and colour (post-processing)", false);
        options.postProcess.SceneObject.Rect().At(Left + Inner / 2, 392, Inner / 2, 36);
        options.postProcess.AddChange(nameof(optionsScript.OnPostProcessClick), options.OnPostProcessClick);

        // The ways out: the ones a scene has no use for are hidden when it loads, the others close up.
        var ways = panel.CreateChild("OptionsButtons");
        // The strip is 537 wide, room for three buttons of 171 and two gaps. Four are added, but
        // rating the game and the restart and main menu pair are never shown together.
        ways.AddComponent<WidgetRect>().At(Left, 460, Inner - WayWidth - RowGap, 52);
        ways.AddComponent<ListLayout>().Kind = ListKind.Horizontal;
        options.restartButton = Way(ways, "OptionsRestartButton", "RESTART", nameof(optionsScript.OnRestartButtonClick), options.OnRestartButtonClick);
        options.mainMenuButton = Way(ways, "OptionsMainMenuButton", "MAIN MENU", nameof(optionsScript.OnMainMenuClick), options.OnMainMenuClick);
        options.moneyShopButton = Way(ways, "OptionsMoneyShopButton", "MONEY SHOP", nameof(optionsScript.OnMoneyShopClick), options.OnMoneyShopClick);
        options.rateGameButton = Way(ways, "RateGameButton", "RATE GAME", nameof(optionsScript.OnRateGameClick), options.OnRateGameClick);
        var back = Ui.Button(panel, "OptionsMenuBackButton", "BACK", nameof(optionsScript.OnOptionsBackClick), options.OnOptionsBackClick, ButtonLook.Primary);
        if (resume != null) back.AddClick("OnPauseResumeClick", resume);
        back.SceneObject.Rect().At(Width - Left - WayWidth, 460, WayWidth, 52);
        options.backLabel = back.SceneObject.FindChild("Text")?.GetComponent<Label>();
        // Closing comes first because it sets the time scale back to 1; resume runs after it and
        // so has the last word on the time scale.
        root.AddComponent<BackAction>().Set(nameof(optionsScript.OnOptionsBackClick), () =>
        {
            options.OnOptionsBackClick();
            resume?.Invoke();
        });
        return options;
    }

    static void Section(SceneObject panel, string name, string caption, float y)
    {
        var label = Ui.Label(panel, name, caption, T.FontSmall, bold: true);
        label.Color = T.TextMuted;
        label.SceneObject.Rect().At(Left, y, Inner, 22);
    }

    static SceneObject[] Row(SceneObject panel, string name, float y, string[] captions, string handler, Action<int> click)
    {
        var buttons = new SceneObject[captions.Length];
        float w = (Inner - RowGap * (captions.Length - 1)) / captions.Length;
        for (int i = 0; i < captions.Length; i++)
        {
            // Each click needs its own copy; capturing i itself would make every button report
            // captions.Length.
            int index = i;
            var b = Ui.Button(panel, name + i, captions[i], handler, () => click(index), ButtonLook.Secondary);
            b.SceneObject.Rect().At(Left + i * (w + RowGap), y, w, 48);
            if (b.SceneObject.FindChild("Text")?.GetComponent<Label>() is { } text) text.FontSize = 18;
            buttons[i] = b.SceneObject;
        }
        return buttons;
    }

    static Slider SliderRow(SceneObject panel, string name, string caption, float y, float min, float max, bool wholeNumbers, Func<float, string> format)
    {
        var label = Ui.Label(panel, name + "Caption", caption, T.FontSmall, bold: true);
        label.Color = T.TextMuted;
        label.SceneObject.Rect().At(Left, y, 200, 36);
        // Starts at the minimum until SetOptions puts in the stored value.
        var slider = Ui.Slider(panel, name + "Slider", min, max, min, wholeNumbers);
        slider.SceneObject.Rect().At(Left + 200, y, Inner - 200 - 120, 36);
        var value = Ui.Label(panel, name + "ValueText", "", T.FontBody, bold: true, TextAlign.Right);
        value.SceneObject.Rect().At(Width - Left - 110, y, 110, 36);
        var readout = value.SceneObject.AddComponent<SliderReadout>();
        readout.slider = slider;
        readout.format = format;
        return slider;
    }

    static SceneObject Way(SceneObject row, string name, string caption, string handler, Action click)
    {
        var b = Ui.Button(row, name, caption, handler, click, ButtonLook.Secondary);
        // Only the size is set, since the row's horizontal layout places the button and closes the
        // gap when a neighbour is hidden.
        b.SceneObject.Rect().Size = new Vector2(WayWidth, 52);
        return b.SceneObject;
    }
}

/// <summary>Shows a slider's value in words beside it, however the value was set.</summary>
public sealed class SliderReadout : Component
{
    public Slider? slider;
    public Func<float, string> format = v => v.ToString(CultureInfo.InvariantCulture);

    public override void OnFrame()
    {
        // Reading the value on each frame also catches SetValueWithoutNotify, which SetOptions
        // uses and a change handler would miss.
        if (slider != null && GetComponent<Label>() is { } label) label.Text = format(slider.Value);
    }
}
