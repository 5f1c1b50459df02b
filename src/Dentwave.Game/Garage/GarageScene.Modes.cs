/*
 * Builds the mode menu and the track selection, both returned hidden and with a BackAction of
 * their own. RaceTypeMenu turns a table of names, captions and handlers into a column of buttons.
 * TrackMenu walks the track index and puts a locked card and, over it, a button into a Cell of the
 * grid; LockedCard and TrackButton share CardCaption and FootLine for the text. g.tracks and the
 * lists of the TrackCards component are filled in the same pass, so position a means the same
 * track in all of them.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;

namespace Dentwave.Game.Garage;

// The game modes and the track selection.
public static partial class GarageScene
{
    // ---- modes and tracks ----

    static SceneObject RaceTypeMenu(SceneObject ui, garageScript g)
    {
        var menu = Ui.Box(ui, "RaceTypeMenu");
        menu.SetActive(false);
        menu.AddComponent<BackAction>().Set(g.OnRaceTypeBackClick);
        var column = Column(menu);
        var title = Ui.Label(column, "Title", "CHOOSE A MODE", T.FontTitle, bold: true);
        title.Shadow = true;
        title.SceneObject.Rect().At(56, 64, 420, 60);
        (string name, string caption, string hint, Action run)[] modes =
        {
            ("FreerideButton", "FREE RIDE", "Derby against computer cars", g.OnFreerideClick),
            ("HotpursuitButton", "HOT PURSUIT", "Outrun and outlast the police", g.OnHotpursuitClick),
            ("TracksButton", "TRACKS", "Numbered tracks, one after another", g.OnTracksTypeClick),
            ("EndlessButton", "ENDLESS ROAD", "A road that never ends", g.OnEndlessTypeClick),
            ("MultiplayerButton", "ONLINE", "Race the players of a room", g.OnMultiplayerClick),
        };
        for (int i = 0; i < modes.Length; i++)
        {
            // Buttons start at 150, 234, 318, 402 and 486. The hint is a child of its button but
            // hangs below it, at 62 to 82 of the 84 step. The last one ends at 568, so a sixth
            // mode would run into the back button at 586.
            var b = Ui.Button(column, modes[i].name, modes[i].caption, modes[i].run, i == 0 ? ButtonLook.Primary : ButtonLook.Secondary);
            b.SceneObject.Rect().At(60, 150 + i * 84, 340, 60);
            var hint = Ui.Label(b.SceneObject, "Hint", modes[i].hint, T.FontSmall);
            hint.Color = i == 0 ? T.TextOnAccent : T.TextMuted;
            hint.SceneObject.Rect().At(0, 62, 340, 20);
        }
        var back = Ui.Button(column, "RaceTypeBackButton", "BACK", g.OnRaceTypeBackClick, ButtonLook.Quiet);
        back.SceneObject.Rect().At(60, 586, 160, 48);
        return menu;
    }

    /// <summary>
    /// Track selection: every track as a card filling the screen in a grid, its picture, name and state. The
    /// garage hides the buttons of locked tracks; under each button lies the locked card, which then shows.
    /// </summary>
    static SceneObject TrackMenu(SceneObject ui, garageScript g)
    {
        var menu = Ui.Box(ui, "SelectTrackMenu");
        menu.SetActive(false);
        menu.AddComponent<BackAction>().Set(g.OnSelectTrackBackClick);
        var shade = menu.AddComponent<Image>();
        shade.Color = new Color(0.02f, 0.025f, 0.04f, 0.86f);
        shade.RaycastTarget = false;
        var title = Ui.Label(menu, "Title", "TRACKS", T.FontTitle, bold: true);
        title.Shadow = true;
        title.SceneObject.Rect().At(56, 40, 420, 60);
        var hint = Ui.Label(menu, "Hint", "Finish a track to open the next one.", T.FontBody);
        hint.Color = T.TextMuted;
        hint.SceneObject.Rect().At(60, 98, 520, 30);

        var grid = Ui.Box(menu, "TrackGrid");
        grid.Rect().Stretch(44, 140, 44, 96);
        var cards = menu.AddComponent<TrackCards>();
        for (int a = 0; a < TrackButtonCount; a++)
        {
            // Three to a row: a = 2 goes to column 2, row 0 and a = 4 to column 1, row 1. Five
            // tracks leave the last cell, column 2 of row 1, to the progress card; a higher
            // TrackButtonCount would put a track in the same place.
            var cell = Cell(grid, "TrackCell" + (a + 1), a % 3, a / 3);
            // Greyed, unpressable cards are drawn see-through: an opaque backing keeps the room from showing through.
            Ui.Image(cell, "Backing", new Color(0.06f, 0.075f, 0.10f), T.CornerRadius).RaycastTarget = false;
            // The constants may hold fewer tracks than there are cards. The index test keeps such
            // a card from reading past the list: it gets a numbered name and a drawn picture. A
            // track whose image is null falls back to the same drawing.
            string name = a < g.constants.tracks.Count ? g.constants.tracks[a].name : "Track " + (a + 1);
            var picture = (a < g.constants.tracks.Count ? g.constants.GetTrackImage(a) : null) ?? TrackPicture(a);
            // The locked card goes into the cell before the button, so the button covers it and
            // hiding the button uncovers it. Swapping the two steps would put the padlock on top
            // of open tracks.
            cards.lockedCards.Add(LockedCard(cell, g, name, picture, a));
            var b = TrackButton(cell, g, a, name, picture, cards);
            g.tracks.Add(b);
            cards.buttons.Add(b);
        }
        var info = Ui.Panel(Cell(grid, "ProgressCell", 2, 1), "ProgressCard", new Vector2(100, 100));
        info.Rect().Stretch();
        var caption = Ui.Label(info, "Caption", "PROGRESS", T.FontSmall, bold: true, TextAlign.Center);
        caption.Color = T.TextMuted;
        caption.SceneObject.Rect().Place(WidgetRect.Center, new Vector2(300, 24), new Vector2(0, -44));
        cards.progress = Ui.Label(info, "TrackProgressText", "", T.FontLarge, bold: true, TextAlign.Center);
        cards.progress.SceneObject.Rect().Place(WidgetRect.Center, new Vector2(300, 40), new Vector2(0, -8));
        var more = Ui.Label(info, "Note", "Each finish pays a bonus and opens the next track.", T.FontSmall, align: TextAlign.Center);
        more.Color = T.TextMuted;
        more.Wrap = true;
        more.SceneObject.Rect().Place(WidgetRect.Center, new Vector2(280, 48), new Vector2(0, 40));

        var back = Ui.Button(menu, "SelectTrackBackButton", "BACK", g.OnSelectTrackBackClick, ButtonLook.Secondary);
        back.SceneObject.Rect().Place(WidgetRect.BottomLeft, new Vector2(180, 52), new Vector2(56, -26));
        return menu;
    }

    /// <summary>One cell of a three-by-two grid, a little inside its share of the parent.</summary>
    static SceneObject Cell(SceneObject grid, string name, int column, int row)
    {
        var cell = grid.CreateChild(name);
        var r = cell.AddComponent<WidgetRect>();
        // Anchors are shares of the grid, so cells grow with it: column 1, row 1 spans x from 1/3
        // to 2/3 and y from 1/2 to 1. With such anchors Size is added to the share, here making
        // the cell 20 smaller each way.
        r.AnchorMin = new Vector2(column / 3f, row / 2f);
        r.AnchorMax = new Vector2((column + 1) / 3f, (row + 1) / 2f);
        r.Size = new Vector2(-20, -20);
        r.Position = Vector2.Zero;
        return cell;
    }

    static Texture2D? Icon(garageScript g, string name) => g.constants.Pictures(name) ?? Assets.Icons.Draw(name);

    /// <summary>What a locked track looks like: its picture dimmed under a padlock, with its name.</summary>
    static SceneObject LockedCard(SceneObject cell, garageScript g, string name, Texture2D picture, int a)
    {
        var card = Ui.Image(cell, "LockedTrack" + (a + 1), T.Surface, T.CornerRadius);
        card.RaycastTarget = false;
        var dim = Ui.Image(card.SceneObject, "Picture", new Color(0.22f, 0.24f, 0.28f), T.SmallRadius);
        dim.Texture = picture;
        dim.Cover = true;
        dim.RaycastTarget = false;
        // The 58 at the foot is kept for CardCaption, whose upper line reaches 28 + 26 = 54.
        // TrackButton uses the same margins, so picture and name keep their place when the button
        // replaces this card.
        dim.SceneObject.Rect().Stretch(6, 6, 6, 58);
        var padlock = Ui.Image(card.SceneObject, "Lock", Color.White);
        padlock.Texture = Icon(g, "iconLock");
        padlock.RaycastTarget = false;
        padlock.SceneObject.Rect().Place(WidgetRect.Center, new Vector2(56, 56), new Vector2(0, -26));
        CardCaption(card.SceneObject, name, "LOCKED");
        return card.SceneObject;
    }

    /// <summary>The name on a card's foot, with a smaller line under it (the given label, or a new one).</summary>
    static void CardCaption(SceneObject card, string name, string line, Label? sub = null)
    {
        var title = Ui.Label(card, "TrackName", name, T.FontBody, bold: true);
        FootLine(title.SceneObject.Rect(), 26, 28);
        // line is used when no label is given. A label passed in keeps its text, and the settings
        // that follow overwrite the look it had as a button caption.
        sub ??= Ui.Label(card, "Text", line, T.FontSmall);
        sub.FontSize = T.FontSmall;
        sub.Bold = false;
        sub.Align = TextAlign.Left;
        sub.Color = T.TextMuted;
        FootLine(sub.SceneObject.Rect(), 22, 6);
    }

    /// <summary>
    /// Pins a line to the foot of its card at full width. y grows downwards, so anchors and pivot
    /// at 1 mean the lower edge and the negative offset lifts the line; -32 leaves 16 free at
    /// either side.
    /// </summary>
    static void FootLine(WidgetRect r, float height, float fromBottom)
    {
        r.AnchorMin = new Vector2(0, 1); r.AnchorMax = new Vector2(1, 1); r.Pivot = new Vector2(0.5f, 1);
        r.Size = new Vector2(-32, height); r.Position = new Vector2(0, -fromBottom);
    }

    static Button TrackButton(SceneObject cell, garageScript g, int a, string name, Texture2D picture, TrackCards cards)
    {
        var b = Ui.Button(cell, "Track" + (a + 1), "", ButtonLook.Secondary);
        b.SceneObject.Rect().Stretch();
        b.SceneObject.GetComponent<Image>()!.CornerRadius = T.CornerRadius;
        // Worked out once and captured by the lambda; being a local of this call, it keeps its own
        // value for each track.
        int argument = garageScript.TrackButtonArgument(a);
        b.AddClick(nameof(garageScript.OnSelectTrackClick), () => g.OnSelectTrackClick(argument));
        var image = Ui.Image(b.SceneObject, "Image", Color.White, T.SmallRadius);
        image.Texture = picture;
        image.Cover = true;
        image.RaycastTarget = false;
        image.SceneObject.Rect().Stretch(6, 6, 6, 58);
        // The caption "Track n" that the garage writes becomes the card's second line, drawn over the picture's foot.
        var text = b.SceneObject.FindChild("Text")!;
        // Taking the caption out and putting it back moves it to the end of the children, after
        // the image, so the image no longer covers it. It is looked up first because FindChild
        // could not reach it once it is out.
        text.SetParent(null, keepWorldPose: false);
        text.SetParent(b.SceneObject, keepWorldPose: false);
        CardCaption(b.SceneObject, name, "", text.GetComponent<Label>());

        var badge = Ui.Image(b.SceneObject, "Badge", new Color(0, 0, 0, 0.62f), 15);
        badge.RaycastTarget = false;
        badge.SceneObject.Rect().Place(WidgetRect.TopRight, new Vector2(104, 30), new Vector2(-14, 14));
        var tick = Ui.Image(badge.SceneObject, "Done", Color.White);
        tick.Texture = Icon(g, "iconDone");
        tick.RaycastTarget = false;
        tick.SceneObject.Rect().Place(WidgetRect.MiddleLeft, new Vector2(22, 22), new Vector2(8, 0));
        var state = Ui.Label(badge.SceneObject, "State", "NEXT", T.FontSmall, bold: true, TextAlign.Center);
        state.SceneObject.Rect().Stretch(22, 0, 6, 0);
        // One entry per call in both lists, so they stay in step with the buttons.
        cards.badges.Add(state);
        cards.badgeIcons.Add(tick);
        return b;
    }

    // Without a window there are no drawn pictures: a dusk sky over a road in a hue of its own.
    static Texture2D TrackPicture(int a)
    {
        var hues = new[] { new Color(0.95f, 0.45f, 0.2f), new Color(0.3f, 0.6f, 0.95f), new Color(0.45f, 0.85f, 0.5f), new Color(0.9f, 0.3f, 0.5f), new Color(0.85f, 0.75f, 0.3f) };
        var hue = hues[a % hues.Length];
        var t = new Texture2D(64, 40, "track" + (a + 1)) { Repeat = false };
        t.Fill((u, v) =>
        {
            if (v > 0.62f)
            {
                // The road widens away from the horizon at v = 0.62: its half-width is 0.04 there
                // and 0.38 * 0.9 + 0.04 = 0.382 at v = 1.
                float road = MathF.Abs(u - 0.5f) < (v - 0.62f) * 0.9f + 0.04f ? 1f : 0f;
                var ground = Color.Lerp(new Color(0.12f, 0.13f, 0.15f), new Color(0.2f, 0.21f, 0.24f), road);
                // Dashes come from the whole part of v * 30: at v = 0.75 it is 22, even, and the
                // stripe is drawn; at v = 0.72 it is 21 and the plain road shows.
                bool stripe = road > 0 && MathF.Abs(u - 0.5f) < 0.012f + (v - 0.62f) * 0.02f && (int)(v * 30) % 2 == 0;
                return stripe ? new Color(0.95f, 0.9f, 0.6f) : ground;
            }
            // The blend factor is 1 at v = 0, the dark tone, and 0 at the horizon, where the
            // track's hue glows.
            return Color.Lerp(hue * 0.55f, new Color(0.08f, 0.09f, 0.14f), 1f - v / 0.62f);
        });
        return t;
    }
}
