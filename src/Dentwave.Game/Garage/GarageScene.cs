using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;

namespace Dentwave.Game.Garage;

/// <summary>
/// The garage: a showroom with the car on a lit turntable, and the menus around it (main menu, garage with car
/// list, shop and tuning, modes, tracks, purchase dialogs, loading bar, and the options and money-shop overlays).
/// </summary>
public static partial class GarageScene
{
    public const int TrackButtonCount = 5;
    static Theme T => Theme.Current;

    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        UiSystem.Install(runtime);
        if (!runtime.Resources.Has(GameConstants.CarTemplateName(0))) Assets.CarTemplates.Register(runtime);
        var g = scene.Create(garageScript.ObjectName).AddComponent<garageScript>();
        g.constants = GameConstants.Instance;
        g.testMoney = runtime.Services.Get<GarageSettings>()?.TestMoney ?? 0;

        Showroom(scene, g);
        BuildMenus(scene, g);
    }

    /// <summary>The stage with the car's spot and the view points, and the camera that glides between them.</summary>
    static void Showroom(Scene scene, garageScript g)
    {
        var stage = Stages.GarageStage.Build(scene);
        g.spawnPoint = stage.SpawnPoint;
        g.lookPoint = stage.SpawnPoint;
        g.cameraPivots.AddRange(stage.CameraPivots);
        // The menus take the left of the screen: every view turns a little left so the car sits right of centre.
        foreach (var view in stage.CameraPivots)
            view.Transform.Rotation = Quaternion.Concatenate(view.Transform.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -ViewTurnDegrees * MathUtil.Deg2Rad));
        g.currentTarget = g.cameraPivots[0];

        // The camera starts further out and glides in as the garage opens.
        var main = g.cameraPivots[0].Transform;
        var cam = scene.Create("Main Camera", main.Position * 1.35f + new Vector3(0, 0.6f, 0), main.Rotation);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClip = 120f;
        cam.AddComponent<DragToOrbit>().rig = stage.CameraPivots[0].Parent;
        g.mainCamera = cam;
    }

    const float ViewTurnDegrees = 12f;

    static void BuildMenus(Scene scene, garageScript g)
    {
        var ui = Ui.Screen(scene, "GarageUI");
        g.background = Background(ui);
        g.mainMenu = MainMenu(ui, g);
        g.garageMenu = GarageMenu(ui, g);
        g.raceTypeMenu = RaceTypeMenu(ui, g);
        g.selectTrackMenu = TrackMenu(ui, g);
        MoneyBar(scene, g);
        Dialogs(scene, g);
        LoadingBar(scene, g);
        Shell.OptionsMenu.Build(scene);
        Shell.musicScript.Create(scene);
        Monetisation.MoneyShop.Build(scene);
    }

    // ---- main menu ----

    static SceneObject Background(SceneObject ui)
    {
        var o = ui.CreateChild("Background");
        // The menus' column down the left, as tall as the screen at any size.
        var r = o.AddComponent<WidgetRect>();
        r.AnchorMin = Vector2.Zero; r.AnchorMax = new Vector2(0, 1); r.Pivot = Vector2.Zero;
        r.Size = new Vector2(470, 0); r.Position = Vector2.Zero;
        var shade = o.AddComponent<Image>();
        shade.Color = new Color(0.02f, 0.025f, 0.04f, 0.72f);
        shade.RaycastTarget = false;
        var edge = Ui.Image(o, "Edge", T.Accent, 0);
        edge.SceneObject.Rect().Stretch(467, 0, 0, 0);
        edge.RaycastTarget = false;
        return o;
    }

    /// <summary>The left column's content, 1280 x 720 screen units tall, kept in the middle of a taller screen.</summary>
    static SceneObject Column(SceneObject menu)
    {
        var column = menu.CreateChild("Column");
        column.AddComponent<WidgetRect>().Place(WidgetRect.MiddleLeft, new Vector2(470, 720));
        return column;
    }

    static SceneObject MainMenu(SceneObject ui, garageScript g)
    {
        var menu = Ui.Box(ui, "MainMenu");
        var column = Column(menu);
        var title = Ui.Label(column, "Title", "DENTWAVE", 56, bold: true);
        title.SceneObject.Rect().At(56, 64, 400, 70);
        title.Shadow = true;
        var tag = Ui.Label(column, "Tagline", "Crash. Dent. Survive.", T.FontBody);
        tag.Color = T.Accent;
        tag.SceneObject.Rect().At(60, 132, 400, 30);

        string[] captions = { "PLAY", "GARAGE", "OPTIONS", "EXIT" };
        Action[] runs = { g.OnPlayClick, g.OnStartClick, g.OnOptionsClick, g.OnExitClick };
        string[] names = { "PlayButton", "GarageButton", "OptionsButton", "ExitButton" };
        for (int i = 0; i < captions.Length; i++)
        {
            var look = i == 0 ? ButtonLook.Primary : i == 3 ? ButtonLook.Quiet : ButtonLook.Secondary;
            var b = Ui.Button(column, names[i], captions[i], runs[i], look);
            b.SceneObject.Rect().At(60, 200 + i * 68, 320, T.ButtonHeight);
        }

        var nameCard = Ui.Box(column, "NameCard");
        nameCard.Rect().At(60, 520, 360, 110);
        var nameLabel = Ui.Label(nameCard, "NameLabel", "DRIVER NAME", T.FontSmall, bold: true);
        nameLabel.Color = T.TextMuted;
        nameLabel.SceneObject.Rect().At(0, 0, 360, 24);
        var field = Ui.InputField(nameCard, "PlayerNameInput", "Your name", maxLength: 20);
        field.SceneObject.Rect().At(0, 30, 252, T.ButtonHeight);
        g.playerNameInput = g.playerNameText = field;
        var ok = Ui.Button(nameCard, "PlayerNameOkButton", "OK", g.OnPlayerNameOkClick, ButtonLook.Secondary);
        ok.SceneObject.Rect().At(264, 30, 96, T.ButtonHeight);

        var car = menu.CreateChild("MainMenuCar");
        car.AddComponent<WidgetRect>().Place(WidgetRect.BottomRight, new Vector2(300, 160), new Vector2(-40, -40));
        var picture = car.AddComponent<Image>();
        picture.CornerRadius = T.SmallRadius;
        picture.RaycastTarget = false;
        var carName = Ui.Label(car, "CarName", "", T.FontLarge, bold: true, TextAlign.Right);
        carName.Shadow = true;
        carName.SceneObject.Rect().Place(WidgetRect.BottomRight, new Vector2(300, 40), new Vector2(0, 0));
        g.mainMenuCar = car;
        car.AddComponent<MenuCarPicture>().garage = g;
        Monetisation.LinkButtons.Community(menu);
        return menu;
    }

}
