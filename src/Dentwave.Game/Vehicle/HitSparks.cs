using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;

namespace Dentwave.Game.Vehicle;

/// <summary>Sparks where a car hits something hard enough to hurt; more the harder it hits.</summary>
public sealed class HitSparks : Component
{
    public ParticleEmitter? sparks;

    public override void OnCollision(Collision collision)
    {
        float speed = collision.RelativeVelocity.Length();
        if (sparks == null || !(speed > State.RaceRules.HarmlessSpeed) || !float.IsFinite(speed) || collision.Contacts.Count == 0) return;
        int count = (int)Math.Clamp(speed * 1.5f, 8f, 45f);
        // Up and away from the contact, whichever way its normal points: sparks leap off the scrape.
        sparks.EmitAt(collision.Contacts[0].Point, Vector3.UnitY, count);
    }
}
