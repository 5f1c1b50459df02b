/*
 * Builds the garage panel as a tree of widgets and hands the parts that change later to the
 * garageScript through its fields. GarageMenu makes the hidden root, then calls PerformanceCard,
 * CarListView, ShopView and TuningItemsView, which hang their widgets under it. The three views
 * share BottomCard for the strip at the foot of the screen, and the two car views share Arrows.
 * Row templates are built under a throwaway holder, cut loose by Detached and kept in garageScript
 * fields, so they belong to no screen.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;

namespace Dentwave.Game.Garage;

// The garage panel: the performance card, the car list, the shop and the tuning items, with their row templates.
public static partial class GarageScene
{
    // ---- garage ----

    static SceneObject GarageMenu(SceneObject ui, garageScript g)
    {
        var menu = Ui.Box(ui, "GarageMenu");
        // MainGarageMenu stays active under this hidden root, while the shop and tuning views are
        // switched off as they are built. Activating the root of a freshly built panel therefore
        // shows the car list.
        menu.SetActive(false);
        // Escape goes back one step, as the BACK button does (the open view's own back wins over this one).
        menu.AddComponent<BackAction>().Set(g.OnGarageBackClick);
        var back = Ui.Button(menu, "GarageBackButton", "BACK", g.OnGarageBackClick, ButtonLook.Secondary);
        back.SceneObject.Rect().At(32, 28, 150, 48);
        var title = Ui.Label(menu, "GarageTitle", "GARAGE", T.FontLarge, bold: true);
        title.Shadow = true;
        title.SceneObject.Rect().At(200, 28, 300, 48);

        PerformanceCard(menu, g);
        g.mainGarageMenu = CarListView(menu, g);
        g.carShopMenu = ShopView(menu, g);
        g.tuningItemsMenu = TuningItemsView(menu, g);

        var locked = Ui.Box(menu, "LockedMenu");
        locked.Rect().Place(WidgetRect.TopCenter, new Vector2(560, 40), new Vector2(0, 34));
        Ui.Label(locked, "Text", "LOCKED", T.FontBody, bold: true, TextAlign.Center).Color = T.Danger;
        locked.SetActive(false);
        g.lockedMenu = locked;
        return menu;
    }

    /// <summary>
    /// Adds a specItem per row to g.specItems, ENGINE first and BRAKES second. names and max are
    /// read with the same index, so a new row needs an entry in both, a higher loop limit and a
    /// taller card: the second row already ends at 82 + 40 + 6 = 128 of 150.
    /// </summary>
    static void PerformanceCard(SceneObject menu, garageScript g)
    {
        var card = Ui.Panel(menu, "PerformanceCard", new Vector2(330, 150));
        card.Rect().At(32, 96, 330, 150);
        string[] names = { "ENGINE", "BRAKES" };
        // Torque that fills a bar: above the strongest tuned car of the catalogue.
        int[] max = { 900, 2600 };
        for (int e = 0; e < 2; e++)
        {
            float y = 18 + e * 64;
            var label = Ui.Label(card, names[e] + "Label", names[e], T.FontSmall, bold: true);
            label.Color = T.TextMuted;
            label.SceneObject.Rect().At(20, y, 200, 22);
            var value = Ui.Label(card, names[e] + "Value", "0", T.FontBody, bold: true, TextAlign.Right);
            value.SceneObject.Rect().At(190, y - 2, 120, 24);
            var now = Ui.Bar(card, names[e] + "Bar", 0);
            // Ui.Bar returns the filling part; its parent is the track, and the track is what has
            // to be placed.
            now.SceneObject.Parent!.Rect().At(20, y + 26, 290, 10);
            var with = Ui.Bar(card, names[e] + "TuningBar", 0, T.Success);
            with.SceneObject.Parent!.Rect().At(20, y + 40, 290, 6);
            g.specItems.Add(new specItem { name = names[e], progress = now, progressTuning = with, value = value, maxValue = max[e] });
        }
    }

    /// <summary>
    /// Shared strip at the foot for the car list, the shop and the tuning items. It returns the
    /// card, for the caller's own buttons, and gives back through list the object that takes the
    /// rows. TuningItemsView looks the caption up by its name, so the two must agree.
    /// </summary>
    static SceneObject BottomCard(SceneObject parent, string name, string title, out SceneObject list)
    {
        var card = Ui.Panel(parent, name, new Vector2(1216, 190));
        card.Rect().Place(WidgetRect.BottomCenter, new Vector2(1216, 190), new Vector2(0, -24));
        var caption = Ui.Label(card, "Caption", title, T.FontSmall, bold: true);
        caption.Color = T.TextMuted;
        caption.SceneObject.Rect().At(24, 12, 400, 24);
        list = Ui.ScrollList(card, "List", ListKind.Horizontal, out _);
        // The rows' parent is the clip, so that is what gets placed, and 852 x 138 of the card is
        // left for it. 68 on the left clears the previous arrow, which ends at 20 + 40 = 60; 296
        // on the right clears the next arrow (256 + 40) and the buttons beyond it.
        list.Parent!.Rect().Stretch(68, 40, 296, 12);
        // Room inside the clip for the selection frame, which stands out round its row.
        list.GetComponent<ListLayout>()!.Padding(4);
        return card;
    }

    static SceneObject CarListView(SceneObject menu, garageScript g)
    {
        var view = Ui.Box(menu, "MainGarageMenu");
        var card = BottomCard(view, "CarList", "YOUR CARS", out var list);
        g.carGarageScroll = list;
        g.carGarageButton = CarButtonTemplate();
        Arrows(card, g);

        var shop = Ui.Button(card, "CarShopButton", "CAR SHOP", g.OnCarShopClick, ButtonLook.Secondary);
        shop.SceneObject.Rect().Place(WidgetRect.TopRight, new Vector2(220, 52), new Vector2(-24, 46));
        // Racing from the garage: back to the main menu's side, then the track list.
        var race = Ui.Button(card, "GarageNextButton", "RACE", ButtonLook.Primary);
        // Two handlers on one button, added in the order the steps are meant to happen, so keep
        // the back step first.
        race.AddClick(g.OnGarageBackClick);
        race.AddClick(g.OnGarageNextClick);
        race.SceneObject.Rect().Place(WidgetRect.TopRight, new Vector2(220, 52), new Vector2(-24, 110));

        var types = Ui.Panel(view, "TuningTypesMenu", new Vector2(240, 400));
        types.Rect().Place(WidgetRect.TopRight, new Vector2(240, 404), new Vector2(-32, 96));
        var caption = Ui.Label(types, "Caption", "TUNING", T.FontSmall, bold: true);
        caption.Color = T.TextMuted;
        caption.SceneObject.Rect().At(20, 12, 200, 24);
        var column = types.CreateChild("TuningTypes");
        column.AddComponent<WidgetRect>().Stretch(16, 44, 16, 16);
        var layout = column.AddComponent<ListLayout>();
        layout.Spacing = 10;
        // The column is a plain stretched box and not a scroll list, so its height is the limit:
        // 404 - 44 - 16 = 344 holds five rows of 58 with gaps of 10 (330), while a sixth would
        // need 398.
        layout.FitContent = false;
        g.tuningTypesMenu = types;
        g.tuningTypes = column;
        g.tuningTypeButton = TuningTypeTemplate();
        return view;
    }

    /// <summary>
    /// Steps through the cars by -1 or +1. The car list and the shop both get a pair with the same
    /// names and handler, so a search by name has to start from the right card, and the call does
    /// not say which list it came from. The handler's name is passed as text because a lambda has
    /// no readable one.
    /// </summary>
    static void Arrows(SceneObject card, garageScript g)
    {
        var prev = Ui.Button(card, "PrevCarButton", "<", ButtonLook.Quiet);
        prev.AddClick(nameof(garageScript.OnChangeCarClick), () => g.OnChangeCarClick(-1));
        // 14 below the card's middle: 95 + 14 = 109, which is the middle of the list (40 + 138 /
        // 2).
        prev.SceneObject.Rect().Place(WidgetRect.MiddleLeft, new Vector2(40, 110), new Vector2(20, 14));
        var next = Ui.Button(card, "NextCarButton", ">", ButtonLook.Quiet);
        next.AddClick(nameof(garageScript.OnChangeCarClick), () => g.OnChangeCarClick(1));
        next.SceneObject.Rect().Place(WidgetRect.MiddleRight, new Vector2(40, 110), new Vector2(-256, 14));
    }

    static SceneObject ShopView(SceneObject menu, garageScript g)
    {
        var view = Ui.Box(menu, "CarShopMenu");
        view.SetActive(false);
        view.AddComponent<BackAction>().Set(g.OnCarShopBackClick);
        var card = BottomCard(view, "ShopList", "CAR SHOP", out var list);
        g.carShopScroll = list;

        var buy = Ui.Button(card, "CarShopBuyButton", "", ButtonLook.Primary);
        buy.SceneObject.Rect().Place(WidgetRect.TopRight, new Vector2(220, 84), new Vector2(-24, 40));
        // The button carries three lines in its height of 84: BUY at 6 to 28, the car's name at 30
        // to 52 and the price at 52 to 78.
        buy.SceneObject.FindChild("Text")!.Rect().At(0, 6, 220, 22);
        ((Label)buy.SceneObject.FindChild("Text")!.GetComponent<Label>()!).Text = "BUY";
        var name = Ui.Label(buy.SceneObject, "CarName", "", T.FontSmall, bold: false, TextAlign.Center);
        name.SceneObject.Rect().At(0, 30, 220, 22);
        name.Color = T.TextOnAccent;
        var price = Ui.Label(buy.SceneObject, "CarPrice", "", T.FontBody, bold: true, TextAlign.Center);
        price.SceneObject.Rect().At(0, 52, 220, 26);
        price.Color = T.TextOnAccent;
        buy.AddClick(g.OnBuyCarClick);
        g.carShopBuyButton = buy.SceneObject;

        var back = Ui.Button(card, "CarShopBackButton", "BACK", g.OnCarShopBackClick, ButtonLook.Secondary);
        back.SceneObject.Rect().Place(WidgetRect.TopRight, new Vector2(220, 44), new Vector2(-24, 132));
        Arrows(card, g);
        return view;
    }

    static SceneObject TuningItemsView(SceneObject menu, garageScript g)
    {
        var view = Ui.Box(menu, "TuningItemsMenu");
        view.SetActive(false);
        view.AddComponent<BackAction>().Set(g.OnTuningItemBackClick);
        var card = BottomCard(view, "ItemList", "", out var list);
        // The card is made with an empty title and its caption becomes the item's name, so the
        // muted small style that BottomCard gave it is replaced here.
        g.itemNameText = card.FindChild("Caption")!.GetComponent<Label>();
        g.itemNameText!.Color = T.Text;
        g.itemNameText.FontSize = T.FontBody;
        g.tuningItemsScroll = list;
        g.tuningItemsButton = ItemButtonTemplate();

        var buy = Ui.Button(card, "BuyItemButton", "$0", g.OnBuyItemClick, ButtonLook.Primary);
        buy.SceneObject.Rect().Place(WidgetRect.TopRight, new Vector2(220, 64), new Vector2(-24, 46));
        // A caption of its own name, so a playtest can read the price or "Owned".
        buy.SceneObject.FindChild("Text")!.Name = "BuyItemButtonText";
        g.buyItemButton = buy.SceneObject;
        var back = Ui.Button(card, "TuningBackButton", "BACK", g.OnTuningItemBackClick, ButtonLook.Secondary);
        back.SceneObject.Rect().Place(WidgetRect.TopRight, new Vector2(220, 52), new Vector2(-24, 122));
        return view;
    }

    // ---- row templates ----

    static SceneObject Detached(Button b)
    {
        var o = b.SceneObject;
        // Without a parent the template is part of neither the holder nor a screen; the caller
        // keeps it through a garageScript field. With keepWorldPose off, its local layout stays as
        // it was set.
        o.SetParent(null, keepWorldPose: false);
        return o;
    }

    /// <summary>
    /// Selection frame of a car or item row, built inactive. The margin of -3 puts its edges 3
    /// outside the row, as far as the border is wide, and the radius grows by the same 3 so the
    /// corners run parallel. It takes no pointer hits, so a press still reaches the button.
    /// </summary>
    static SceneObject Mask(SceneObject row)
    {
        var mask = row.CreateChild("Mask");
        mask.AddComponent<WidgetRect>().Stretch(-3);
        var frame = mask.AddComponent<Image>();
        frame.Color = Color.Clear;
        frame.BorderColor = T.Accent;
        frame.BorderWidth = 3;
        frame.CornerRadius = T.SmallRadius + 3;
        frame.RaycastTarget = false;
        mask.SetActive(false);
        return mask;
    }

    static SceneObject CarButtonTemplate()
    {
        var holder = new SceneObject("Templates");
        var b = Ui.Button(holder, "CarButton", "", ButtonLook.Secondary);
        var o = b.SceneObject;
        o.Rect().Size = new Vector2(190, 120);
        o.AddComponent<buttonIndexScript>();
        var picture = Ui.Image(o, "Image", Color.Clear, T.SmallRadius);
        picture.SceneObject.Rect().Stretch(8, 8, 8, 36);
        picture.RaycastTarget = false;
        var text = o.FindChild("Text")!;
        text.Rect().Place(WidgetRect.BottomCenter, new Vector2(180, 30), new Vector2(0, -6));
        CarBadge(o);
        Mask(o);
        return Detached(b);
    }

    // A car silhouette behind the picture, so a list without pictures still reads as cars.
    static void CarBadge(SceneObject row)
    {
        var badge = row.CreateChild("Badge");
        // Centred on the picture and not on the row: the row's middle moved up, 60 - 14 = 46,
        // equals the picture's, 8 + 76 / 2.
        badge.AddComponent<WidgetRect>().Place(WidgetRect.Center, new Vector2(110, 34), new Vector2(0, -14));
        var body = badge.AddComponent<Image>();
        body.Color = new Color(1, 1, 1, 0.16f);
        body.CornerRadius = 10;
        body.RaycastTarget = false;
        var cabin = Ui.Image(badge, "Cabin", new Color(1, 1, 1, 0.16f), 8);
        cabin.SceneObject.Rect().Place(WidgetRect.TopCenter, new Vector2(60, 18), new Vector2(0, -16));
        cabin.RaycastTarget = false;
        for (int w = 0; w < 2; w++)
        {
            var wheel = Ui.Image(badge, "Wheel" + w, new Color(0, 0, 0, 0.55f), 9);
            // Wheels at 16 to 34 and 76 to 94 leave 16 free at both ends of the 110 wide body.
            wheel.SceneObject.Rect().Place(WidgetRect.BottomLeft, new Vector2(18, 18), new Vector2(16 + w * 60, 8));
            wheel.RaycastTarget = false;
        }
    }

    /// <summary>
    /// Unlike the car and item rows, this one has no buttonIndexScript and no selection frame. Its
    /// width of 200 fits the 208 inside the tuning column.
    /// </summary>
    static SceneObject TuningTypeTemplate()
    {
        var holder = new SceneObject("Templates");
        var b = Ui.Button(holder, "TuningTypeButton", "", ButtonLook.Secondary);
        var o = b.SceneObject;
        o.Rect().Size = new Vector2(200, 58);
        var icon = Ui.Image(o, "Image", Color.Clear, 6);
        icon.SceneObject.Rect().Place(WidgetRect.MiddleLeft, new Vector2(40, 40), new Vector2(10, 0));
        icon.RaycastTarget = false;
        return Detached(b);
    }

    static SceneObject ItemButtonTemplate()
    {
        var holder = new SceneObject("Templates");
        var b = Ui.Button(holder, "ItemButton", "", ButtonLook.Secondary);
        var o = b.SceneObject;
        o.Rect().Size = new Vector2(150, 122);
        o.AddComponent<buttonIndexScript>();
        // The item's icon (or its paint) on top, its name under it, its price at the foot.
        var picture = Ui.Image(o, "Image", Color.White, T.SmallRadius);
        picture.SceneObject.Rect().Place(WidgetRect.TopCenter, new Vector2(52, 52), new Vector2(0, 8));
        picture.RaycastTarget = false;
        var itemName = Ui.Label(o, "ItemName", "", 15f, bold: false, TextAlign.Center);
        itemName.SceneObject.Rect().Place(WidgetRect.TopCenter, new Vector2(140, 22), new Vector2(0, 64));
        itemName.Color = T.TextMuted;
        var text = o.FindChild("Text")!;
        // Down the 122 high row: icon 8 to 60, name 64 to 86, price 90 to 118.
        text.Rect().Place(WidgetRect.BottomCenter, new Vector2(140, 28), new Vector2(0, -4));
        Mask(o);
        return Detached(b);
    }
}
