/*
 * Runs two headless games against a real room server and checks what each one's chat shows. Room
 * brings both players into one room, Say types and sends a line as a player would, and the checks
 * read the message labels of both games. Lines travel in real time, so a test waits with kit.Run
 * for something to appear and with kit.Seconds to show that nothing more does. Names and texts go
 * beyond ASCII on purpose of the checks, which compare them character for character.
 */
using Dentwave.Engine.UI;
using Dentwave.Game.Lobby;

namespace Dentwave.Game.Tests.Lobby;

/// <summary>The room chat on the real service: lines reach every client once under the sender's name, and go with the room.</summary>
[Collection(OnlineCollection.Name)]
public class ChatTests
{
    /// <summary>
    /// Ben can join only once the room has reached his list. The last wait needs both his room
    /// panel and a player count of 2 on Ann's side, so that a line said next has both players to
    /// reach.
    /// </summary>
    static (OnlineGame ann, OnlineGame ben) Room(OnlineKit kit)
    {
        var ann = kit.Game("Ann ✿");
        kit.Run(() => ann.Net.InLobby, "Ann in the lobby");
        ann.Find<CreateNewRoom>()._roomName!.Text = "Chat";
        ann.Press("CreateRoomButton");
        kit.Run(() => ann.Active("RoomMenu"), "Ann's room");
        var ben = kit.Game("Бен");
        kit.Run(() => ben.Texts("RoomName").Contains("Chat"), "the room in Ben's list");
        ben.Press("ButtonConnect");
        kit.Run(() => ben.Active("RoomMenu") && ann.Net.PlayerList.Count == 2, "Ben in the room");
        return (ann, ben);
    }

    /// <summary>
    /// Runs no frame itself, so several calls in a row leave as one burst. Press fails the test if
    /// the button is not usable.
    /// </summary>
    static void Say(OnlineGame game, string text)
    {
        game.Runtime.FindIncludingInactive(PlayerChat.EntryName)!.GetComponent<InputField>()!.Text = text;
        game.Press("SendButton");
    }

    static string Entry(OnlineGame game) => game.Runtime.FindIncludingInactive(PlayerChat.EntryName)!.GetComponent<InputField>()!.Text;

    [Fact]
    public void A_line_reaches_every_client_once_as_the_senders_name_and_text_and_follows_the_newest()
    {
        using var kit = new OnlineKit();
        var (ann, ben) = Room(kit);
        Say(ann, "héllo 🚗 every one");
        // Checked before any further frame: the entry is cleared by sending, not by the line
        // coming back from the server.
        Assert.Equal("", Entry(ann));
        kit.Run(() => ann.Texts("PlayerMessageText").Count == 1 && ben.Texts("PlayerMessageText").Count == 1, "the line on both");
        Assert.Equal("Ann ✿: héllo 🚗 every one", ben.Texts("PlayerMessageText")[0]);
        Assert.Equal("Ann ✿: héllo 🚗 every one", ann.Texts("PlayerMessageText")[0]);

        // Only spaces is a line too; lines keep their order of arrival.
        Say(ben, "   ");
        Say(ben, "привет");
        kit.Run(() => ann.Texts("PlayerMessageText").Count == 3, "Ben's lines");
        // Run stops the moment the third line arrives; the extra half second gives a duplicate
        // time to show up.
        kit.Seconds(0.5f);
        // Ben's blank line has four spaces after the colon: one from the separator and his three.
        Assert.Equal(new[] { "Ann ✿: héllo 🚗 every one", "Бен:    ", "Бен: привет" }, ann.Texts("PlayerMessageText"));
        Assert.Equal(3, ben.Texts("PlayerMessageText").Count);

        // Long lines wrap, and a chat longer than its box scrolls to its newest line.
        var story = string.Join(" ", Enumerable.Repeat("the quick red sedan rams the green coupe", 5));
        for (int i = 0; i < 5; i++) Say(ann, story);
        // The three earlier lines plus five make eight. A burst of five passes the room's limit,
        // unlike the twelve sent in the slow-down test.
        kit.Run(() => ben.Texts("PlayerMessageText").Count == 8, "five more lines");
        kit.Seconds(0.2f);
        var scroll = ben.Runtime.FindIncludingInactive("ChatScroll")!.GetComponent<ScrollArea>()!;
        // The content must overflow first, or the position check below would say nothing. Position
        // 1 is the end with the newest line.
        Assert.True(scroll.MaxOffset.Y > 0);
        Assert.Equal(1f, scroll.VerticalPosition, 3);
    }

    [Fact]
    public void An_empty_line_sends_nothing_and_still_clears_the_entry()
    {
        using var kit = new OnlineKit();
        var (ann, ben) = Room(kit);
        Say(ann, "");
        // There is no event to wait for when nothing is sent, so a second of frames passes before
        // both chats are checked.
        kit.Seconds(1f);
        Assert.Empty(ann.Texts("PlayerMessageText"));
        Assert.Empty(ben.Texts("PlayerMessageText"));
        Assert.Equal("", Entry(ann));
    }

    [Fact]
    public void Lines_sent_faster_than_the_room_takes_tell_the_sender_to_slow_down()
    {
        using var kit = new OnlineKit();
        var (ann, ben) = Room(kit);
        // Twelve lines without a frame between them, enough to exceed what the room takes.
        for (int i = 0; i < 12; i++) Say(ann, "spam " + i);
        kit.Run(() => ann.Texts("PlayerMessageText").Contains(PlayerChat.TooFastText), "the notice");
        kit.Seconds(0.5f);
        Assert.DoesNotContain(PlayerChat.TooFastText, ben.Texts("PlayerMessageText"));
        // Some lines get through and at least one of the twelve is refused; the exact limit is
        // left open.
        Assert.InRange(ben.Texts("PlayerMessageText").Count, 1, 11);
    }

    [Fact]
    public void Leaving_the_room_clears_the_chat_and_a_later_room_starts_empty()
    {
        using var kit = new OnlineKit();
        var (ann, ben) = Room(kit);
        Say(ann, "bye soon");
        kit.Run(() => ben.Texts("PlayerMessageText").Count == 1, "the line at Ben's");
        ben.Press("LeaveRoomButton");
        kit.Run(() => ben.Net.InLobby && !ben.Net.InRoom, "Ben in the lobby");
        Assert.Empty(ben.Find<PlayerChat>().messages);
        // The message list and the drawn lines are cleared separately, so both are checked. Lines
        // already destroyed may still be listed as children and do not count.
        Assert.DoesNotContain(ben.Runtime.FindIncludingInactive("ChatLines")!.Children, c => !c.IsDestroyed);

        // Lines said while he was away never reach him.
        Say(ann, "where did you go");
        kit.Run(() => ben.Texts("RoomName").Contains("Chat"), "the room listed");
        ben.Press("ButtonConnect");
        kit.Run(() => ben.Net.InRoom, "Ben back");
        kit.Seconds(0.5f);
        Assert.Empty(ben.Find<PlayerChat>().messages);
        // Ann stayed, so she has both lines. This also shows that the second one was really sent
        // and not just missing at Ben's.
        Assert.Equal(2, ann.Find<PlayerChat>().messages.Count);
    }
}
