/*
 * Builds a screen with a header and three columns of sample widgets, whose handlers mostly just
 * write what happened into one status label. Build makes the header first, because it returns that
 * label, then hands the label to the methods that fill the columns. Column makes each panel and
 * Row places widgets at a given distance from its top. The list rows share one striped texture
 * tinted by Hue. GalleryLink adds a button drawn in immediate mode that reports to the same label.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.UI;

namespace Dentwave.Scenes;

/// <summary>Every widget in its states on one screen, to judge the look and try mouse, keys and gamepad.</summary>
public static class WidgetGallery
{
    public const string Name = "widgets";

    public static void Build(Scene scene)
    {
        var t = Theme.Current;
        var screen = Ui.Screen(scene, "Gallery");
        var bg = screen.AddComponent<Image>();
        bg.Color = Color.FromBytes(28, 36, 52);
        bg.GradientBottom = Color.FromBytes(8, 10, 16);

        var status = Header(screen, t);
        var buttons = Column(screen, "ButtonsPanel", 0, "Buttons");
        var controls = Column(screen, "ControlsPanel", 1, "Sliders, toggles, text");
        var lists = Column(screen, "ListsPanel", 2, "Lists");

        ButtonsColumn(buttons, status, t);
        ControlsColumn(controls, status, t);
        ListsColumn(lists, status, t);

        // Leaving is only reported in the status label; the gallery stays open.
        screen.AddComponent<BackAction>().Set("OnGalleryBackClick", () => status.Text = "Back: Escape or the gamepad's B");
        scene.Create("LinkButton").AddComponent<GalleryLink>().Status = status;
    }

    /// <summary>
    /// Builds the title bar and returns its status label, the one part the rest of the gallery
    /// needs. The money amount is fixed sample text.
    /// </summary>
    static Label Header(SceneObject screen, Theme t)
    {
        var bar = Ui.Box(screen, "Header");
        bar.Rect().Top(84);
        var title = Ui.Label(bar, "Title", "WIDGETS", t.FontTitle, bold: true);
        title.SceneObject.Rect().Stretch(40, 14, 600, 0);
        var accent = Ui.Image(bar, "Accent", t.Accent, 2);
        accent.SceneObject.Rect().At(40, 72, 64, 4);
        var status = Ui.Label(bar, "Status", "Hover, click, drag, scroll, Tab through", t.FontSmall);
        status.Color = t.TextMuted;
        status.SceneObject.Rect().Stretch(260, 26, 320, 0);

        var money = Ui.Image(bar, "MoneyPill", t.Surface, 22);
        money.BorderColor = t.SurfaceBorder;
        money.BorderWidth = 1;
        money.SceneObject.Rect().Place(WidgetRect.MiddleRight, new Vector2(190, 44), new Vector2(-40, 6));
        var coin = Ui.Image(money.SceneObject, "Coin", Color.FromBytes(255, 196, 54), 11);
        coin.SceneObject.Rect().Place(WidgetRect.MiddleLeft, new Vector2(22, 22), new Vector2(12, 0));
        var amount = Ui.Label(money.SceneObject, "MoneyText", "$12500", t.FontLarge * 0.8f, bold: true, TextAlign.Right);
        amount.SceneObject.Rect().Stretch(40, 0, 18, 0);
        return status;
    }

    static SceneObject Column(SceneObject screen, string name, int index, string heading)
    {
        var t = Theme.Current;
        var panel = Ui.Panel(screen, name, new Vector2(384, 576));
        // Columns start 412 apart, 384 of panel and 28 of gap: index 0 is at x = 40, index 1 at
        // 452 and index 2 at 864, ending at 1248.
        panel.Rect().Place(WidgetRect.TopLeft, new Vector2(384, 576), new Vector2(40 + index * 412, 108));
        var h = Ui.Label(panel, "Heading", heading.ToUpperInvariant(), t.FontSmall, bold: true);
        h.Color = t.TextMuted;
        h.SceneObject.Rect().Top(24, 0).Position = new Vector2(0, 22);
        h.SceneObject.Rect().Size = new Vector2(-48, 24);
        return panel;
    }

    /// <summary>
    /// The width of 336 leaves 24 on either side of a 384 panel. Nothing stacks by itself: y is a
    /// fixed offset, so a taller row means moving those below it. The 52 high buttons, 64 apart,
    /// leave gaps of 12.
    /// </summary>
    static void Row(SceneObject o, float y, float height = 52) => o.Rect().Place(WidgetRect.TopCenter, new Vector2(336, height), new Vector2(0, y));

    static void ButtonsColumn(SceneObject panel, Label status, Theme t)
    {
        var race = Ui.Button(panel, "RaceButton", "RACE", "OnRaceClick", () => status.Text = "Race pressed");
        Row(race.SceneObject, 64);
        // Keyboard and gamepad players start here.
        UiSystem.Of(panel.Runtime)?.Select(race);
        var garage = Ui.Button(panel, "GarageButton", "Garage", "OnGarageClick", () => status.Text = "Garage pressed", ButtonLook.Secondary);
        Row(garage.SceneObject, 128);
        var options = Ui.Button(panel, "OptionsButton", "Options", "OnOptionsClick", () => status.Text = "Options pressed", ButtonLook.Quiet);
        Row(options.SceneObject, 192);
        var sell = Ui.Button(panel, "SellButton", "Sell car", "OnSellClick", () => status.Text = "Sell pressed", ButtonLook.Danger);
        Row(sell.SceneObject, 256);
        // The text "never" would appear only if a click got through to a button that is not
        // interactable.
        var locked = Ui.Button(panel, "LockedButton", "Locked", "OnLockedClick", () => status.Text = "never", ButtonLook.Secondary);
        locked.Interactable = false;
        Row(locked.SceneObject, 320);

        // Track buttons as the garage shows them: finished grey, the next one white, later ones hidden.
        var tracks = Ui.Box(panel, "Tracks");
        tracks.Rect().Place(WidgetRect.TopCenter, new Vector2(336, 180), new Vector2(0, 390));
        var cap = Ui.Label(tracks, "Caption", "TRACKS", t.FontSmall, bold: true);
        cap.Color = t.TextMuted;
        cap.SceneObject.Rect().Top(20);
        var grid = Ui.Box(tracks, "Grid");
        grid.Rect().Stretch(0, 30, 0, 0);
        var layout = grid.AddComponent<ListLayout>();
        layout.Kind = ListKind.Grid;
        // Three cells and two gaps fill the row exactly: 3 × 104 + 2 × 12 = 336.
        layout.CellSize = new Vector2(104, 64);
        layout.Spacing = 12;
        for (int i = 0; i < 6; i++)
        {
            // The handler needs its own copy: a for loop has one i for all its passes, so a
            // handler using i + 1 would report "Track 7" on every button.
            int n = i + 1;
            var b = Ui.Button(grid, "TrackButton", n.ToString(), "OnTrackClick", () => status.Text = $"Track {n}", ButtonLook.Secondary);
            var img = b.GetComponent<Image>()!;
            // Buttons 1 to 3 are dimmed and not clickable, 4 is white and needs dark text to stay
            // readable, and 5 and 6 are hidden.
            if (i < 3) { img.Color = t.Surface * new Color(0.75f, 0.75f, 0.75f); b.Interactable = false; }
            else if (i == 3) { img.Color = Color.White; b.SceneObject.FindChild("Text")!.GetComponent<Label>()!.Color = Color.FromBytes(20, 24, 32); }
            else b.SceneObject.SetActive(false);
            var sub = Ui.Label(b.SceneObject, "Sub", i < 3 ? "done" : "next", t.FontSmall * 0.8f, align: TextAlign.Center);
            sub.Color = i == 3 ? Color.FromBytes(90, 96, 110) : t.TextMuted;
            sub.SceneObject.Rect().Stretch(0, 36, 0, 4);
            // Keeps the number out of the bottom 18 units, so it sits above the small caption.
            b.SceneObject.FindChild("Text")!.Rect().Stretch(0, 0, 0, 18);
        }
    }

    static void ControlsColumn(SceneObject panel, Label status, Theme t)
    {
        var musicLabel = Ui.Label(panel, "MusicLabel", "Music volume", t.FontSmall);
        Row(musicLabel.SceneObject, 58, 24);
        // Shares the row of the label before it: one is aligned left, the other right. The "40%"
        // is written by hand and has to match the slider's starting value of 0.4, since the
        // handler below only covers changes.
        var musicValue = Ui.Label(panel, "MusicValue", "40%", t.FontSmall, bold: true, TextAlign.Right);
        Row(musicValue.SceneObject, 58, 24);
        var music = Ui.Slider(panel, "musicSlider", 0, 1, 0.4f);
        Row(music.SceneObject, 84, 32);
        // The slider runs from 0 to 1, so 0.256 is shown as "26%".
        music.AddChange("OnMusicChange", s => musicValue.Text = $"{MathF.Round(s.Value * 100)}%");

        var camLabel = Ui.Label(panel, "CameraLabel", "View distance (locked)", t.FontSmall);
        camLabel.Color = t.TextMuted;
        Row(camLabel.SceneObject, 128, 24);
        var cam = Ui.Slider(panel, "cameraSlider", 100, 1000, 800, wholeNumbers: true);
        cam.Interactable = false;
        Row(cam.SceneObject, 154, 32);

        var particles = Ui.Toggle(panel, "particles", "Particles", isOn: true);
        Row(particles.SceneObject, 204, 34);
        particles.AddChange("OnParticlesClick", tg => status.Text = tg.IsOn ? "Particles on" : "Particles off");
        var post = Ui.Toggle(panel, "postProcess", "Post-processing", isOn: false);
        Row(post.SceneObject, 248, 34);
        var lockedToggle = Ui.Toggle(panel, "lockedToggle", "Locked switch", isOn: true);
        lockedToggle.Interactable = false;
        Row(lockedToggle.SceneObject, 292, 34);

        var nameLabel = Ui.Label(panel, "NameLabel", "Player name", t.FontSmall);
        Row(nameLabel.SceneObject, 344, 24);
        var name = Ui.InputField(panel, "playerNameInput", "Type your name", maxLength: 16);
        Row(name.SceneObject, 370);
        name.AddSubmit("OnPlayerNameOkClick", f => status.Text = $"Name: {f.Text}");
        var chat = Ui.InputField(panel, "chatInput", "Say something…");
        // Mixes accented Latin, Greek and Cyrillic letters with a dash, so a glyph missing from
        // the font shows at once. It is set without notifying change handlers.
        chat.SetTextWithoutNotify("Zoë, Ωmega, Жук — GO!");
        Row(chat.SceneObject, 432);

        var engine = Ui.Label(panel, "EngineLabel", "Engine", t.FontSmall);
        Row(engine.SceneObject, 500, 20);
        var bar1 = Ui.Bar(panel, "EngineBar", 0.72f);
        // The row is applied to the bar's parent, because the object returned is a child inside
        // the bar's own holder.
        Row(bar1.SceneObject.Parent!, 526, 10);
        var brakes = Ui.Label(panel, "BrakesLabel", "Brakes", t.FontSmall, align: TextAlign.Right);
        Row(brakes.SceneObject, 500, 20);
        var bar2 = Ui.Bar(panel, "BrakeBar", 0.38f, t.Success);
        bar2.FillAmount = 0.38f;
        // Sits below the engine bar, which ends at 526 + 10 = 536. The two captions share the row
        // at 500, one on the left and one on the right.
        bar2.SceneObject.Parent!.Rect().Place(WidgetRect.TopCenter, new Vector2(336, 6), new Vector2(0, 546));
    }

    static readonly string[] CarNames = { "Rustbucket", "Boxer", "Hornet", "Mule", "Viper", "Bulldog", "Comet", "Tank", "Falcon", "Badger", "Cobra", "Wasp" };

    /// <summary>
    /// Fills a scroll list with 40 made-up cars, enough to need scrolling. The rows become children
    /// of the content object that ScrollList returns, and its ListLayout spaces them.
    /// </summary>
    static void ListsColumn(SceneObject panel, Label status, Theme t)
    {
        var holder = Ui.Box(panel, "CarListHolder");
        holder.Rect().Stretch(16, 56, 16, 16);
        var content = Ui.ScrollList(holder, "carGarageScroll", ListKind.Vertical, out _);
        var list = content.GetComponent<ListLayout>()!;
        list.Spacing = 8;
        var stripes = Stripes();
        for (int i = 0; i < 40; i++)
        {
            // A copy for the handler, which would otherwise see i at its final value of 40 in
            // every row.
            int n = i;
            var b = Ui.Button(content, "CarRow", "", "SpawnVehicle", () => status.Text = $"Car {n + 1}: {CarNames[n % CarNames.Length]}", ButtonLook.Quiet);
            b.SceneObject.Rect().Size = new Vector2(0, 64);
            b.GetComponent<Image>()!.CornerRadius = t.SmallRadius;
            // Steps the hue by 0.13 and wraps at 1, so neighbours differ clearly: row 7 gets 0.91
            // and row 8 gets 0.04.
            float hue = i * 0.13f % 1f;
            var swatch = Ui.Image(b.SceneObject, "Image", Hue(hue), 6);
            swatch.Texture = stripes;
            // Lets the pointer through to the row's button, so a click on the picture still picks
            // the car.
            swatch.RaycastTarget = false;
            swatch.SceneObject.Rect().Place(WidgetRect.MiddleLeft, new Vector2(56, 40), new Vector2(12, 0));
            // The 12 names repeat with a number from the second round on: i = 12 gives "Rustbucket
            // 2" and i = 39 gives "Mule 4". The status text uses the name without that number.
            var nameL = Ui.Label(b.SceneObject, "Name", CarNames[i % CarNames.Length] + (i >= CarNames.Length ? $" {i / CarNames.Length + 1}" : ""), t.FontBody, bold: true);
            nameL.SceneObject.Rect().Stretch(82, 8, 100, 26);
            var sub = Ui.Label(b.SceneObject, "Class", $"Class {(char)('A' + i % 4)} · {120 + i * 7} hp", t.FontSmall * 0.85f);
            sub.Color = t.TextMuted;
            sub.SceneObject.Rect().Stretch(82, 34, 100, 6);
            // Rows 0, 3, 6 and so on count as owned and show no price; row 1 costs (1 + 1) × 750 =
            // $1500.
            bool owned = i % 3 == 0;
            var price = Ui.Label(b.SceneObject, "CarPrice", owned ? "Owned" : $"${(i + 1) * 750}", t.FontSmall, bold: true, TextAlign.Right);
            price.Color = owned ? t.Success : t.Accent;
            price.SceneObject.Rect().Stretch(0, 0, 14, 0);
        }
    }

    /// <summary>A light picture with racing stripes, tinted per row.</summary>
    static Texture2D Stripes()
    {
        var tex = new Texture2D(64, 40, "gallery stripes") { Repeat = false };
        for (int y = 0; y < 40; y++)
            for (int x = 0; x < 64; x++)
            {
                // Fades from 1 in row y = 0 to about 0.51 in row 39. The greys stay light so that
                // the swatch colour still shows through.
                float shade = 1f - y / 80f;
                // In a pattern "and" binds tighter than "or", so this means x from 26 to 30 or
                // from 34 to 38: two stripes five pixels wide with three between them.
                bool stripe = x is >= 26 and < 31 or >= 34 and < 39;
                tex.SetPixel(x, y, stripe ? new Color(0.25f, 0.25f, 0.28f) : new Color(shade, shade, shade));
            }
        // Called once after the loops, when all the pixels are set.
        tex.MarkChanged();
        return tex;
    }

    /// <summary>
    /// Turns a hue from 0 to 1 into a muted colour. Each channel is a clamped ramp around the
    /// colour circle: 0 gives pure red, a third gives green, two thirds gives blue. Mixing in 35%
    /// of a dark grey then softens it, so red ends near (0.72, 0.08, 0.10).
    /// </summary>
    static Color Hue(float h)
    {
        float r = Math.Clamp(MathF.Abs(h * 6 - 3) - 1, 0, 1), g = Math.Clamp(2 - MathF.Abs(h * 6 - 2), 0, 1), b = Math.Clamp(2 - MathF.Abs(h * 6 - 4), 0, 1);
        return Color.Lerp(new Color(r, g, b), new Color(0.2f, 0.22f, 0.28f), 0.35f);
    }

    /// <summary>The link button drawn in immediate mode, on a 480x320 screen stretched to the window.</summary>
    sealed class GalleryLink : Component, IImmediateGui
    {
        /// <summary>
        /// Set by Build right after the component is added; while it is null, a press does nothing.
        /// </summary>
        public Label? Status;
        static readonly GuiStyle Style = new() { FontSize = 9, Fill = Color.FromBytes(59, 89, 152), HoverFill = Color.FromBytes(72, 105, 175), ActiveFill = Color.FromBytes(45, 70, 125), TextColor = Color.White, CornerRadius = 4 };

        public void OnImmediateGui(ImmediateGui gui)
        {
            // Has to come before the button, whose rectangle is given in units of the 480 by 320
            // screen.
            gui.Matrix = ImmediateGui.ScaleToScreen(480, 320, gui.ScreenSize);
            if (gui.Button(new RectF(262, 13, 76, 13), "IMMEDIATE", Style) && Status != null) Status.Text = "Immediate-mode button pressed";
        }
    }
}
