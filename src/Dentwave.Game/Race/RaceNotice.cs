using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.UI;
using Dentwave.Game.State;

namespace Dentwave.Game.Race;

/// <summary>
/// Tells the player at once, over the race screens, that a save failed during the race (a reward that was not kept,
/// say), until they press OK. The race goes on underneath: the card blocks nothing but its own button.
/// </summary>
public sealed class RaceNotice : Component
{
    public const string ObjectName = "RaceNoticeLayer", PanelName = "RaceNotice", OkButtonName = "RaceNoticeOkButton";

    /// <summary>The card, with the text "RaceNoticeText".</summary>
    public SceneObject? panel;
    public Label? text;

    ProfileNotices? notices;

    public override void OnFirstFrame()
    {
        notices = GameState.Of(Engine).Notices;
        notices.Changed += Show;
        // A save that failed before the race showed its first frame is told too.
        if (notices.HasSaveFailure) Show();
    }

    void Show()
    {
        if (notices?.Current is not { } message || panel == null) return;
        if (text != null) text.Text = message;
        panel.SetActive(true);
    }

    public void OnRaceNoticeOkClick()
    {
        panel?.SetActive(false);
        notices?.Dismiss();
    }

    public override void OnDestroyed()
    {
        if (notices != null) notices.Changed -= Show;
    }

    /// <summary>Adds the notice to a race scene, above its other screens.</summary>
    public static RaceNotice Build(Scene scene)
    {
        var theme = Theme.Current;
        var layer = Ui.Screen(scene, ObjectName, sortOrder: 30);
        var notice = layer.AddComponent<RaceNotice>();
        var card = Ui.Panel(layer, PanelName, new Vector2(640, 200));
        card.Rect().Place(WidgetRect.TopCenter, new Vector2(640, 200), new Vector2(0, 90)).Pivot = new Vector2(0.5f, 0);
        var message = Ui.Label(card, "RaceNoticeText", "", theme.FontBody, align: TextAlign.Center);
        message.Wrap = true;
        message.Color = theme.Danger;
        message.SceneObject.Rect().At(24, 18, 592, 110);
        var ok = Ui.Button(card, OkButtonName, "OK", nameof(OnRaceNoticeOkClick), notice.OnRaceNoticeOkClick, ButtonLook.Primary);
        ok.SceneObject.Rect().At(240, 136, 160, 48);
        card.SetActive(false);
        notice.panel = card;
        notice.text = message;
        return notice;
    }
}
