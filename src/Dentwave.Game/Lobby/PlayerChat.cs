using System.Globalization;
using Dentwave.Engine.Core;
using Dentwave.Engine.UI;
using Dentwave.Game.Platform;
using Dentwave.Network.Client;
using Dentwave.Network.Protocol;

namespace Dentwave.Game.Lobby;

/// <summary>
/// The room's chat: a typed line goes to every client of the room (this one included) under the sender's nick
/// name, each arrival becomes a row under this object, and leaving the room clears them.
/// </summary>
public sealed class PlayerChat : Component
{
    public const string EntryName = "ChatMessage";
    public const string TooFastText = "Slow down: the room takes a few lines a second.";

    public SceneObject? playerMessageTemplate;
    public InputField? _messageText;
    public InputField? MessageText => _messageText;
    public List<SceneObject> messages = new();

    MultiplayerClient? net;
    int scrollFrames;

    public override void OnFirstFrame()
    {
        net = OnlineService.Of(Engine);
        if (net == null) return;
        net.LeftRoom += OnLeftRoom;
        net.OperationRefused += OnRefused;
    }

    public override void OnDestroyed()
    {
        if (net == null) return;
        net.LeftRoom -= OnLeftRoom;
        net.OperationRefused -= OnRefused;
    }

    // A line the server would not take is not silently lost: the sender sees why (nobody else does).
    void OnRefused(Operation operation, FailureCode code, string reason)
    {
        if (operation == Operation.RemoteCall && code == FailureCode.TooFast) AddRow(TooFastText, Theme.Current.TextMuted);
    }

    public void OnSendClick()
    {
        var text = _messageText?.Text ?? "";
        if (text.Length > 0)
        {
            var nick = OnlineService.Of(Engine)?.NickName ?? "";
            // A line longer than the network carries is cut, not lost.
            var line = WireText.CleanName(nick + WireVocabulary.ChatSeparator + text, WireLimits.ChatLine);
            GetComponent<NetworkView>()?.RPC(WireVocabulary.ChatMessage, line);
        }
        if (Engine.FindIncludingInactive(EntryName)?.GetComponent<InputField>() is { } entry) entry.Text = "";
    }

    [RemoteCall]
    public void ChatMessage(string message) => AddRow(message, null);

    void AddRow(string message, Color? colour)
    {
        if (playerMessageTemplate == null) return;
        var row = LobbyRows.Make(Engine, playerMessageTemplate, SceneObject, "Message" + messages.Count.ToString(CultureInfo.InvariantCulture));
        messages.Add(row);
        LobbyRows.SetText(row, "PlayerMessageText", message);
        if (colour is { } c && row.FindChild("PlayerMessageText")?.GetComponent<Label>() is { } label) label.Color = c;
        // The widgets lay the new line out at the start of the next frame: the chat follows it then.
        scrollFrames = 2;
    }

    void OnLeftRoom()
    {
        foreach (var row in messages) LobbyRows.Remove(Engine, row);
        messages.Clear();
    }

    public override void OnFrame()
    {
        if (scrollFrames == 0) return;
        scrollFrames--;
        if (SceneObject.Parent?.GetComponent<ScrollArea>() is { } area) area.VerticalPosition = 1f;
    }
}
