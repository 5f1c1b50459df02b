/*
 * Builds the online lobby scene in code and wires its widgets to the components that run it. Build
 * first prepares the UI system, the car templates, the player record and the backdrop, then puts
 * the controllers on one object, and only then makes the views, because the view helpers take
 * those controllers as arguments and bind clicks to their methods. Widgets that change later are
 * handed back the other way, through fields such as network.statusText or through return values,
 * so the controllers reach them by reference.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.Platform;
using Dentwave.Network.Client;
using Dentwave.Network.Protocol;

namespace Dentwave.Game.Lobby;

/// <summary>
/// The online lobby "multiplayer" on the street backdrop: the room list with the create-room control, and the
/// room panel (players, track, car, chat, ready and race) with its car preview stand and the kick dialog.
/// </summary>
public static partial class LobbyScene
{
    /// <summary>
    /// Read anew at each use, so a widget gets the theme that is current at the moment it is built.
    /// </summary>
    static Theme T => Theme.Current;

    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        UiSystem.Install(runtime);
        // The template of car 0 stands for the whole set: once it is registered the others are
        // taken to be there too, and a second visit to the lobby does not register them again.
        if (!runtime.Resources.Has(GameConstants.CarTemplateName(0))) Assets.CarTemplates.Register(runtime);
        // Started here directly (development, tests) the game has no player record from the boot scene yet.
        PlayerGameNetwork.Ensure(scene);
        Stages.LobbyBackdrop.Build(scene);

        var controllers = scene.Create("LobbyControllers");
        var network = controllers.AddComponent<LobbyGameNetwork>();
        var lobby = controllers.AddComponent<LobbyFunction>();
        var canvas = controllers.AddComponent<CanvasManager>();
        canvas._lobbyFunction = lobby;
        var create = controllers.AddComponent<CreateNewRoom>();

        var ui = Ui.Screen(scene, "LobbyUI");
        StatusBar(ui, network);
        network.rooms = RoomsView(ui, lobby, out var roomList);
        lobby._roomListDisplay = roomList;
        // CreateView returns the whole card, so createButton covers the name field and the message
        // as well as the button.
        network.createButton = CreateView(ui, create, network);
        network.createdRoom = RoomPanel(scene, ui, network);
    }

    // ---- always shown ----

    static void StatusBar(SceneObject ui, LobbyGameNetwork network)
    {
        var bar = ui.CreateChild("StatusBar");
        bar.AddComponent<WidgetRect>().Place(WidgetRect.TopRight, new Vector2(420, 48), new Vector2(-32, 28));
        var back = bar.AddComponent<Image>();
        back.Color = T.Panel;
        back.CornerRadius = 24;
        back.BorderColor = T.PanelBorder;
        back.BorderWidth = 1;
        var dot = Ui.Image(bar, "StatusDot", T.Success, 6);
        dot.SceneObject.Rect().Place(WidgetRect.MiddleLeft, new Vector2(12, 12), new Vector2(20, 0));
        dot.RaycastTarget = false;
        var status = Ui.Label(bar, "StatusText", "Offline", T.FontSmall, bold: true);
        // The text starts at 42 to clear the dot, which begins at 20 and is 12 wide, leaving a gap
        // of 10.
        status.SceneObject.Rect().Stretch(42, 0, 16, 0);
        network.statusText = status;
        var retry = Ui.Button(bar, "RetryButton", "RETRY", nameof(LobbyGameNetwork.OnRetryClick), network.OnRetryClick, ButtonLook.Primary);
        retry.SceneObject.Rect().Place(WidgetRect.MiddleRight, new Vector2(96, 36), new Vector2(-6, 0));
        retry.SceneObject.SetActive(false);
        // The network component gets the scene object, not the Button, so it can show or hide the
        // control as a whole; it starts hidden.
        network.retryButton = retry.SceneObject;
    }

    // ---- the room list ----

    static SceneObject RoomsView(SceneObject ui, LobbyFunction lobby, out RoomListDisplay list)
    {
        var view = Ui.Box(ui, "RoomsMenu");
        var title = Ui.Label(view, "LobbyTitle", "ONLINE LOBBY", T.FontLarge, bold: true);
        title.Shadow = true;
        title.SceneObject.Rect().At(200, 28, 400, 48);

        var card = Ui.Panel(view, "RoomListCard", new Vector2(800, 592));
        card.Rect().At(32, 96, 800, 592);
        Caption(card, "ROOMS", 24, 16);
        string[] heads = { "ROOM", "PLAYERS", "STATUS", "TRACK" };
        // Paired with heads by index, and lined up with the row template: the scroll area is inset
        // by 16, so row labels at 24, 284, 384 and 514 land at 40, 300, 400 and 530. Move a column
        // in both places.
        float[] at = { 40, 300, 400, 530 };
        for (int i = 0; i < heads.Length; i++)
        {
            var head = Ui.Label(card, "Head" + heads[i], heads[i], 14, bold: true);
            head.Color = T.TextMuted;
            head.SceneObject.Rect().At(at[i], 52, 140, 20);
        }
        var content = Ui.ScrollList(card, "RoomScroll", ListKind.Vertical, out _);
        // ScrollList returns the content that moves; the inset belongs on its parent, the area
        // that stays in place.
        content.Parent!.Rect().Stretch(16, 80, 16, 16);
        content.Name = LobbyGameNetwork.RoomContentName;
        content.GetComponent<ListLayout>()!.Spacing = 8;
        // The display sits on the content object because it makes its rows under its own scene
        // object, where the list layout stacks them.
        list = content.AddComponent<RoomListDisplay>();
        list._roomTemplate = RoomRowTemplate();

        var empty = Ui.Label(card, "NoRoomsText", "No rooms yet. Create one and your friends will see it here.", T.FontBody, align: TextAlign.Center);
        empty.Color = T.TextMuted;
        empty.Wrap = true;
        empty.SceneObject.Rect().At(100, 260, 600, 60);
        // The message hangs on the card, outside the scrolled content, so it is not laid out among
        // the rows.
        list.emptyList = empty.SceneObject;

        // A lambda cannot capture an out parameter, so the back handlers use this local reference.
        var roomsDisplay = list;
        var back = Ui.Button(view, "BackButton", "BACK", nameof(RoomListDisplay.OnBackClick), () => roomsDisplay.OnBackClick(), ButtonLook.Secondary);
        back.SceneObject.Rect().At(32, 28, 150, 48);
        // Shares the button's handler, so leaving by either way stops reconnecting and disconnects
        // before the garage loads.
        view.AddComponent<BackAction>().Set(nameof(RoomListDisplay.OnBackClick), () => roomsDisplay.OnBackClick());
        return view;
    }

    /// <summary>
    /// Builds the row that RoomListDisplay copies for each room. The display finds the parts by
    /// their child names (RoomName, PlayersCount, Status, MapName, ButtonConnect), so a name
    /// changed here must change there too.
    /// </summary>
    static SceneObject RoomRowTemplate()
    {
        var holder = new SceneObject("Templates");
        var row = holder.CreateChild("RoomRow");
        row.AddComponent<WidgetRect>().Size = new Vector2(760, 60);
        var back = row.AddComponent<Image>();
        back.Color = T.Surface;
        back.CornerRadius = T.SmallRadius;
        back.RaycastTarget = false;
        var name = Ui.Label(row, "RoomName", "", T.FontBody, bold: true);
        name.Clip = true;
        name.SceneObject.Rect().At(24, 0, 250, 60);
        Ui.Label(row, "PlayersCount", "", T.FontBody).SceneObject.Rect().At(284, 0, 90, 60);
        Ui.Label(row, "Status", "", T.FontSmall, bold: true).SceneObject.Rect().At(384, 0, 120, 60);
        var map = Ui.Label(row, "MapName", "", T.FontSmall);
        map.Color = T.TextMuted;
        map.Clip = true;
        map.SceneObject.Rect().At(514, 0, 120, 60);
        // No click is bound yet: the room is known only when InstanceRoomList fills a copy of this
        // row.
        var join = Ui.Button(row, "ButtonConnect", "JOIN", ButtonLook.Primary);
        join.SceneObject.Rect().Place(WidgetRect.MiddleRight, new Vector2(100, 42), new Vector2(-10, 0));
        var rowNames = row.AddComponent<RoomList>();
        rowNames._roomNameText = name;
        // The holder served only to create the row; detached, the row is a root of its own and can
        // be copied without it.
        row.SetParent(null, keepWorldPose: false);
        return row;
    }

    static SceneObject CreateView(SceneObject ui, CreateNewRoom create, LobbyGameNetwork network)
    {
        var card = Ui.Panel(ui, "CreateRoomMenu", new Vector2(392, 300));
        card.Rect().At(856, 96, 392, 300);
        Caption(card, "CREATE A ROOM", 24, 16);
        var note = Ui.Label(card, "CreateNote", "Up to five players race in a room. Name it so your friends find it.", T.FontSmall);
        note.Color = T.TextMuted;
        note.Wrap = true;
        note.SceneObject.Rect().At(24, 48, 344, 48);
        // The field stops at the wire's limit for a room name, so a longer one cannot be typed.
        var field = Ui.InputField(card, "RoomNameInput", "Room name", maxLength: WireLimits.RoomName);
        field.SceneObject.Rect().At(24, 108, 344, T.ButtonHeight);
        // Submitting the field and clicking the button run the same method; the submitted text is
        // ignored because create holds the field itself.
        field.AddSubmit(_ => create.OnClick_CreateRoom());
        create._roomName = field;
        var button = Ui.Button(card, "CreateRoomButton", "CREATE", nameof(CreateNewRoom.OnClick_CreateRoom), create.OnClick_CreateRoom, ButtonLook.Primary);
        button.SceneObject.Rect().At(24, 172, 344, T.ButtonHeight);
        var message = Ui.Label(card, "LobbyMessage", "", T.FontSmall, bold: true, TextAlign.Center);
        message.Color = T.Danger;
        message.Wrap = true;
        message.SceneObject.Rect().At(24, 236, 344, 48);
        network.lobbyMessage = message;
        return card;
    }

    static Label Caption(SceneObject card, string text, float x, float y)
    {
        var caption = Ui.Label(card, "Caption", text, T.FontSmall, bold: true);
        caption.Color = T.TextMuted;
        caption.SceneObject.Rect().At(x, y, 400, 24);
        return caption;
    }
}
