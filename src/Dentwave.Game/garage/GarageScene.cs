/*
 * Builds the garage scene in code: the showroom, its camera and the screens of widgets around it.
 * Build creates one garageScript first and hands it to the builder methods, which store the
 * objects they make in its fields and attach its methods as click handlers, so garageScript is the
 * link between the widgets and the behaviour. The class itself keeps no scene state. The menus
 * share one screen, while the money bar, dialogs, loading bar and overlays have screens of their
 * own with rising sort orders. List rows are built as parentless templates and stored on
 * garageScript.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.UI;
using Dentwave.Game.data;

namespace Dentwave.Game.garage;

/// <summary>
/// The garage: a showroom with the car on a lit turntable, and the menus around it (main menu, garage with car
/// list, shop and tuning, modes, tracks, purchase dialogs, loading bar, and the options and money-shop overlays).
/// </summary>
public static class GarageScene
{
    /// <summary>
    /// The grid in TrackMenu has two columns and a row pitch of 130, so three rows (six buttons)
    /// fit above the back button at y 586. A seventh would start at y 560 and cover it.
    /// </summary>
    public const int TrackButtonCount = 5;
    /// <summary>
    /// Read from Theme.Current at every use instead of being cached, so a scene built after the
    /// theme changes gets the new one.
    /// </summary>
    static Theme T => Theme.Current;

    /// <summary>
    /// Expects a scene with a live Runtime. The calls depend on their order: the UI system and car
    /// templates come first, then garageScript with its constants, then the stage and menus that
    /// refer to it.
    /// </summary>
    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        UiSystem.Install(runtime);
        // Templates are kept in the runtime's resources and not in the scene, so a later build
        // finds them there. Car 0's template stands for the whole set: if it is present, nothing
        // is registered again.
        if (!runtime.Resources.Has(GameConstants.CarTemplateName(0))) content.CarTemplates.Register(runtime);
        var g = scene.Create(garageScript.ObjectName).AddComponent<garageScript>();
        // Must be set before BuildMenus, because TrackMenu reads g.constants.tracks while it
        // builds the buttons.
        g.constants = GameConstants.Instance;
        // Stays 0 unless a GarageSettings service is registered and supplies an amount.
        g.testMoney = runtime.Services.Get<GarageSettings>()?.TestMoney ?? 0;

        Showroom(scene, g);
        BuildMenus(scene, g);
    }

    /// <summary>The stage with the car's spot and the view points, and the camera that glides between them.</summary>
    static void Showroom(Scene scene, garageScript g)
    {
        var stage = content.GarageStage.Build(scene);
        // The car's spot and the point to look at are the same object, so moving the spawn point
        // moves both.
        g.spawnPoint = stage.SpawnPoint;
        g.lookPoint = stage.SpawnPoint;
        g.cameraPivots.AddRange(stage.CameraPivots);
        // The menus take the left of the screen: every view turns a little left so the car sits right of centre.
        foreach (var view in stage.CameraPivots)
            view.Transform.Rotation = Quaternion.Concatenate(view.Transform.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -ViewTurnDegrees * MathUtil.Deg2Rad));
        // Index 0 is the opening view, so the stage must supply at least one pivot. The same pivot
        // places the camera below and gives DragToOrbit its rig.
        g.currentTarget = g.cameraPivots[0];

        // The camera starts further out and glides in as the garage opens.
        var main = g.cameraPivots[0].Transform;
        // The position is scaled from the world origin and then raised: a view at (0, 2, 6) starts
        // the camera at (0, 3.3, 8.1). The rotation is read after the loop above, so it already
        // includes the sideways turn and the glide begins facing the right way.
        var cam = scene.Create("Main Camera", main.Position * 1.35f + new Vector3(0, 0.6f, 0), main.Rotation);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClip = 120f;
        // The rig is the pivots' parent, not a pivot. DragToOrbit overwrites its rig's local
        // rotation every frame, so the turn given to each view above survives only because it sits
        // on the pivots themselves.
        cam.AddComponent<DragToOrbit>().rig = stage.CameraPivots[0].Parent;
        g.mainCamera = cam;
    }

    /// <summary>
    /// Applied with a minus sign about the world's vertical axis, after each view's own rotation,
    /// so a view's tilt is kept.
    /// </summary>
    const float ViewTurnDegrees = 12f;

    static void BuildMenus(Scene scene, garageScript g)
    {
        var ui = Ui.Screen(scene, "GarageUI");
        // Made before the menus on the same screen so that it lies behind them; later siblings are
        // drawn over earlier ones.
        g.background = Background(ui);
        g.mainMenu = MainMenu(ui, g);
        g.garageMenu = GarageMenu(ui, g);
        g.raceTypeMenu = RaceTypeMenu(ui, g);
        g.selectTrackMenu = TrackMenu(ui, g);
        // From here on each builder makes its own screen, so these widgets do not vanish when a
        // menu is switched off. Sort orders decide what covers what: money bar 5, dialogs 10,
        // loading bar 20, overlays 30.
        MoneyBar(scene, g);
        Dialogs(scene, g);
        LoadingBar(scene, g);
        Overlay(scene, "OptionsMenu", "OPTIONS", "Sound, controls and picture settings will live here.");
        Overlay(scene, "ShopMenu", "MONEY SHOP", "Earn money in races: wins, stunts and coins all pay.");
    }

    // ---- main menu ----

    static SceneObject Background(SceneObject ui)
    {
        var o = ui.CreateChild("Background");
        o.AddComponent<WidgetRect>().Place(WidgetRect.TopLeft, new Vector2(470, 720));
        var shade = o.AddComponent<Image>();
        shade.Color = new Color(0.02f, 0.025f, 0.04f, 0.72f);
        // The shade covers the left 470 units but must not count as a widget under the pointer,
        // since DragToOrbit refuses a drag that starts over the UI. The edge line is excluded for
        // the same reason.
        shade.RaycastTarget = false;
        var edge = Ui.Image(o, "Edge", T.Accent, 0);
        edge.SceneObject.Rect().Place(WidgetRect.TopRight, new Vector2(3, 720));
        edge.RaycastTarget = false;
        return o;
    }

    /// <summary>
    /// The only one of the four menus left active, so it is what the player sees when the scene
    /// opens.
    /// </summary>
    static SceneObject MainMenu(SceneObject ui, garageScript g)
    {
        var menu = Ui.Box(ui, "MainMenu");
        var title = Ui.Label(menu, "Title", "DENTWAVE", 56, bold: true);
        title.SceneObject.Rect().At(56, 64, 400, 70);
        title.Shadow = true;
        var tag = Ui.Label(menu, "Tagline", "Crash. Dent. Survive.", T.FontBody);
        tag.Color = T.Accent;
        tag.SceneObject.Rect().At(60, 132, 400, 30);

        // These three arrays are matched by index, so an entry added or moved in one must be added
        // or moved in all. The look also depends on position: index 0 is the primary button and
        // index 3 the quiet one.
        string[] captions = { "PLAY", "GARAGE", "OPTIONS", "EXIT" };
        Action[] runs = { g.OnPlayClick, g.OnStartClick, g.OnOptionsClick, g.OnExitClick };
        string[] names = { "PlayButton", "GarageButton", "OptionsButton", "ExitButton" };
        for (int i = 0; i < captions.Length; i++)
        {
            var look = i == 0 ? ButtonLook.Primary : i == 3 ? ButtonLook.Quiet : ButtonLook.Secondary;
            var b = Ui.Button(menu, names[i], captions[i], runs[i], look);
            // A pitch of 68 puts the four buttons at y 200, 268, 336 and 404. The name card starts
            // at 520, so there is room for one more button at 472 only if it is no taller than 48.
            b.SceneObject.Rect().At(60, 200 + i * 68, 320, T.ButtonHeight);
        }

        var nameCard = Ui.Box(menu, "NameCard");
        nameCard.Rect().At(60, 520, 360, 110);
        var nameLabel = Ui.Label(nameCard, "NameLabel", "DRIVER NAME", T.FontSmall, bold: true);
        nameLabel.Color = T.TextMuted;
        nameLabel.SceneObject.Rect().At(0, 0, 360, 24);
        var field = Ui.InputField(nameCard, "PlayerNameInput", "Your name", maxLength: 20);
        field.SceneObject.Rect().At(0, 30, 252, T.ButtonHeight);
        // Both fields point at the same input field, which serves for typing the name and for
        // showing it. A change made through one is seen through the other.
        g.playerNameInput = g.playerNameText = field;
        var ok = Ui.Button(nameCard, "PlayerNameOkButton", "OK", g.OnPlayerNameOkClick, ButtonLook.Secondary);
        ok.SceneObject.Rect().At(264, 30, 96, T.ButtonHeight);

        var car = menu.CreateChild("MainMenuCar");
        car.AddComponent<WidgetRect>().Place(WidgetRect.BottomRight, new Vector2(300, 160), new Vector2(-40, -40));
        // The picture gets no texture and CarName no text here. Only their parent is stored on
        // garageScript, so the names of the children matter to code that looks them up.
        var picture = car.AddComponent<Image>();
        picture.CornerRadius = T.SmallRadius;
        picture.RaycastTarget = false;
        var carName = Ui.Label(car, "CarName", "", T.FontLarge, bold: true, TextAlign.Right);
        carName.Shadow = true;
        carName.SceneObject.Rect().Place(WidgetRect.BottomRight, new Vector2(300, 40), new Vector2(0, 0));
        g.mainMenuCar = car;
        return menu;
    }

    // ---- garage ----

    static SceneObject GarageMenu(SceneObject ui, garageScript g)
    {
        var menu = Ui.Box(ui, "GarageMenu");
        // Hidden until the garage is opened. Of its three views only the car list stays active
        // inside it, so that is the view that appears when this menu is switched on.
        menu.SetActive(false);
        var back = Ui.Button(menu, "GarageBackButton", "BACK", g.OnGarageBackClick, ButtonLook.Secondary);
        back.SceneObject.Rect().At(32, 28, 150, 48);
        var title = Ui.Label(menu, "GarageTitle", "GARAGE", T.FontLarge, bold: true);
        title.Shadow = true;
        title.SceneObject.Rect().At(200, 28, 300, 48);

        SpecCard(menu, g);
        g.mainGarageMenu = CarListView(menu, g);
        g.carShopMenu = ShopView(menu, g);
        g.tuningItemsMenu = TuningItemsView(menu, g);

        var locked = Ui.Box(menu, "LockedMenu");
        // Anchored to the top centre of the menu and not to a card, so the sign can be shown with
        // any of the three views.
        locked.Rect().Place(WidgetRect.TopCenter, new Vector2(180, 40), new Vector2(0, 34));
        Ui.Label(locked, "Text", "LOCKED", T.FontBody, bold: true, TextAlign.Center).Color = T.Danger;
        locked.SetActive(false);
        g.lockedMenu = locked;
        return menu;
    }

    /// <summary>
    /// Adds one specItem per row to g.specItems, engine first and brakes second, so the index in
    /// that list has a meaning. The names and max arrays must stay the same length as the loop.
    /// </summary>
    static void SpecCard(SceneObject menu, garageScript g)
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
            // Ui.Bar returns the fill, whose parent is the bar's track. Position and size go on
            // the track, because the fill only shows the progress inside it.
            now.SceneObject.Parent!.Rect().At(20, y + 26, 290, 10);
            var with = Ui.Bar(card, names[e] + "TuningBar", 0, T.Success);
            with.SceneObject.Parent!.Rect().At(20, y + 40, 290, 6);
            // The two bars share one maxValue, so their lengths can be compared: an engine value
            // of 450 against 900 is half a bar on either.
            g.specItems.Add(new specItem { name = names[e], progress = now, progressTuning = with, value = value, maxValue = max[e] });
        }
    }

    /// <summary>
    /// The frame shared by the car list, the shop and the tuning items. It returns the card for the
    /// caller's buttons and passes out the empty list that rows go into. The caption's name is
    /// relied on by TuningItemsView, which finds it by "Caption".
    /// </summary>
    static SceneObject BottomCard(SceneObject parent, string name, string title, out SceneObject list)
    {
        var card = Ui.Panel(parent, name, new Vector2(1216, 190));
        card.Rect().Place(WidgetRect.BottomCenter, new Vector2(1216, 190), new Vector2(0, -24));
        var caption = Ui.Label(card, "Caption", title, T.FontSmall, bold: true);
        caption.Color = T.TextMuted;
        caption.SceneObject.Rect().At(24, 12, 400, 24);
        list = Ui.ScrollList(card, "List", ListKind.Horizontal, out _);
        // The list's parent is stretched, as it is the frame the list sits in. The left margin of
        // 72 clears the previous arrow, which ends at 60. The right margin of 300 clears the
        // 220-wide button column and the next arrow, which reaches 256 + 40 = 296.
        list.Parent!.Rect().Stretch(72, 44, 300, 16);
        return card;
    }

    static SceneObject CarListView(SceneObject menu, garageScript g)
    {
        var view = Ui.Box(menu, "MainGarageMenu");
        var card = BottomCard(view, "CarList", "YOUR CARS", out var list);
        g.carGarageScroll = list;
        // Only the template is made here; the list itself is left empty.
        g.carGarageButton = CarButtonTemplate();
        Arrows(card, g);

        var shop = Ui.Button(card, "CarShopButton", "CAR SHOP", g.OnCarShopClick, ButtonLook.Secondary);
        shop.SceneObject.Rect().Place(WidgetRect.TopRight, new Vector2(220, 52), new Vector2(-24, 46));
        // Racing from the garage: back to the main menu's side, then the track list.
        var race = Ui.Button(card, "GarageNextButton", "RACE", ButtonLook.Primary);
        // Two handlers on one button: the first leaves the garage menu, the second goes on to the
        // race choice. Both are needed, since neither button action alone covers leaving and going
        // on.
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
        layout.FitContent = false;
        g.tuningTypesMenu = types;
        // The column starts empty and is stored apart from its panel, so the rows can be replaced
        // without touching the caption, while the panel is what gets shown or hidden.
        g.tuningTypes = column;
        g.tuningTypeButton = TuningTypeTemplate();
        return view;
    }

    /// <summary>
    /// Used by both the car list and the shop, which therefore step through cars with the same
    /// handler: -1 for the previous car, 1 for the next.
    /// </summary>
    static void Arrows(SceneObject card, garageScript g)
    {
        var prev = Ui.Button(card, "PrevCarButton", "<", ButtonLook.Quiet);
        // The step is bound in a lambda, which has no useful name of its own, so the handler's
        // name is passed beside it. Buttons that take a method directly need no such name.
        prev.AddClick(nameof(garageScript.OnChangeCarClick), () => g.OnChangeCarClick(-1));
        prev.SceneObject.Rect().Place(WidgetRect.MiddleLeft, new Vector2(40, 110), new Vector2(20, 14));
        var next = Ui.Button(card, "NextCarButton", ">", ButtonLook.Quiet);
        next.AddClick(nameof(garageScript.OnChangeCarClick), () => g.OnChangeCarClick(1));
        // 256 is the button column's margin of 24 plus its width of 220 plus a gap of 12, so a
        // wider column needs a larger offset here and a larger right margin in BottomCard.
        next.SceneObject.Rect().Place(WidgetRect.MiddleRight, new Vector2(40, 110), new Vector2(-256, 14));
    }

    static SceneObject ShopView(SceneObject menu, garageScript g)
    {
        var view = Ui.Box(menu, "CarShopMenu");
        view.SetActive(false);
        var card = BottomCard(view, "ShopList", "CAR SHOP", out var list);
        g.carShopScroll = list;

        var buy = Ui.Button(card, "CarShopBuyButton", "", ButtonLook.Primary);
        buy.SceneObject.Rect().Place(WidgetRect.TopRight, new Vector2(220, 84), new Vector2(-24, 40));
        // The button's own caption is squeezed into the top row to make room for two more labels:
        // BUY at 6 to 28, the car's name at 30 to 52 and its price at 52 to 78, inside a height of
        // 84.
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
        var card = BottomCard(view, "ItemList", "", out var list);
        // The card's caption doubles as the item name, which is why the card is created with an
        // empty title and the label is restyled from muted small text to normal body text.
        g.itemNameText = card.FindChild("Caption")!.GetComponent<Label>();
        g.itemNameText!.Color = T.Text;
        g.itemNameText.FontSize = T.FontBody;
        g.tuningItemsScroll = list;
        g.tuningItemsButton = ItemButtonTemplate();

        var buy = Ui.Button(card, "BuyItemButton", "$0", g.OnBuyItemClick, ButtonLook.Primary);
        buy.SceneObject.Rect().Place(WidgetRect.TopRight, new Vector2(220, 64), new Vector2(-24, 46));
        // A caption of its own name, so a playtest can read the price or "Owned".
        buy.SceneObject.FindChild("Text")!.Name = "BuyItemButtonText";
        // After the renaming above, a lookup of "Text" on this button finds nothing; the caption
        // must be sought as "BuyItemButtonText".
        g.buyItemButton = buy.SceneObject;
        var back = Ui.Button(card, "TuningBackButton", "BACK", g.OnTuningItemBackClick, ButtonLook.Secondary);
        back.SceneObject.Rect().Place(WidgetRect.TopRight, new Vector2(220, 52), new Vector2(-24, 122));
        return view;
    }

    // ---- row templates ----

    static SceneObject Detached(Button b)
    {
        // Ui.Button needs a parent to build under, so each template is made in a temporary holder
        // and cut loose here. With no parent it belongs to no screen and is not shown itself.
        var o = b.SceneObject;
        o.SetParent(null, keepWorldPose: false);
        return o;
    }

    /// <summary>
    /// Despite its name this clips nothing: it is a highlight frame with a clear fill and an accent
    /// border, hidden until a row is to be marked.
    /// </summary>
    static SceneObject Mask(SceneObject row)
    {
        var mask = row.CreateChild("Mask");
        // The negative margin pushes the frame 3 units outside the row on every side, equal to the
        // border width, so the border surrounds the row without covering it. The corner radius
        // grows by the same 3 to stay parallel to the row's corners.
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
        // Clear until a picture is set, so that a row without one shows the badge instead of a
        // blank rectangle.
        var picture = Ui.Image(o, "Image", Color.Clear, T.SmallRadius);
        // The 36 units left at the foot hold the caption, which is 30 high and raised by 6.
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
        badge.AddComponent<WidgetRect>().Place(WidgetRect.Center, new Vector2(110, 34), new Vector2(0, -14));
        var body = badge.AddComponent<Image>();
        body.Color = new Color(1, 1, 1, 0.16f);
        body.CornerRadius = 10;
        body.RaycastTarget = false;
        var cabin = Ui.Image(badge, "Cabin", new Color(1, 1, 1, 0.16f), 8);
        // Raised by 16 with a height of 18, so the cabin overlaps the body by 2 and no gap shows
        // between them.
        cabin.SceneObject.Rect().Place(WidgetRect.TopCenter, new Vector2(60, 18), new Vector2(0, -16));
        cabin.RaycastTarget = false;
        for (int w = 0; w < 2; w++)
        {
            var wheel = Ui.Image(badge, "Wheel" + w, new Color(0, 0, 0, 0.55f), 9);
            // The wheels start at x 16 and 76 and are 18 wide, leaving 16 on each side of the
            // 110-wide body. A radius of 9 is half their size, which makes them round.
            wheel.SceneObject.Rect().Place(WidgetRect.BottomLeft, new Vector2(18, 18), new Vector2(16 + w * 60, 8));
            wheel.RaycastTarget = false;
        }
    }

    /// <summary>
    /// Unlike the car and item templates, this one has no buttonIndexScript and no highlight frame,
    /// so code that handles all rows alike must not expect them here.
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
        o.Rect().Size = new Vector2(130, 120);
        o.AddComponent<buttonIndexScript>();
        var picture = Ui.Image(o, "Image", Color.White, T.SmallRadius);
        picture.SceneObject.Rect().Stretch(10, 10, 10, 40);
        picture.RaycastTarget = false;
        var itemName = Ui.Label(o, "ItemName", "", T.FontSmall, bold: true, TextAlign.Center);
        // Covers the same area as the picture, so the name is written across it and wraps within
        // the row's 130 width. The button's own "Text" stays free for the line at the foot.
        itemName.SceneObject.Rect().Stretch(10, 10, 10, 40);
        itemName.Wrap = true;
        var text = o.FindChild("Text")!;
        text.Rect().Place(WidgetRect.BottomCenter, new Vector2(120, 30), new Vector2(0, -6));
        Mask(o);
        return Detached(b);
    }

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
            // Each row needs 84: the button takes 60 and its hint, a child placed at y 62, ends at
            // 82. The fifth row's hint ends at 568, just above the back button at 586.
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
        // Always makes TrackButtonCount buttons, however many tracks the catalogue holds, and adds
        // them to g.tracks in order, so entry a there is button a.
        for (int a = 0; a < TrackButtonCount; a++)
        {
            var b = Ui.Button(menu, "Track" + (a + 1), "", ButtonLook.Quiet);
            // The remainder picks the column and the whole-number division the row: a = 3 gives x
            // 260 and y 300, the right button of the second row.
            b.SceneObject.Rect().At(60 + (a % 2) * 200, 170 + (a / 2) * 130, 184, 116);
            // Worked out into a local before the lambda is made. A for loop's variable is shared
            // by all lambdas made in it, so capturing a itself would give every button the value 5
            // left after the loop.
            int argument = garageScript.TrackButtonArgument(a);
            b.AddClick(nameof(garageScript.OnSelectTrackClick), () => g.OnSelectTrackClick(argument));
            var picture = Ui.Image(b.SceneObject, "Image", Color.White, T.SmallRadius);
            // The bounds check keeps a button beyond the end of the catalogue from asking for an
            // image. The next line then draws a picture both for that case and for a track whose
            // image is null.
            picture.Texture = a < g.constants.tracks.Count ? g.constants.GetTrackImage(a) : null;
            picture.Texture ??= TrackPicture(a);
            picture.RaycastTarget = false;
            // The picture is the button's face; the caption sits on a dark band along its foot.
            var band = Ui.Image(b.SceneObject, "Band", new Color(0, 0, 0, 0.6f), 0);
            band.SceneObject.Rect().Bottom(36);
            band.RaycastTarget = false;
            var text = b.SceneObject.FindChild("Text")!;
            // Removing and re-adding the caption makes it the last child. The picture and the band
            // were added after it and would otherwise be drawn over it.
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
        // The index wraps, so a sixth picture would reuse the first hue.
        var hues = new[] { new Color(0.95f, 0.45f, 0.2f), new Color(0.3f, 0.6f, 0.95f), new Color(0.45f, 0.85f, 0.5f), new Color(0.9f, 0.3f, 0.5f), new Color(0.85f, 0.75f, 0.3f) };
        var hue = hues[a % hues.Length];
        var t = new Texture2D(64, 40, "track" + (a + 1)) { Repeat = false };
        t.Fill((u, v) =>
        {
            if (v > 0.62f)
            {
                // The road's half-width grows from 0.04 at the horizon (v = 0.62) to about 0.38 at
                // the foot (v = 1), which gives the perspective.
                float road = MathF.Abs(u - 0.5f) < (v - 0.62f) * 0.9f + 0.04f ? 1f : 0f;
                var ground = Color.Lerp(new Color(0.12f, 0.13f, 0.15f), new Color(0.2f, 0.21f, 0.24f), road);
                // Cuts the centre line into dashes 1/30 of the height each: v = 0.71 gives 21,
                // odd, so a gap; v = 0.74 gives 22, even, so a dash.
                bool stripe = road > 0 && MathF.Abs(u - 0.5f) < 0.012f + (v - 0.62f) * 0.02f && (int)(v * 30) % 2 == 0;
                return stripe ? new Color(0.95f, 0.9f, 0.6f) : ground;
            }
            // The blend runs from the dark colour at the top (v = 0) to the dimmed hue at the
            // horizon, where the factor reaches 0.
            return Color.Lerp(hue * 0.55f, new Color(0.08f, 0.09f, 0.14f), 1f - v / 0.62f);
        });
        return t;
    }

    // ---- always on top ----

    static void MoneyBar(Scene scene, garageScript g)
    {
        var root = Ui.Screen(scene, "MoneyUI", sortOrder: 5);
        var bar = root.CreateChild("MoneyBar");
        bar.AddComponent<WidgetRect>().Place(WidgetRect.TopRight, new Vector2(290, 56), new Vector2(-32, 24));
        var back = bar.AddComponent<Image>();
        back.Color = T.Panel;
        // Half the bar's height of 56, which rounds the ends fully; the plus button's 22 is
        // likewise half of 44.
        back.CornerRadius = 28;
        back.BorderColor = T.PanelBorder;
        back.BorderWidth = 1;
        var money = Ui.Label(bar, "PlayerMoneyText", "$0", T.FontLarge, bold: true, TextAlign.Right);
        money.Color = new Color(1f, 0.84f, 0.35f);
        money.SceneObject.Rect().Stretch(20, 0, 76, 0);
        g.playerMoneyText = money;
        var plus = Ui.Button(bar, "MoneyShopButton", "+", g.OnMoneyShopClick, ButtonLook.Primary);
        plus.SceneObject.Rect().Place(WidgetRect.MiddleRight, new Vector2(44, 44), new Vector2(-6, 0));
        plus.SceneObject.GetComponent<Image>()!.CornerRadius = 22;
    }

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
        // BUY gets no action in this method. CANCEL and the back action only hide the dialog, so
        // nothing built here spends money.
        var yes = Ui.Button(panel, "SureYesButton", "BUY", ButtonLook.Primary);
        yes.SceneObject.Rect().At(36, 134, 176, 52);
        var no = Ui.Button(panel, "SureNoButton", "CANCEL", "OnSureNoClick", () => sure.SetActive(false), ButtonLook.Secondary);
        no.SceneObject.Rect().At(228, 134, 176, 52);
        // Given the same name and effect as CANCEL, so leaving by either way ends in the same
        // state.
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
        // The dialog is closed as well as the shop opened, so it is not still waiting when the
        // player leaves the shop.
        get.AddClick("OnNotEnoughOkClick", () => poor.SetActive(false));
        get.AddClick(g.OnMoneyShopClick);
        get.SceneObject.Rect().At(228, 134, 176, 52);
        poor.AddComponent<BackAction>().Set("OnNotEnoughOkClick", () => poor.SetActive(false));
        poor.SetActive(false);
        g.notEnough = poor;
    }

    static void LoadingBar(Scene scene, garageScript g)
    {
        var root = Ui.Screen(scene, "LoadingUI", sortOrder: 20);
        var fill = Ui.Bar(root, "LoadingBar", 0);
        // The label is a child of the track too, so switching the track off hides bar, fill and
        // text together. garageScript receives only the fill, so showing the bar means activating
        // the fill's parent.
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
        // No reference is stored on garageScript, so the screen's name is the only handle for
        // opening it. The same name also forms the back button's name and handler: "ShopMenu"
        // gives "ShopMenuBackButton" and "OnShopMenuBackClick".
        var root = Ui.Screen(scene, name, sortOrder: 30);
        var group = root.AddComponent<PanelGroup>();
        // Hidden through the group while the object stays active, unlike the dialogs, so opening
        // it means making the group visible and not calling SetActive.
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
        var back = Ui.Button(panel, name + "BackButton", "BACK", "On" + name + "BackClick", Close, ButtonLook.Secondary);
        back.SceneObject.Rect().Place(WidgetRect.BottomCenter, new Vector2(200, 52), new Vector2(0, -30));
        root.AddComponent<BackAction>().Set("On" + name + "BackClick", Close);
    }
}
