using Dentwave.Engine.Physics;
using Dentwave.Game.Vehicle;

namespace Dentwave.Game.Race;

/// <summary>The finish of a numbered track: the player's car crossing it finishes the race.</summary>
public class FinishLine : Engine.Core.Component
{
    public override void OnTriggerEnter(TriggerContact other)
    {
        if (other.Other.GetComponentInParent<carControl>() is not { human: true, isAlife: true }) return;
        Runtime?.FindComponent<bonusTrackScript>()?.OnFinishRace();
    }
}
