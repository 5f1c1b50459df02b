using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Game.Platform;
using Dentwave.Game.Race;

namespace Dentwave.Game.Vehicle;

/// <summary>Hit points: hard hits wear the car down, it smokes when badly hurt, burns and stops when it dies.</summary>
public partial class carControl
{
    /// <summary>Closing speeds up to this (m/s) are bumps and cost nothing.</summary>
    public const float HarmlessSpeed = 10f;
    public const float SmokeBelow = 20f;
    /// <summary>Hits on other cars hurt three times as much as hits on the scenery.</summary>
    public const float CarHitDivisor = 10f, SceneryHitDivisor = 30f;
    public const string PoliceTag = "Police";

    public override void OnCollision(Collision collision) =>
        OnHit(collision.Other, collision.RelativeVelocity.Length());

    /// <summary>The contact rule of one collision with <paramref name="other"/> at a closing speed.</summary>
    public void OnHit(SceneObject? other, float relativeSpeed)
    {
        string tag = other?.Tag ?? "";
        if (tag == PlayerTag) Runtime?.FindComponent<raceControllerScript>()?.RandomTarget();
        float damage = 0f;
        // A NaN speed from a broken contact must not poison the hit points.
        if (relativeSpeed > HarmlessSpeed && float.IsFinite(relativeSpeed))
            damage = relativeSpeed / (tag == PlayerTag || tag == PoliceTag ? CarHitDivisor : SceneryHitDivisor);
        TakeDamage(damage);
    }

    /// <summary>Removes hit points, then applies death and smoke; also run with 0 so a hurt car's effects show.</summary>
    public void TakeDamage(float damage)
    {
        hitPoints -= damage;
        if (hitPoints < 0f && isAlife) Die();
        if (hitPoints < SmokeBelow) smoke?.SetActive(true);
    }

    /// <summary>Kills the car at once (it fell out of the world); nothing if it is already dead.</summary>
    public void Wreck()
    {
        if (!isAlife) return;
        TakeDamage(MathF.Max(0f, hitPoints) + 1f);
    }

    void Die()
    {
        isAlife = false;
        var vehicle = RaceVehicle.Of(SceneObject);
        if (vehicle != null)
        {
            vehicle.brakeInput = 1f;
            vehicle.playerControl = false;
        }
        fire?.SetActive(true);
        hitPoints = -1f;
        var root = SceneObject;
        while (root.Parent != null) root = root.Parent;
        if (Runtime is { } rt) Assets.ParticleEffects.Explosion(rt, root.Transform.Position);
        Runtime?.FindComponent<raceControllerScript>()?.OnCarDeath(root);
    }
}
