/*
 * Assembles the shop's widget tree once and wires it to a moneyShopScript, which does the work
 * afterwards. Build creates the hidden screen first, then the script, because the buttons take the
 * script's methods as handlers. It hands the script the ad button, the ad text and the money panel
 * through its fields, and the script updates or fades them later. The returned script sits on the
 * screen's root, next to the PanelGroup that shows and hides the whole shop.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.UI;
using Dentwave.Game.Assets;
using Dentwave.Game.Data;

namespace Dentwave.Game.Monetisation;

/// <summary>
/// Builds the money shop overlay "ShopMenu" of the garage and the race scenes, hidden until a menu opens it: an ad
/// to watch for money, the ways to earn (the money panel, faded in), the website and the back button.
/// </summary>
public static class MoneyShop
{
    public const string MoneyPanelName = "MoneyShopMenu";
    static Theme T => Theme.Current;

    public static moneyShopScript Build(Scene scene, int sortOrder = 30)
    {
        var data = MonetisationData.Instance;
        var root = Ui.Screen(scene, moneyShopScript.ObjectName, sortOrder);
        root.AddComponent<PanelGroup>().SetVisible(false);
        var shop = root.AddComponent<moneyShopScript>();
        Ui.Backdrop(root);

        // Children are laid out by hand against this 660 wide panel: content starts at 40 and is
        // 580 wide, which leaves 40 on the right as well.
        var panel = Ui.Panel(root, "Panel", new Vector2(660, 540));
        // The shop opens over other panels (a race's lose panel); their words must not show through.
        panel.GetComponent<Image>()!.Color = T.Panel.WithAlpha(1f);
        Title(panel, "MONEY SHOP", 30);

        var card = Ui.Image(panel, "WatchAdCard", T.Surface, T.CornerRadius);
        card.SceneObject.Rect().At(40, 92, 580, 124);
        card.BorderColor = T.SurfaceBorder;
        card.BorderWidth = 1;
        var icon = Ui.Image(card.SceneObject, "MoneyIcon", Color.White);
        icon.Texture = Icons.Draw("money");
        icon.RaycastTarget = false;
        icon.SceneObject.Rect().At(22, 30, 64, 64);
        // Left empty here: the script's OnFrame writes the text and switches the button below on
        // or off, depending on whether a rewarded ad is loaded.
        shop.watchAdText = Ui.Label(card.SceneObject, "WatchAdText", "", T.FontBody);
        shop.watchAdText.Wrap = true;
        shop.watchAdText.SceneObject.Rect().At(104, 14, 270, 96);
        shop.watchAdButton = Ui.Button(card.SceneObject, "WatchAdButton", "WATCH AD", shop.OnWatchAdsClick);
        shop.watchAdButton.SceneObject.Rect().At(392, 36, 168, T.ButtonHeight);

        var more = Ui.Button(panel, "MoneyButton", "WAYS TO EARN", shop.OnMoneyButtonClick, ButtonLook.Secondary);
        // Two buttons share the 580 row: 40 + 282 = 322, a gap of 16, then 338 + 282 = 620.
        more.SceneObject.Rect().At(40, 236, 282, T.ButtonHeight);
        var site = panel.CreateChild("WebsiteLink").AddComponent<urlClickScript>();
        site.URL = data.websiteUrl;
        var web = Ui.Button(panel, "WebsiteButton", "OUR WEBSITE", site.OpenURL, ButtonLook.Secondary);
        web.SceneObject.Rect().At(338, 236, 282, T.ButtonHeight);

        shop.moneyShopMenu = MoneyPanel(panel);

        var back = Ui.Button(panel, moneyShopScript.ObjectName + "BackButton", "BACK", shop.OnMoneyShopBackClick, ButtonLook.Secondary);
        back.SceneObject.Rect().Place(WidgetRect.BottomCenter, new Vector2(200, T.ButtonHeight), new Vector2(0, -28));
        // The back action runs the same handler as the BACK button, so both ways out hide the shop
        // alike.
        root.AddComponent<BackAction>().Set(shop.OnMoneyShopBackClick);
        return shop;
    }

    /// <summary>What pays in the game, faded in under the shop's buttons.</summary>
    static SceneObject MoneyPanel(SceneObject panel)
    {
        var box = Ui.Box(panel, MoneyPanelName);
        box.Rect().At(40, 308, 580, 130);
        // This group is separate from the one on the root. It starts transparent and inert, and
        // OnMoneyButtonClick raises its alpha and turns both flags on.
        var group = box.AddComponent<PanelGroup>();
        group.Alpha = 0f;
        group.Interactable = group.BlocksInput = false;
        // The amounts are plain text, not read from the data that sets the payouts, so a changed
        // payout has to be changed here too.
        string[] lines =
        {
            "Endless road: $3,000 for every part, $6,000 at the finish",
            "Races: up to $4,000 for the place you end on",
            "Drifts, jumps, flips and coins add to the race bonus",
            "Hot pursuit: every police car you lose pays",
        };
        for (int i = 0; i < lines.Length; i++)
        {
            var l = Ui.Label(box, "EarnLine" + i, "·  " + lines[i], T.FontSmall);
            l.Color = T.TextMuted;
            // Rows are 32 apart and 30 high; the fourth starts at 96 and ends at 126, inside the
            // box's 130. A fifth would overflow it.
            l.SceneObject.Rect().At(0, i * 32, 580, 30);
        }
        return box;
    }

    static void Title(SceneObject panel, string text, float y)
    {
        var t = Ui.Label(panel, "Title", text, T.FontLarge, bold: true, TextAlign.Center);
        t.SceneObject.Rect().Top(40, 0).Position = new Vector2(0, y);
    }
}
