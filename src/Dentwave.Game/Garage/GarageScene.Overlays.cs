/*
 * Builds the screens that lie over the menus, stacked by sortOrder: money bar 5, dialogs 10,
 * loading bar 20, overlays 30. A higher number lies on top, so a new screen has to pick its place
 * among these. MoneyBar, Dialogs and LoadingBar leave the parts that change later in garageScript
 * fields. The dialogs are hidden with SetActive, an Overlay through its PanelGroup.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;

namespace Dentwave.Game.Garage;

// What sits on top of every menu: the money bar, the purchase dialogs, the loading bar and the overlays.
public static partial class GarageScene
{
    // ---- always on top ----

    static void MoneyBar(Scene scene, garageScript g)
    {
        var root = Ui.Screen(scene, "MoneyUI", sortOrder: 5);
        var bar = root.CreateChild("MoneyBar");
        bar.AddComponent<WidgetRect>().Place(WidgetRect.TopRight, new Vector2(290, 56), new Vector2(-32, 24));
        var back = bar.AddComponent<Image>();
        back.Color = T.Panel;
        back.CornerRadius = 28;
        back.BorderColor = T.PanelBorder;
        back.BorderWidth = 1;
        var money = Ui.Label(bar, "PlayerMoneyText", "$0", T.FontLarge, bold: true, TextAlign.Right);
        money.Color = new Color(1f, 0.84f, 0.35f);
        // 76 on the right keeps the amount clear of the plus button, which takes 44 + 6 = 50.
        money.SceneObject.Rect().Stretch(20, 0, 76, 0);
        g.playerMoneyText = money;
        var plus = Ui.Button(bar, "MoneyShopButton", "+", g.OnMoneyShopClick, ButtonLook.Primary);
        plus.SceneObject.Rect().Place(WidgetRect.MiddleRight, new Vector2(44, 44), new Vector2(-6, 0));
        plus.SceneObject.GetComponent<Image>()!.CornerRadius = 22;
    }

    /// <summary>
    /// Builds three dialogs on one screen, each a box with a backdrop and a panel, a BackAction
    /// that does the same as its closing button, and switched off at the end. They are siblings, so
    /// one made later lies above the earlier ones: the notice has to stay last.
    /// </summary>
    static void Dialogs(Scene scene, garageScript g)
    {
        var root = Ui.Screen(scene, "DialogUI", sortOrder: 10);

        var sure = Ui.Box(root, "SureBuyMenu");
        Ui.Backdrop(sure);
        var panel = Ui.Panel(sure, "Panel", new Vector2(440, 220));
        var q = Ui.Label(panel, "Question", "Buy it?", T.FontLarge, bold: true, TextAlign.Center);
        q.SceneObject.Rect().At(0, 34, 440, 40);
        var note = Ui.Label(panel, "Note", "The price is taken from your money.", T.FontSmall, align: TextAlign.Center);
        note.Color = T.TextMuted;
        note.SceneObject.Rect().At(0, 80, 440, 24);
        var yes = Ui.Button(panel, "SureYesButton", "BUY", ButtonLook.Primary);
        yes.SceneObject.Rect().At(36, 134, 176, 52);
        // Button and BackAction get the same name and action, so CANCEL and Escape do not differ:
        // both just hide the box.
        var no = Ui.Button(panel, "SureNoButton", "CANCEL", "OnSureNoClick", () => sure.SetActive(false), ButtonLook.Secondary);
        no.SceneObject.Rect().At(228, 134, 176, 52);
        sure.AddComponent<BackAction>().Set("OnSureNoClick", () => sure.SetActive(false));
        sure.SetActive(false);
        g.sureBuyMenu = sure;

        var poor = Ui.Box(root, "NotEnough");
        Ui.Backdrop(poor);
        var p2 = Ui.Panel(poor, "Panel", new Vector2(440, 220));
        var msg = Ui.Label(p2, "Message", "Not enough money", T.FontLarge, bold: true, TextAlign.Center);
        msg.SceneObject.Rect().At(0, 34, 440, 40);
        var sub = Ui.Label(p2, "Note", "Win races, pull stunts and grab coins.", T.FontSmall, align: TextAlign.Center);
        sub.Color = T.TextMuted;
        sub.SceneObject.Rect().At(0, 80, 440, 24);
        var ok = Ui.Button(p2, "NotEnoughOkButton", "OK", "OnNotEnoughOkClick", () => poor.SetActive(false), ButtonLook.Secondary);
        ok.SceneObject.Rect().At(36, 134, 176, 52);
        var get = Ui.Button(p2, "NotEnoughShopButton", "GET MONEY", ButtonLook.Primary);
        // The dialog is hidden as well as the shop opened; without this step it would still be up
        // once the shop is closed.
        get.AddClick("OnNotEnoughOkClick", () => poor.SetActive(false));
        get.AddClick(g.OnMoneyShopClick);
        get.SceneObject.Rect().At(228, 134, 176, 52);
        poor.AddComponent<BackAction>().Set("OnNotEnoughOkClick", () => poor.SetActive(false));
        poor.SetActive(false);
        g.notEnough = poor;

        // Above the other dialogs: what the player must know (a profile problem, a car not yet bought).
        var notice = Ui.Box(root, garageScript.NoticeName);
        Ui.Backdrop(notice);
        var p3 = Ui.Panel(notice, "Panel", new Vector2(620, 260));
        var noticeText = Ui.Label(p3, "NoticeText", "", T.FontBody, align: TextAlign.Center);
        noticeText.Wrap = true;
        noticeText.SceneObject.Rect().At(30, 30, 560, 140);
        var gotIt = Ui.Button(p3, "NoticeOkButton", "OK", nameof(garageScript.OnNoticeOkClick), g.OnNoticeOkClick, ButtonLook.Primary);
        gotIt.SceneObject.Rect().At(220, 184, 180, 52);
        // The notice closes through the garageScript and not by a lambda here, so OnNoticeOkClick
        // runs for the button and for the back action alike.
        notice.AddComponent<BackAction>().Set(nameof(garageScript.OnNoticeOkClick), g.OnNoticeOkClick);
        notice.SetActive(false);
        g.noticePanel = notice;
    }

    static void LoadingBar(Scene scene, garageScript g)
    {
        var root = Ui.Screen(scene, "LoadingUI", sortOrder: 20);
        var fill = Ui.Bar(root, "LoadingBar", 0);
        // Ui.Bar gives the filling part; its parent, the track, is what gets placed, holds the
        // text and is hidden. g.progressImage receives the filling part, so showing the bar means
        // activating its parent.
        var track = fill.SceneObject.Parent!;
        track.Rect().Place(WidgetRect.BottomCenter, new Vector2(600, 12), new Vector2(0, -40));
        var label = Ui.Label(track, "LoadingText", "Loading...", T.FontSmall, bold: true, TextAlign.Center);
        label.SceneObject.Rect().Place(WidgetRect.TopCenter, new Vector2(300, 24), new Vector2(0, -30));
        label.Shadow = true;
        track.SetActive(false);
        g.progressImage = fill;
    }

    /// <summary>A panel over everything, hidden by its panel group until opened by name.</summary>
    static void Overlay(Scene scene, string name, string title, string text)
    {
        var root = Ui.Screen(scene, name, sortOrder: 30);
        var group = root.AddComponent<PanelGroup>();
        // The root object is not deactivated here; the group decides whether the panel is seen, so
        // Close works on the group and not with SetActive.
        group.SetVisible(false);
        Ui.Backdrop(root);
        var panel = Ui.Panel(root, "Panel", new Vector2(560, 300));
        var t = Ui.Label(panel, "Title", title, T.FontLarge, bold: true, TextAlign.Center);
        t.SceneObject.Rect().At(0, 36, 560, 40);
        var body = Ui.Label(panel, "Text", text, T.FontBody, align: TextAlign.Center);
        body.Wrap = true;
        body.Color = T.TextMuted;
        body.SceneObject.Rect().At(40, 96, 480, 80);
        void Close() => group.SetVisible(false);
        // Names are made from name: "Help" would give the button HelpBackButton and the handler
        // name OnHelpBackClick, which the back action below must share.
        var back = Ui.Button(panel, name + "BackButton", "BACK", "On" + name + "BackClick", Close, ButtonLook.Secondary);
        back.SceneObject.Rect().Place(WidgetRect.BottomCenter, new Vector2(200, 52), new Vector2(0, -30));
        root.AddComponent<BackAction>().Set("On" + name + "BackClick", Close);
    }
}
