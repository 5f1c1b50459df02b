using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Game.Assets;
using Dentwave.Game.Platform;
using Dentwave.Game.State;

namespace Dentwave.Game.Vehicle;

/// <summary>Hit points: hard hits wear the car down, it smokes when badly hurt, burns and stops when it dies.</summary>
public partial class carControl
{
    /// <summary>The car died (once), with the car's root object; the race counts it.</summary>
    public event Action<carControl, SceneObject>? Died;

    /// <summary>The car touched an object tagged "Player", however gently; the race reshuffles its chases.</summary>
    public event Action<carControl>? TouchedPlayer;

    /// <summary>Another client drives this car: its hit points come from there, and hits here cost it nothing.</summary>
    public bool healthFromNetwork;

    public override void OnCollision(Collision collision)
    {
        OnHit(collision.Other, collision.RelativeVelocity.Length());
        StrikePanels(collision);
    }

    /// <summary>The contact rule of one collision with <paramref name="other"/> at a closing speed.</summary>
    public void OnHit(SceneObject? other, float relativeSpeed)
    {
        string tag = other?.Tag ?? "";
        if (tag == Tags.Player) TouchedPlayer?.Invoke(this);
        if (healthFromNetwork) return;
        TakeDamage(RaceRules.HitDamage(relativeSpeed, tag));
    }

    /// <summary>The hit points its driver's client reports: the car smokes and dies here as it does there.</summary>
    public void SetNetworkHealth(float points, bool alive)
    {
        if (!float.IsFinite(points)) return;
        hitPoints = points;
        if ((!alive || RaceRules.IsDead(hitPoints)) && isAlife) Die();
        if (RaceRules.Smokes(hitPoints)) smoke?.SetActive(true);
    }

    /// <summary>Removes hit points, then applies death and smoke; also run with 0 so a hurt car's effects show.</summary>
    public void TakeDamage(float damage)
    {
        hitPoints -= damage;
        if (RaceRules.IsDead(hitPoints) && isAlife) Die();
        if (RaceRules.Smokes(hitPoints)) smoke?.SetActive(true);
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
        hitPoints = RaceRules.DeadHitPoints;
        var root = SceneObject;
        while (root.Parent != null) root = root.Parent;
        if (Runtime is { } rt) ParticleEffects.Explosion(rt, root.Transform.Position);
        Died?.Invoke(this, root);
    }
}
