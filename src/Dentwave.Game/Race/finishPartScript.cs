using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Game.Vehicle;

namespace Dentwave.Game.Race;

/// <summary>On the endless road's finish part: the player's car driving through finishes the run.</summary>
public class finishPartScript : Component
{
    public endlessTrackScript? mainScript;

    public override void OnFirstFrame() => mainScript = Engine.FindComponent<endlessTrackScript>();

    public override void OnTriggerEnter(TriggerContact other)
    {
        // A crate that falls onto the parked finish must not win the run.
        if (!endlessTrackScript.IsPlayersCar(other.Other)) return;
        (mainScript ??= Engine.FindComponent<endlessTrackScript>())?.OnFinishRace();
    }
}

/// <summary>A respawn point inside a road element: the player's car passing it is put back here after a fall.</summary>
public class SpawnTriggerScript : Component
{
    public override void OnTriggerEnter(TriggerContact other)
    {
        if (!endlessTrackScript.IsPlayersCar(other.Other)) return;
        if (Engine.FindComponent<endlessTrackScript>() is { } endless) endless.spawnPoint = SceneObject;
    }
}
