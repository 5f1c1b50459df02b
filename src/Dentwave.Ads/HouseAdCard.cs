/*
 * Builds the full-screen card for one ad and runs its countdown until the session ends. Open
 * creates the screen, hands the session and rules to the component, builds the widgets, reports
 * the opening and does the first Refresh. From then on OnFrame calls Refresh, which works out the
 * time left, reports an earned reward and rewrites the texts and button state. Closing goes
 * through OnCloseClick, which ends the session and so lets AdService restore the time scale and
 * queue the ad's events. The card and the service share only the session: whichever side ends it,
 * the card goes away.
 */
using System.Globalization;
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.UI;

namespace Dentwave.Ads;

/// <summary>
/// A house ad on screen: one card over everything, with its picture, what it promotes, an "AD" badge and the close
/// button ("AdCloseButton"). An interstitial's button unlocks after its wait; a rewarded ad shows its countdown
/// and earns when the countdown runs out, whenever it is then closed. Escape closes it when the button could.
/// </summary>
public sealed class HouseAdCard : Component
{
    public const string ScreenName = "AdScreen", CloseButtonName = "AdCloseButton", CountdownName = "AdCountdownText";

    AdSession session = null!;
    HouseRules rules = null!;
    /// <summary>
    /// Taken from the unscaled clock, since AdService holds the time scale at 0 under an ad and a
    /// scaled clock would never finish the countdown.
    /// </summary>
    double openedAt;
    Button close = null!;
    Label closeText = null!, countdown = null!;
    Image? bar;
    /// <summary>
    /// Latches the moment the countdown runs out, so the session is told once although Refresh
    /// keeps running.
    /// </summary>
    bool earned;

    bool Rewarded => session.Format == AdFormat.Rewarded;

    /// <summary>Seconds the ad has been on screen, in real time (the game stands still meanwhile).</summary>
    public float Elapsed => (float)(Time.UnscaledTime - openedAt);

    public static HouseAdCard Open(Runtime runtime, HouseCreative creative, AdSession session, HouseRules rules)
    {
        UiSystem.Install(runtime);
        var screen = Ui.Screen(runtime.Scenes.Persistent, ScreenName, sortOrder: 1000);
        var card = screen.AddComponent<HouseAdCard>();
        // The session and rules must be set before Build and Refresh, because Rewarded reads the
        // session's format and Refresh reads the waiting times.
        card.session = session;
        card.rules = rules;
        card.openedAt = runtime.Time.UnscaledTime;
        card.Build(screen, creative);
        session.Open();
        // Sets the texts and locks an interstitial's button before the first OnFrame; with a
        // countdown of 0 seconds it already earns the reward.
        card.Refresh();
        return card;
    }

    void Build(SceneObject screen, HouseCreative creative)
    {
        var t = Theme.Current;
        var back = screen.AddComponent<Image>();
        back.Color = new Color(0.03f, 0.04f, 0.07f, 0.97f);
        back.GradientBottom = new Color(0.12f, 0.06f, 0.04f, 0.97f);

        var badge = Ui.Image(screen, "AdBadge", t.Accent, t.SmallRadius);
        badge.SceneObject.Rect().At(28, 24, 56, 32);
        Ui.Label(badge.SceneObject, "AdBadgeText", "AD", t.FontSmall, bold: true, TextAlign.Center).Color = t.TextOnAccent;
        var who = Ui.Label(screen, "AdSponsor", "Dentwave  ·  from the garage", t.FontSmall);
        who.Color = t.TextMuted;
        who.SceneObject.Rect().At(98, 24, 500, 32);

        close = Ui.Button(screen, CloseButtonName, "CLOSE", nameof(OnCloseClick), OnCloseClick, ButtonLook.Secondary);
        close.SceneObject.Rect().Place(WidgetRect.TopRight, new Vector2(220, 48), new Vector2(-28, 18));
        // Refresh rewrites this caption, so the button needs a child named "Text" that carries a
        // Label; without it Build throws.
        closeText = close.SceneObject.FindChild("Text")!.GetComponent<Label>()!;
        screen.AddComponent<BackAction>().Set(nameof(OnCloseClick), OnCloseClick);

        var panel = Ui.Panel(screen, "AdCard", new Vector2(1040, 500));
        panel.Rect().Position = new Vector2(0, 16);
        var frame = Ui.Image(panel, "AdPictureFrame", new Color(0.16f, 0.19f, 0.26f), t.CornerRadius);
        frame.SceneObject.Rect().At(32, 32, 560, 350);
        var texture = creative.Picture();
        // A creative may have no picture; its title in capitals then fills the frame.
        if (texture != null)
        {
            // A lit showroom behind the car: the picture's own sky, full strength.
            frame.Color = new Color(0.62f, 0.72f, 0.86f);
            frame.GradientBottom = new Color(0.36f, 0.40f, 0.46f);
            var picture = Ui.Image(frame.SceneObject, "AdPicture", Color.White, t.CornerRadius);
            picture.Texture = texture;
            picture.RaycastTarget = false;
        }
        else
        {
            var placeholder = Ui.Label(frame.SceneObject, "AdPictureText", creative.Title.ToUpperInvariant(), t.FontTitle, bold: true, TextAlign.Center);
            placeholder.Color = t.Accent;
            placeholder.Wrap = true;
        }
        var kind = Ui.Label(panel, "AdKind", creative.Kind.ToUpperInvariant(), t.FontSmall, bold: true);
        kind.Color = t.Accent;
        kind.SceneObject.Rect().At(624, 40, 384, 26);
        var title = Ui.Label(panel, "AdTitle", creative.Title, t.FontTitle, bold: true);
        title.Wrap = true;
        title.VerticalAlign = VerticalAlign.Top;
        title.SceneObject.Rect().At(624, 72, 384, 120);
        var line = Ui.Label(panel, "AdLine", creative.Line, t.FontBody);
        line.Wrap = true;
        line.VerticalAlign = VerticalAlign.Top;
        line.Color = t.TextMuted;
        line.SceneObject.Rect().At(624, 140, 384, 180);
        var where = Ui.Label(panel, "AdWhere", "Only in Dentwave", t.FontSmall, bold: true);
        where.Color = t.Text;
        where.SceneObject.Rect().At(624, 340, 384, 30);

        countdown = Ui.Label(panel, CountdownName, "", t.FontBody, bold: true, TextAlign.Center);
        countdown.SceneObject.Rect().At(32, 404, 976, 36);
        if (Rewarded)
        {
            bar = Ui.Bar(panel, "AdCountdownBar", 0f, t.Success);
            // Placement goes on the parent, while the returned image is the part whose FillAmount
            // Refresh changes.
            bar.SceneObject.Parent!.Rect().At(32, 452, 976, 10);
        }
    }

    public override void OnFrame()
    {
        // Covers a session ended from elsewhere, for example by AdService when showing threw;
        // OnCloseClick removes the card itself.
        if (session.Ended) { Engine.Destroy(SceneObject); return; }
        Refresh();
    }

    void Refresh()
    {
        float left = (Rewarded ? rules.RewardedCountdownSeconds : rules.InterstitialCloseAfterSeconds) - Elapsed;
        if (Rewarded && left <= 0f && !earned)
        {
            earned = true;
            session.Earn(rules.Reward);
        }
        // Rounds up and stops at 0: with a 5 s wait, 3.2 s elapsed leaves 1.8 and shows 2, and 0
        // appears only once the wait is over.
        string seconds = Math.Ceiling(Math.Max(0f, left)).ToString(CultureInfo.InvariantCulture);
        if (Rewarded)
        {
            countdown.Text = earned ? "Reward earned - close the ad to collect it" : $"Reward in {seconds} s";
            countdown.Color = earned ? Theme.Current.Success : Theme.Current.Text;
            // The lower bound of 0.01 avoids dividing by zero when the countdown is set to 0.
            if (bar != null) bar.FillAmount = Elapsed / MathF.Max(0.01f, rules.RewardedCountdownSeconds);
            closeText.Text = earned ? "CLOSE" : "SKIP REWARD";
        }
        else
        {
            // This flag is also the rule OnCloseClick checks, so it must be kept current for
            // interstitials.
            close.Interactable = left <= 0f;
            closeText.Text = close.Interactable ? "CLOSE" : $"CLOSE IN {seconds}";
            countdown.Text = close.Interactable ? "Close the ad to go back to the game" : $"Back to the game in {seconds} s";
            countdown.Color = Theme.Current.TextMuted;
        }
    }

    /// <summary>Closes the ad once it may be closed; a rewarded ad closed before its countdown earns nothing.</summary>
    public void OnCloseClick()
    {
        // Brings the state up to the moment of the click, so a countdown that ran out since the
        // last frame still earns; this has to precede Close, as an ended session ignores Earn.
        Refresh();
        // The back action calls this method without going through the button, so the lock is
        // checked here too.
        if (!Rewarded && !close.Interactable) return;
        session.Close();
        Engine.Destroy(SceneObject);
    }
}
