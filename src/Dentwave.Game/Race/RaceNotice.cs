using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.UI;
using Dentwave.Game.State;

namespace Dentwave.Game.Race;

/// <summary>
/// Tells the player at once, over the race screens, that a save failed during the race (a reward that was not kept,
/// say), or what the race itself must say (its room was lost), until they press OK. The race goes on underneath:
/// the card blocks nothing but its own button.
/// </summary>
public sealed class RaceNotice : Component
{
    public const string ObjectName = "RaceNoticeLayer", PanelName = "RaceNotice", OkButtonName = "RaceNoticeOkButton";

    /// <summary>The card, with the text "RaceNoticeText".</summary>
    public SceneObject? panel;
    public Label? text;

    ProfileNotices? notices;
    bool showsProfileNotice;

    public override void OnFirstFrame()
    {
        notices = GameState.Of(Engine).Notices;
        notices.Changed += Show;
        // A save that failed before the race showed its first frame is told too.
        if (notices.HasSaveFailure) Show();
    }

    void Show()
    {
        if (notices?.Current is not { } message) return;
        ShowCard(message);
        showsProfileNotice = true;
    }

    /// <summary>Shows a line of the race's own; it is not kept for the garage.</summary>
    public void Tell(string message)
    {
        ShowCard(message);
        showsProfileNotice = false;
    }

    void ShowCard(string message)
    {
        if (panel == null)
        {
            Log.Warn("race: " + message);
            return;
        }
        if (text != null) text.Text = message;
        panel.SetActive(true);
    }

    public void OnRaceNoticeOkClick()
    {
        panel?.SetActive(false);
        if (showsProfileNotice) notices?.Dismiss();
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
        // Along the bottom edge, clear of the result panels in the middle and the bonus at the top.
        var card = Ui.Panel(layer, PanelName, new Vector2(760, 110));
        card.Rect().Place(WidgetRect.BottomCenter, new Vector2(760, 110), new Vector2(0, -14)).Pivot = new Vector2(0.5f, 1);
        var message = Ui.Label(card, "RaceNoticeText", "", theme.FontBody, align: TextAlign.Left);
        message.Wrap = true;
        message.Color = theme.Danger;
        message.SceneObject.Rect().At(22, 12, 580, 86);
        var ok = Ui.Button(card, OkButtonName, "OK", nameof(OnRaceNoticeOkClick), notice.OnRaceNoticeOkClick, ButtonLook.Primary);
        ok.SceneObject.Rect().At(622, 30, 116, 50);
        card.SetActive(false);
        notice.panel = card;
        notice.text = message;
        return notice;
    }
}
