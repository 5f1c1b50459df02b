using Dentwave.Engine.Core;

namespace Dentwave.Game.Lobby;

/// <summary>Marks a player row of the room panel; it has no behaviour of its own.</summary>
public sealed class PlayerListItem : Component { }
