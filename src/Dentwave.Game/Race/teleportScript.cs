using Dentwave.Engine.Core;

// The component names are the game's own vocabulary, lower case on purpose.
#pragma warning disable CS8981

namespace Dentwave.Game.Race;

/// <summary>Marks a teleport and where it leads. Entering it does nothing yet.</summary>
public class teleportScript : Component
{
    public Transform? destination;
}
