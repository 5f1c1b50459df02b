/*
 * Builds the widgets of a track race once, when the scene is made, and hands the ones that change
 * later to the race component through its public fields. Build lays the running texts and the
 * countdown under one full-screen "Hud" object, while the two end panels are scene roots of their
 * own. Button clicks go straight back to the race component's handlers. The small helpers at the
 * end make each panel, text and button in the same theme, and the callers then place what they
 * return.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.UI;

namespace Dentwave.Game.Race;

/// <summary>The screens of a track race: running bonus, countdown, reward pop-ups, result panels and pause.</summary>
public static class TrackRaceHud
{
    /// <summary>
    /// The race component must already sit on a root object of the scene, because BuildResult looks
    /// it up there instead of taking it as an argument.
    /// </summary>
    public static void Build(Scene scene, bonusTrackScript race, bool numberedTrack)
    {
        var theme = Theme.Current;
        var hud = scene.Create("Hud");
        hud.AddComponent<WidgetRect>().Stretch();

        race.sceneBonusText = Text(hud, "SceneBonusText", "$0", 40, theme.Accent, TextAlign.Right);
        // The pivot (1, 0) is the label's own top right corner, so the offset keeps that corner 24
        // in from the right edge and 18 down, however long the amount grows.
        Rect(race.sceneBonusText.SceneObject).Place(WidgetRect.TopRight, new Vector2(360, 60), new Vector2(-24, 18)).Pivot = new Vector2(1, 0);

        race.partBonusText = Text(hud, "RewardPopup", "", 34, theme.Text, TextAlign.Center);
        Rect(race.partBonusText.SceneObject).Place(WidgetRect.TopCenter, new Vector2(700, 54), new Vector2(0, 120)).Pivot = new Vector2(0.5f, 0);
        // Starts hidden; RewardPopUp adds a reward to the line only while this object is active,
        // so the first one starts a fresh line.
        race.partBonusText.SceneObject.SetActive(false);

        var stunt = Text(hud, "StuntBonusText", "", 28, theme.Text, TextAlign.Center);
        Rect(stunt.SceneObject).Place(WidgetRect.BottomCenter, new Vector2(800, 120), new Vector2(0, -40)).Pivot = new Vector2(0.5f, 1);
        stunt.Wrap = true;

        // The online countdown finds "Countdown" and "CountDownText" by name, to hide the one and
        // write the other, so a rename here must be made there too. It also takes the 150 set
        // below as its full size and shrinks longer lines to 56 to fit this box.
        var countdown = hud.CreateChild("Countdown");
        Rect(countdown).Place(WidgetRect.Center, new Vector2(600, 240), new Vector2(0, -60));
        var count = Text(countdown, "CountDownText", "5", 150, theme.Accent, TextAlign.Center);
        Rect(count.SceneObject).Stretch();

        race.pauseMenu = PausePanel.Build(scene, hud, race.OnPauseResumeClick, race.OnOptionsClick, () => race.OnNextRestartClick(0), race.OnGarageClick);

        // Hit points, speed, cars left or police on the player, the way to the finish; Escape pauses.
        RaceHud.Build(hud, race, numberedTrack);

        race.resultBonusText = BuildResult(scene);
        race.youWinMenu = BuildFinish(scene, race, out race.youWinBonusText, numberedTrack);
        Shell.OptionsMenu.Build(scene, race.OnPauseResumeClick);
    }

    /// <summary>The elimination result, parked above the screen until the referee slides it in.</summary>
    static Label BuildResult(Scene scene)
    {
        var panel = Panel(scene, "YouWinMenu", new Vector2(560, 420), "RACE OVER");
        // The panel stays active and is only moved out of view, unlike the finish panel, which is
        // switched off.
        raceControllerScript.SetPanelHeight(panel, raceControllerScript.ParkedHeight);
        // First throws when no root carries the component, so a wrong build order fails here at
        // once.
        var race = scene.Roots.First(r => r.GetComponent<bonusTrackScript>() != null).GetComponent<bonusTrackScript>()!;

        Rect(Text(panel, "PlaceCaption", "PLACE", 22, Theme.Current.TextMuted, TextAlign.Center).SceneObject).At(40, 90, 220, 30);
        Rect(Text(panel, "PlaceText", "", 72, Theme.Current.Text, TextAlign.Center).SceneObject).At(40, 120, 220, 90);
        Rect(Text(panel, "RewardCaption", "REWARD", 22, Theme.Current.TextMuted, TextAlign.Center).SceneObject).At(300, 90, 220, 30);
        Rect(Text(panel, "RewardText", "", 60, Theme.Current.Accent, TextAlign.Center).SceneObject).At(300, 120, 220, 90);

        Rect(Text(panel, "ResultBonusCaption", "RACE BONUS", 22, Theme.Current.TextMuted, TextAlign.Right).SceneObject).At(40, 232, 290, 40);
        var bonus = Text(panel, "ResultBonusText", "0", 30, Theme.Current.Text, TextAlign.Left);
        Rect(bonus.SceneObject).At(340, 232, 180, 40);

        Rect(Button(panel, "GarageButton", "GARAGE", race.OnGarageClick, nameof(bonusTrackScript.OnGarageClick))).At(40, 330, 220, 56);
        Rect(Button(panel, "RestartButton", "RESTART", () => race.OnNextRestartClick(0), nameof(bonusTrackScript.OnNextRestartClick))).At(300, 330, 220, 56);
        return bonus;
    }

    /// <summary>The finish of a numbered track: the scene bonus with the end bonus, and the way on.</summary>
    static SceneObject BuildFinish(Scene scene, bonusTrackScript race, out Label bonusText, bool numberedTrack)
    {
        var panel = Panel(scene, "FinishMenu", new Vector2(560, 340), "FINISHED");
        bonusText = Text(panel, "FinishBonusText", "", 64, Theme.Current.Accent, TextAlign.Center);
        Rect(bonusText.SceneObject).At(40, 100, 480, 100);
        Rect(Button(panel, "FinishGarageButton", "GARAGE", race.OnGarageClick, nameof(bonusTrackScript.OnGarageClick))).At(40, 250, 150, 56);
        Rect(Button(panel, "FinishRestartButton", "AGAIN", () => race.OnNextRestartClick(0), nameof(bonusTrackScript.OnNextRestartClick))).At(205, 250, 150, 56);
        // Three buttons of 150 with gaps of 15 fill x 40 to 520, the width of the bonus text.
        // Without a numbered track there is no next one, and the right-hand place stays empty.
        if (numberedTrack)
            Rect(Button(panel, "NextButton", "NEXT", () => race.OnNextRestartClick(1), nameof(bonusTrackScript.OnNextRestartClick))).At(370, 250, 150, 56);
        panel.SetActive(false);
        return panel;
    }

    internal static SceneObject Panel(Scene scene, string name, Vector2 size, string title)
    {
        var panel = scene.Create(name);
        var rect = panel.AddComponent<WidgetRect>();
        rect.Size = size;
        // Below the 30 of the RaceNotice layer, so a notice is drawn over an open panel.
        rect.SortOrder = 5;
        var bg = panel.AddComponent<Image>();
        bg.Color = Theme.Current.Panel;
        bg.CornerRadius = Theme.Current.CornerRadius;
        bg.BorderColor = Theme.Current.PanelBorder;
        bg.BorderWidth = 1;
        bg.Shadow = 18;
        var caption = Text(panel, name + "Title", title, Theme.Current.FontTitle, Theme.Current.Text, TextAlign.Center);
        caption.Bold = true;
        // The title takes the full width and ends at y 78; the callers start their content at 90
        // or lower.
        Rect(caption.SceneObject).At(0, 18, size.X, 60);
        return panel;
    }

    internal static Label Text(SceneObject parent, string name, string text, float size, Color color, TextAlign align)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<WidgetRect>();
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Align = align;
        // Size alone decides the weight: the 28 stunt line is bold, the 22 captions are not. A
        // caller that needs otherwise sets Bold afterwards, as Panel does for its title.
        label.Bold = size >= 28;
        label.Shadow = true;
        return label;
    }

    /// <summary>
    /// The handler name is passed beside the delegate because some clicks are lambdas, whose own
    /// name would not tell which method they reach.
    /// </summary>
    internal static SceneObject Button(SceneObject parent, string name, string caption, Action click, string handler)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<WidgetRect>();
        var face = o.AddComponent<Image>();
        face.Color = Theme.Current.Accent;
        face.CornerRadius = Theme.Current.SmallRadius;
        o.AddComponent<Button>().AddClick(handler, click);
        var label = Text(o, name + "Label", caption, Theme.Current.FontBody, Theme.Current.TextOnAccent, TextAlign.Center);
        Rect(label.SceneObject).Stretch();
        return o;
    }

    /// <summary>
    /// Reuses the rect an object already has, so placing a widget made by the helpers above never
    /// adds a second one.
    /// </summary>
    internal static WidgetRect Rect(SceneObject o) => o.GetComponent<WidgetRect>() ?? o.AddComponent<WidgetRect>();
}
