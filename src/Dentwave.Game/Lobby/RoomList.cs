using Dentwave.Engine.Core;
using Dentwave.Engine.UI;

namespace Dentwave.Game.Lobby;

/// <summary>A room row's name label and update flag, swept by <see cref="RoomListDisplay.RemoveOldRooms"/>.</summary>
public sealed class RoomList : Component
{
    public Label? _roomNameText;
    public Label? RoomNameText => _roomNameText;
    public string RoomName { get; set; } = "";
    public bool Updated { get; set; }

    public void SetRoomNameText(string text)
    {
        RoomName = text;
        if (_roomNameText != null) _roomNameText.Text = text;
    }
}
