using System.Numerics;
using Dentwave.Engine.Audio;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Game.State;
using Dentwave.Game.Vehicle;

// The component names are the game's own vocabulary, lower case on purpose.
#pragma warning disable CS8981

namespace Dentwave.Game.Race;

/// <summary>A spinning coin that pays its bonus into the track race once, when the player drives through it.</summary>
public class coinScript : Component
{
    public const string RewardLabel = "Bonus";
    public const float SoundVolume = 0.7f;
    /// <summary>Degrees turned about its own z axis per physics step.</summary>
    public const float SpinDegrees = 3f;
    /// <summary>Metres a collected coin flies along its own z axis per physics step.</summary>
    public const float FlyOff = 0.7f;
    public const float GoneAfterSeconds = 1f;

    public int bonus;
    public bonusTrackScript? mainScript;
    public AudioClip? coinSound;
    public bool isGet;

    public override void OnFirstFrame() => mainScript = Engine.FindComponent<bonusTrackScript>();

    public override void OnTriggerEnter(TriggerContact other)
    {
        if (other.OtherTag != Tags.Player || mainScript == null || isGet) return;
        // Opponents carry a "Player" probe too; what they drive through is not the player's money.
        if (other.Other.GetComponentInParent<carControl>() is { human: false }) return;
        mainScript.GetReward(bonus, RewardLabel);
        isGet = true;
        if (coinSound != null) GetComponent<AudioSource>()?.PlayOneShot(coinSound, SoundVolume);
        Engine.Destroy(SceneObject, GoneAfterSeconds);
    }

    public override void OnPhysicsStep()
    {
        Transform.Rotate(Vector3.UnitZ, SpinDegrees);
        if (isGet) Transform.Position += Transform.TransformDirection(Vector3.UnitZ) * FlyOff;
    }
}
