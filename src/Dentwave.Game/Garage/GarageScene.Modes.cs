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
        var title = Ui.Label(menu, "Title", "CHOOSE A MODE", T.FontTitle, bold: true);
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
            var b = Ui.Button(menu, modes[i].name, modes[i].caption, modes[i].run, i == 0 ? ButtonLook.Primary : ButtonLook.Secondary);
            b.SceneObject.Rect().At(60, 150 + i * 84, 340, 60);
            var hint = Ui.Label(b.SceneObject, "Hint", modes[i].hint, T.FontSmall);
            hint.Color = i == 0 ? T.TextOnAccent : T.TextMuted;
            hint.SceneObject.Rect().At(0, 62, 340, 20);
        }
        var back = Ui.Button(menu, "RaceTypeBackButton", "BACK", g.OnRaceTypeBackClick, ButtonLook.Quiet);
        back.SceneObject.Rect().At(60, 586, 160, 48);
        return menu;
    }

    static SceneObject TrackMenu(SceneObject ui, garageScript g)
    {
        var menu = Ui.Box(ui, "SelectTrackMenu");
        menu.SetActive(false);
        var title = Ui.Label(menu, "Title", "TRACKS", T.FontTitle, bold: true);
        title.Shadow = true;
        title.SceneObject.Rect().At(56, 64, 420, 60);
        var hint = Ui.Label(menu, "Hint", "Finish a track to open the next one.", T.FontBody);
        hint.Color = T.TextMuted;
        hint.SceneObject.Rect().At(60, 124, 420, 30);
        for (int a = 0; a < TrackButtonCount; a++)
        {
            var b = Ui.Button(menu, "Track" + (a + 1), "", ButtonLook.Quiet);
            b.SceneObject.Rect().At(60 + (a % 2) * 200, 170 + (a / 2) * 130, 184, 116);
            int argument = garageScript.TrackButtonArgument(a);
            b.AddClick(nameof(garageScript.OnSelectTrackClick), () => g.OnSelectTrackClick(argument));
            var picture = Ui.Image(b.SceneObject, "Image", Color.White, T.SmallRadius);
            picture.Texture = a < g.constants.tracks.Count ? g.constants.GetTrackImage(a) : null;
            picture.Texture ??= TrackPicture(a);
            picture.RaycastTarget = false;
            // The picture is the button's face; the caption sits on a dark band along its foot.
            var band = Ui.Image(b.SceneObject, "Band", new Color(0, 0, 0, 0.6f), 0);
            band.SceneObject.Rect().Bottom(36);
            band.RaycastTarget = false;
            var text = b.SceneObject.FindChild("Text")!;
            text.SetParent(null, keepWorldPose: false);
            text.SetParent(b.SceneObject, keepWorldPose: false);
            text.Rect().Bottom(36);
            var label = text.GetComponent<Label>()!;
            label.Shadow = true;
            g.tracks.Add(b);
        }
        var back = Ui.Button(menu, "SelectTrackBackButton", "BACK", g.OnSelectTrackBackClick, ButtonLook.Quiet);
        back.SceneObject.Rect().At(60, 586, 160, 48);
        return menu;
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
                float road = MathF.Abs(u - 0.5f) < (v - 0.62f) * 0.9f + 0.04f ? 1f : 0f;
                var ground = Color.Lerp(new Color(0.12f, 0.13f, 0.15f), new Color(0.2f, 0.21f, 0.24f), road);
                bool stripe = road > 0 && MathF.Abs(u - 0.5f) < 0.012f + (v - 0.62f) * 0.02f && (int)(v * 30) % 2 == 0;
                return stripe ? new Color(0.95f, 0.9f, 0.6f) : ground;
            }
            return Color.Lerp(hue * 0.55f, new Color(0.08f, 0.09f, 0.14f), 1f - v / 0.62f);
        });
        return t;
    }
}
