using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.UI;
using Dentwave.Game.Assets;

namespace Dentwave.Game.Race;

/// <summary>
/// The pause button of a race's HUD and the pause panel it opens: the race stands still behind four titled
/// buttons with icons, Resume, Options, Restart and Garage, bound to the race's own handlers. Escape resumes.
/// Options closes the panel and opens the options overlay, whose back button ends the pause.
/// </summary>
public static class PausePanel
{
    public static SceneObject Build(Scene scene, SceneObject hud, Action resume, Action options, Action restart, Action garage)
    {
        var t = Theme.Current;
        var root = Ui.Screen(scene, "PauseMenu", sortOrder: 8);
        Ui.Backdrop(root);
        var panel = Ui.Panel(root, "Panel", new Vector2(440, 430));
        var title = Ui.Label(panel, "Title", "PAUSED", t.FontTitle, bold: true, TextAlign.Center);
        title.SceneObject.Rect().At(0, 22, 440, 60);
        (string name, string caption, string icon, string handler, Action run, ButtonLook look)[] rows =
        {
            ("ResumeButton", "RESUME", "iconResume", "OnPauseResumeClick", resume, ButtonLook.Primary),
            ("PauseOptionsButton", "OPTIONS", "iconOptions", "OnOptionsClick", options, ButtonLook.Secondary),
            ("PauseRestartButton", "RESTART", "iconRestart", "OnNextRestartClick", restart, ButtonLook.Secondary),
            ("PauseGarageButton", "GARAGE", "iconGarage", "OnGarageClick", garage, ButtonLook.Secondary),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            var (name, caption, icon, handler, run, look) = rows[i];
            var b = Ui.Button(panel, name, caption, look);
            if (name == "PauseOptionsButton") b.AddClick("OnPauseMenuClose", () => root.SetActive(false));
            b.AddClick(handler, run);
            b.SceneObject.Rect().At(40, 100 + i * 76, 360, 62);
            var glyph = Ui.Image(b.SceneObject, "Icon", Color.White);
            glyph.Texture = GameIcon(icon);
            glyph.RaycastTarget = false;
            glyph.SceneObject.Rect().Place(WidgetRect.MiddleLeft, new Vector2(34, 34), new Vector2(22, 0));
            var text = b.SceneObject.FindChild("Text")!.GetComponent<Label>()!;
            text.FontSize = t.FontLarge * 0.85f;
            text.SceneObject.Rect().Stretch(72, 0, 72, 0);
        }
        root.AddComponent<BackAction>().Set("OnPauseResumeClick", resume);
        root.SetActive(false);

        RoundButton(hud, "OnPauseMenuOpen", () =>
        {
            scene.Runtime.Time.TimeScale = 0f;
            root.SetActive(true);
        });
        return root;
    }

    /// <summary>The HUD's pause button: a round button with the pause sign, top left.</summary>
    public static Button RoundButton(SceneObject hud, string handler, Action pause)
    {
        var button = Ui.Button(hud, "PauseButton", "", ButtonLook.Secondary);
        button.AddClick(handler, pause);
        button.SceneObject.Rect().Place(WidgetRect.TopLeft, new Vector2(60, 60), new Vector2(20, 18));
        button.SceneObject.GetComponent<Image>()!.CornerRadius = 30;
        var bars = Ui.Image(button.SceneObject, "Icon", Color.White);
        bars.Texture = GameIcon("iconPause");
        bars.RaycastTarget = false;
        bars.SceneObject.Rect().Place(WidgetRect.Center, new Vector2(30, 30));
        return button;
    }

    static Engine.Rendering.Texture2D? GameIcon(string name) => Data.GameConstants.Instance.Pictures(name) ?? Icons.Draw(name);
}
