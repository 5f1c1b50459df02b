/*
 * Builds the widgets and the preview stage of the joined room in code and wires them to their
 * components. RoomPanel drives it: it creates one PlayerListDisplay on the player list, then hands
 * it to the card and menu builders, which store their widgets in its fields and attach its methods
 * as click actions. The chat card is separate and feeds its own PlayerChat. The room box, kick
 * dialog, car menu and stage all start hidden, and the two row templates are built once, detached
 * from any parent, for later copying.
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

// The room panel: players with their states, ready and race, track and car choice, the chat, the kick dialog and
// the car preview on its stand.
public static partial class LobbyScene
{
    /// <summary>Where the preview car stands in the street, in front of the lobby camera.</summary>
    static readonly Vector3 PreviewSpot = new(0, 0, 11);

    /// <summary>
    /// Builds the whole panel and returns it hidden. The display has to be created before the
    /// builders below run, because they write into its fields; the LobbyGameNetwork passed in
    /// receives just the name label, which its ShowRoom fills on joining.
    /// </summary>
    static SceneObject RoomPanel(Scene scene, SceneObject ui, LobbyGameNetwork network)
    {
        var room = Ui.Box(ui, "RoomMenu");
        var players = PlayersCard(room, out var content);
        var display = content.AddComponent<PlayerListDisplay>();
        // The view id is a fixed constant, so each game that builds this lobby gives the player
        // list the same id.
        content.AddComponent<NetworkView>().viewId = OnlineService.RoomPanelView;
        display.constants = GameConstants.Instance;
        display.createdRoom = room;
        display.playerNameTemplate = PlayerRowTemplate(display);
        // Starts with the name of each vehicle, in the order of the constants' list.
        display.openedCars = GameConstants.Instance.vehicles.Select(v => v.name).ToList();

        var leave = Ui.Button(room, "LeaveRoomButton", "LEAVE", nameof(PlayerListDisplay.OnBackButtonClick), display.OnBackButtonClick, ButtonLook.Secondary);
        leave.SceneObject.Rect().At(32, 28, 150, 48);
        // The back action runs the same method as the LEAVE button, so both ways out of the room
        // behave alike.
        room.AddComponent<BackAction>().Set(nameof(PlayerListDisplay.OnBackButtonClick), display.OnBackButtonClick);
        var name = Ui.Label(room, "RoomNameText", "", T.FontLarge, bold: true);
        name.Shadow = true;
        name.Clip = true;
        name.SceneObject.Rect().At(200, 28, 560, 48);
        network.createdRoomName = name;

        ReadyAndRace(players, display);
        TrackCard(room, display);
        CarCard(room, display);
        ChatCard(room);
        display.kickMenu = KickMenu(scene, display);
        // The car menu hangs under the screen and not under the room box, so it can stay visible
        // while the room box is hidden.
        display.selectCarMenu = CarPreviewMenu(ui, display);
        display.garage = PreviewStage(scene, display);

        room.SetActive(false);
        return room;
    }

    /// <summary>
    /// Returns the card for the buttons that go under the list, and passes out the scroll content,
    /// to which RoomPanel attaches the display and its network view.
    /// </summary>
    static SceneObject PlayersCard(SceneObject room, out SceneObject content)
    {
        var card = Ui.Panel(room, "PlayersCard", new Vector2(420, 592));
        card.Rect().At(32, 96, 420, 592);
        Caption(card, "PLAYERS", 24, 16);
        content = Ui.ScrollList(card, "PlayerScroll", ListKind.Vertical, out _);
        // The content's parent is what gets sized. The bottom inset of 100 leaves space for the 60
        // high button that sits 20 above the card's edge (80 in total).
        content.Parent!.Rect().Stretch(16, 48, 16, 100);
        content.Name = "PlayerList";
        content.GetComponent<ListLayout>()!.Spacing = 8;
        return card;
    }

    /// <summary>
    /// Builds the row that is copied for a player. Child names such as PlayerName, isReadyText and
    /// KickButton are how code finds the parts of a copy (see LobbyRows.SetText), so renaming one
    /// here means changing its lookups too.
    /// </summary>
    static SceneObject PlayerRowTemplate(PlayerListDisplay display)
    {
        var holder = new SceneObject("Templates");
        var row = holder.CreateChild("PlayerRow");
        row.AddComponent<WidgetRect>().Size = new Vector2(380, 56);
        row.AddComponent<PlayerListItem>();
        var back = Ui.Image(row, "RowBack", T.Surface, T.SmallRadius);
        back.RaycastTarget = false;
        var nick = Ui.Label(row, "PlayerName", "", T.FontBody, bold: true);
        nick.Clip = true;
        nick.SceneObject.Rect().At(20, 0, 180, 56);
        // The corner radius of 14 is half the 28 height, which rounds the ends into a pill.
        var state = Ui.Image(row, "isReady", new Color(1, 1, 1, 0.12f), 14);
        state.SceneObject.Rect().Place(WidgetRect.MiddleRight, new Vector2(92, 28), new Vector2(-66, 0));
        state.RaycastTarget = false;
        var text = Ui.Label(state.SceneObject, "isReadyText", "", 14, bold: true, TextAlign.Center);
        text.Color = new Color(0.05f, 0.06f, 0.08f);
        // No click action is attached here, since a template belongs to no particular player.
        var kick = Ui.Button(row, "KickButton", "✕", ButtonLook.Danger);
        kick.SceneObject.Rect().Place(WidgetRect.MiddleRight, new Vector2(44, 40), new Vector2(-10, 0));
        // The holder served just to create the row. Detached from it, the template stands alone,
        // and a copy gets its parent when it is made, as in LobbyRows.Make.
        row.SetParent(null, keepWorldPose: false);
        return row;
    }

    static void ReadyAndRace(SceneObject players, PlayerListDisplay display)
    {
        var ready = Ui.Button(players, "ReadyButton", "NOT READY", nameof(PlayerListDisplay.OnReadyButtonClick), display.OnReadyButtonClick, ButtonLook.Danger);
        ready.SceneObject.Rect().Place(WidgetRect.BottomCenter, new Vector2(388, 60), new Vector2(0, -20));
        // Relies on Ui.Button naming its caption child "Text" and giving it a Label; if either
        // changes, this throws while the scene is being built.
        ready.SceneObject.FindChild("Text")!.GetComponent<Label>()!.Color = new Color(0.05f, 0.06f, 0.08f);
        display.readyButton = ready.SceneObject;
        var race = Ui.Button(players, "RaceButton", "RACE", nameof(PlayerListDisplay.OnRaceButtonClick), display.OnRaceButtonClick, ButtonLook.Primary);
        // Same size and place as the ready button, so the two cover each other and just one of
        // them can be in use at a time. The display holds both objects in order to switch them.
        race.SceneObject.Rect().Place(WidgetRect.BottomCenter, new Vector2(388, 60), new Vector2(0, -20));
        display.raceButton = race.SceneObject;
    }

    /// <summary>
    /// Shared layout of the track and car cards. It attaches no actions: the arrows, picture and
    /// label go back to the caller, which wires them. The name prefixes the children, so "Track"
    /// gives "TrackPrevButton". At 288 high, cards at y 96 and 400 leave a gap of 16 and end at
    /// 688, level with the player and chat cards.
    /// </summary>
    static SceneObject ChoiceCard(SceneObject room, string name, string caption, float y, out Image picture, out Label label, out Button prev, out Button next)
    {
        var card = Ui.Panel(room, name, new Vector2(364, 288));
        card.Rect().At(468, y, 364, 288);
        Caption(card, caption, 24, 16);
        var frame = Ui.Image(card, name + "Frame", new Color(1, 1, 1, 0.05f), T.SmallRadius);
        frame.SceneObject.Rect().At(60, 48, 244, 150);
        frame.RaycastTarget = false;
        // Clear until a picture is set, so the frame shows through instead of a solid box.
        picture = Ui.Image(frame.SceneObject, name + "Image", Color.Clear, T.SmallRadius);
        picture.RaycastTarget = false;
        label = Ui.Label(card, name + "Name", "", T.FontBody, bold: true, TextAlign.Center);
        label.SceneObject.Rect().At(24, 206, 316, 30);
        prev = Ui.Button(card, name + "PrevButton", "<", ButtonLook.Quiet);
        prev.SceneObject.Rect().At(12, 90, 40, 66);
        next = Ui.Button(card, name + "NextButton", ">", ButtonLook.Quiet);
        next.SceneObject.Rect().At(312, 90, 40, 66);
        return card;
    }

    static void TrackCard(SceneObject room, PlayerListDisplay display)
    {
        ChoiceCard(room, "Track", "TRACK", 96, out var image, out var label, out var prev, out var next);
        // Both arrows register under the same method name; the direction, -1 or 1, is carried by
        // the lambda.
        prev.AddClick(nameof(PlayerListDisplay.OnChangeMapClick), () => display.OnChangeMapClick(-1));
        next.AddClick(nameof(PlayerListDisplay.OnChangeMapClick), () => display.OnChangeMapClick(1));
        display.trackImage = image;
        display.trackNameText = label;
        display.trackPrevButton = prev.SceneObject;
        display.trackNextButton = next.SceneObject;
    }

    static void CarCard(SceneObject room, PlayerListDisplay display)
    {
        var card = ChoiceCard(room, "Car", "YOUR CAR", 400, out var image, out var label, out var prev, out var next);
        // These arrows call OnRoomChangeCarClick, while those of the preview menu call
        // OnChangeCarClick; keep the two apart when changing either.
        prev.AddClick(nameof(PlayerListDisplay.OnRoomChangeCarClick), () => display.OnRoomChangeCarClick(-1));
        next.AddClick(nameof(PlayerListDisplay.OnRoomChangeCarClick), () => display.OnRoomChangeCarClick(1));
        display.carImage = image;
        display.carNameText = label;
        var look = Ui.Button(card, "SelectCarButton", "LOOK CLOSER", nameof(PlayerListDisplay.OnSelectCarClick), display.OnSelectCarClick, ButtonLook.Secondary);
        look.SceneObject.Rect().At(92, 240, 180, 36);
    }

    static void ChatCard(SceneObject room)
    {
        var card = Ui.Panel(room, "ChatCard", new Vector2(400, 592));
        card.Rect().At(848, 96, 400, 592);
        Caption(card, "CHAT", 24, 16);
        var content = Ui.ScrollList(card, "ChatScroll", ListKind.Vertical, out _);
        content.Parent!.Rect().Stretch(16, 48, 16, 84);
        content.Name = "ChatLines";
        content.GetComponent<ListLayout>()!.Spacing = 4;
        var chat = content.AddComponent<PlayerChat>();
        // The chat has its own network view with its own constant, separate from the one on the
        // player list.
        content.AddComponent<NetworkView>().viewId = OnlineService.ChatView;
        chat.playerMessageTemplate = MessageRowTemplate();

        // The nickname and separator share the chat line with the typed text, so their lengths
        // come off the limit. With a line of 200, a nickname of 20 and a separator of 2, for
        // example, 178 characters could be typed.
        var entry = Ui.InputField(card, PlayerChat.EntryName, "Say something", maxLength: WireLimits.ChatLine - WireLimits.NickName - WireVocabulary.ChatSeparator.Length);
        entry.SceneObject.Rect().Place(WidgetRect.BottomLeft, new Vector2(268, T.ButtonHeight), new Vector2(16, -16));
        // Submitting the field ignores the passed text and takes the same path as the SEND button.
        entry.AddSubmit(_ => chat.OnSendClick());
        chat._messageText = entry;
        var send = Ui.Button(card, "SendButton", "SEND", nameof(PlayerChat.OnSendClick), chat.OnSendClick, ButtonLook.Primary);
        send.SceneObject.Rect().Place(WidgetRect.BottomRight, new Vector2(96, T.ButtonHeight), new Vector2(-16, -16));
    }

    static SceneObject MessageRowTemplate()
    {
        var holder = new SceneObject("Templates");
        var row = holder.CreateChild("MessageRow");
        row.AddComponent<WidgetRect>().Size = new Vector2(360, 28);
        var text = Ui.Label(row, "PlayerMessageText", "", T.FontSmall);
        text.Wrap = true;
        // Together with wrapping, this lets a long message take several lines instead of being
        // held to the row's starting height of 28.
        text.FitHeight = true;
        text.VerticalAlign = VerticalAlign.Top;
        row.SetParent(null, keepWorldPose: false);
        return row;
    }

    static SceneObject KickMenu(Scene scene, PlayerListDisplay display)
    {
        // The dialog has a screen of its own with sort order 10, so it does not depend on the room
        // box for its place or visibility.
        var root = Ui.Screen(scene, "KickUI", sortOrder: 10);
        var kick = Ui.Box(root, "KickMenu");
        Ui.Backdrop(kick);
        var panel = Ui.Panel(kick, "Panel", new Vector2(460, 220));
        var question = Ui.Label(panel, "KickText", "Remove this player from the room?", T.FontBody, bold: true, TextAlign.Center);
        question.Wrap = true;
        question.SceneObject.Rect().At(30, 30, 400, 80);
        // Gets no action here, unlike CANCEL: which player to remove is not known when the dialog
        // is built.
        var ok = Ui.Button(panel, "ButtonOK", "REMOVE", ButtonLook.Danger);
        ok.SceneObject.Rect().At(36, 134, 186, 52);
        var cancel = Ui.Button(panel, "ButtonCancel", "CANCEL", nameof(PlayerListDisplay.OnKickCancelClick), display.OnKickCancelClick, ButtonLook.Secondary);
        cancel.SceneObject.Rect().At(238, 134, 186, 52);
        kick.AddComponent<BackAction>().Set(nameof(PlayerListDisplay.OnKickCancelClick), display.OnKickCancelClick);
        kick.SetActive(false);
        return kick;
    }

    static SceneObject CarPreviewMenu(SceneObject ui, PlayerListDisplay display)
    {
        var menu = Ui.Box(ui, "SelectCarMenu");
        var title = Ui.Label(menu, "SelectCarTitle", "CHOOSE YOUR CAR", T.FontLarge, bold: true, TextAlign.Center);
        title.Shadow = true;
        title.SceneObject.Rect().Place(WidgetRect.TopCenter, new Vector2(600, 48), new Vector2(0, 28));
        var hint = Ui.Label(menu, "PreviewHint", "The arrows bring out each car you own; CHOOSE races it.", T.FontBody, align: TextAlign.Center);
        hint.Shadow = true;
        hint.SceneObject.Rect().Place(WidgetRect.TopCenter, new Vector2(800, 30), new Vector2(0, 80));
        var bar = Ui.Panel(menu, "PreviewBar", new Vector2(640, 96));
        bar.Rect().Place(WidgetRect.BottomCenter, new Vector2(640, 96), new Vector2(0, -24));
        var prev = Ui.Button(bar, "PreviewPrevButton", "<", ButtonLook.Quiet);
        prev.AddClick(nameof(PlayerListDisplay.OnChangeCarClick), () => display.OnChangeCarClick(-1));
        prev.SceneObject.Rect().Place(WidgetRect.MiddleLeft, new Vector2(56, 64), new Vector2(16, 0));
        var next = Ui.Button(bar, "PreviewNextButton", ">", ButtonLook.Quiet);
        next.AddClick(nameof(PlayerListDisplay.OnChangeCarClick), () => display.OnChangeCarClick(1));
        // Positions count from the bar's left edge: the left arrow covers 16 to 72, the name 78 to
        // 338 and this arrow 340 to 396, which leaves CHOOSE its 424 to 624 in the 640 wide bar.
        next.SceneObject.Rect().Place(WidgetRect.MiddleLeft, new Vector2(56, 64), new Vector2(340, 0));
        var carName = Ui.Label(bar, "PreviewCarName", "", T.FontLarge, bold: true, TextAlign.Center);
        carName.SceneObject.Rect().Place(WidgetRect.MiddleLeft, new Vector2(260, 64), new Vector2(78, 0));
        display.previewCarNameText = carName;
        var ok = Ui.Button(bar, "SelectCarOkButton", "CHOOSE", nameof(PlayerListDisplay.OnSelectCarOKClick), display.OnSelectCarOKClick, ButtonLook.Primary);
        ok.SceneObject.Rect().Place(WidgetRect.MiddleRight, new Vector2(200, 64), new Vector2(-16, 0));
        // Back does the same as CHOOSE, so the menu offers no separate way to cancel.
        menu.AddComponent<BackAction>().Set(nameof(PlayerListDisplay.OnSelectCarOKClick), display.OnSelectCarOKClick);
        menu.SetActive(false);
        return menu;
    }

    /// <summary>A lit round stand in the street for the preview car; shown with the car menu.</summary>
    static SceneObject PreviewStage(Scene scene, PlayerListDisplay display)
    {
        var stage = scene.Create("CarPreviewStage", PreviewSpot);
        var disc = new MeshBuilder();
        disc.AddCylinder(3.2f, 0.12f, 48, Matrix4x4.CreateTranslation(0, 0.06f, 0));
        Stages.StageKit.Draw(stage.CreateChild("Stand"), disc.ToMesh("previewStand"), Assets.Looks.DarkMetal);
        var ring = new MeshBuilder();
        // The radius is 0.1 larger than the stand's and the height a third of it, so the glow
        // shows as a thin rim around the foot.
        ring.AddCylinder(3.3f, 0.04f, 48, Matrix4x4.CreateTranslation(0, 0.02f, 0));
        Stages.StageKit.Draw(stage.CreateChild("Glow"), ring.ToMesh("previewGlow"), Assets.Looks.Glow(T.Accent));
        var spot = stage.CreateChild("PreviewSpawnPoint");
        // The stand is 0.12 high and raised by half of that, which puts its top at 0.12; the spawn
        // point lies 0.02 above it, clear of the surface.
        spot.Transform.LocalPosition = new Vector3(0, 0.14f, 0);
        spot.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 150, 0);
        display.spawnPoint = spot.Transform;
        stage.SetActive(false);
        return stage;
    }
}
