using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Game.Data;
using Dentwave.Game.Platform;
using Dentwave.Game.State;

namespace Dentwave.Game.Vehicle;

/// <summary>
/// The simpler per-car health kept in the profile (one value for every car, refreshed at repair zones), mud that
/// slows the car, the cockpit/exterior switch and the trailer hitch.
/// </summary>
/// <remarks>Its hit points are not the ones the race counts (those are `carControl`'s), so the car templates give it
/// no fire or smoke of its own: a car only ever burns when it is out of the race.</remarks>
public class CarControl : Component
{
    public const float MudDrag = 5f, DryDrag = 0.01f;

    public SceneObject? interior;
    public SceneObject? exterior;
    public float fuelCount = 100f;
    public float hitPoints = ProfileDefaults.HitPoints;
    public bool isAlife = true;
    public SceneObject? fire, smoke;

    IRaceVehicle? vehicle;

    public override void OnCreated()
    {
        vehicle = RaceVehicle.Of(SceneObject);
        // The desktop has no screen-sleep timeout to switch off.
        var profile = GameState.Of(Engine).Profile;
        if (!profile.HasKey(ProfileKeys.FuelCount)) profile.SetFloat(ProfileKeys.FuelCount, GetComponent<ITunableVehicle>()?.fuelTankCapacity ?? fuelCount);
        if (profile.HasKey(ProfileKeys.HitPoints))
        {
            float stored = profile.GetFloat(ProfileKeys.HitPoints);
            // A damaged value would leave the car immortal; start it fresh instead.
            if (float.IsFinite(stored)) hitPoints = stored;
            else Log.Warn($"profile \"{ProfileKeys.HitPoints}\" is not a number; the car starts with {hitPoints}");
        }
        else profile.SetFloat(ProfileKeys.HitPoints, hitPoints);
        if (vehicle != null) vehicle.fuelLevel = fuelCount;
    }

    public override void OnFrame() => ifAlife();

    public void ifAlife()
    {
        if (RaceRules.IsDead(hitPoints))
        {
            isAlife = false;
            fire?.SetActive(true);
            hitPoints = RaceRules.DeadHitPoints;
            smoke?.SetActive(true);
        }
        else if (RaceRules.Smokes(hitPoints)) smoke?.SetActive(true);
    }

    public override void OnCollision(Collision collision) => OnHit(collision.RelativeVelocity.Length());

    public void OnHit(float relativeSpeed) => hitPoints -= RaceRules.SimpleHitDamage(relativeSpeed);

    public override void OnTriggerEnter(TriggerContact other) => OnZone(other.OtherTag, entering: true);
    public override void OnTriggerLeave(TriggerContact other) => OnZone(other.OtherTag, entering: false);

    public void OnZone(string tag, bool entering)
    {
        if (tag == Tags.Mud)
        {
            var body = GetComponent<Rigidbody>();
            if (body != null) body.Drag = entering ? MudDrag : DryDrag;
        }
        else if (tag == Tags.Repair) GameState.Of(Engine).Profile.SetFloat(ProfileKeys.HitPoints, hitPoints);
    }

    public void SetInterior(bool isInterior)
    {
        interior?.SetActive(isInterior);
        exterior?.SetActive(!isInterior);
    }

    // The hitch has no sound source of its own yet; the game runs silent here rather than fail.
    public void OnTrailerConnect() { }
    public void OnTrailerDisonnect() { }
}
