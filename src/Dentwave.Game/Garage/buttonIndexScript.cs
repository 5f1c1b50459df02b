using Dentwave.Engine.Core;

// The component name is the game's own vocabulary, lower case on purpose.
#pragma warning disable CS8981

namespace Dentwave.Game.Garage;

/// <summary>The catalogue index of the car, or the item index, that a list button stands for.</summary>
public sealed class buttonIndexScript : Component
{
    public int index;
}
