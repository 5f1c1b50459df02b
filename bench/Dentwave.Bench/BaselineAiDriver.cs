using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Vehicles;

namespace Dentwave.Bench;

/// <summary>
/// The computer driver as it was before it learned to ram (it steered for its target and round walls, and
/// backed out when stuck), kept so the step benchmark can weigh the ramming driver against it in one run.
/// It sets the inputs of a car that has no driver of its own.
/// </summary>
public sealed class BaselineAiDriver : Component
{
    public SceneObject? ChaseTarget;
    public ChaseMode ChaseMode = ChaseMode.ChasePlayer;
    public bool SmoothSteering = true;
    public int ObstacleLayers = PhysicsWorld.AllLayers;
    /// <summary>Length of the two rays that look out to the sides, m.</summary>
    public float WideRayLength = 15f;
    /// <summary>Length of the two rays that look just either side of straight ahead, m.</summary>
    public float TightRayLength = 18f;
    /// <summary>With no target, an object entering the car's trigger becomes the target when this accepts it.</summary>
    public Func<SceneObject, bool>? TakesUpTarget;
    /// <summary>A target further away than this (m) is dropped and handed to <see cref="TargetLost"/>.</summary>
    public float GiveUpDistance = float.PositiveInfinity;
    public Action<SceneObject>? TargetLost;

    float steer, stuckFor, reverseFor, reverseSteer, detour, detourSide = 1f;
    int rayTurn, planTimer;
    float leftSeen = 1f, rightSeen = 1f, aheadSeen = 1f;

    VehicleController? car;

    public override void OnPhysicsStep()
    {
        car ??= GetComponent<VehicleController>();
        if (car is { PlayerControl: true }) DriveStep(car, Time.FixedDeltaTime);
    }

    /// <summary>One physics step of driving; the car calls it while player control is on.</summary>
    void DriveStep(VehicleController car, float dt)
    {
        if (ChaseTarget != null && ChaseTarget.IsDestroyed) ChaseTarget = null;
        var body = car.Body;
        var pos = body.Position;
        var rot = body.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        float speed = car.ForwardSpeed;

        if (ChaseMode == ChaseMode.Idle)
        {
            car.Throttle = 0f; car.Steer = 0f; car.BrakeInput = 1f; car.HandbrakeInput = 0f;
            return;
        }

        // Where to go: at the target (aiming ahead of it), or straight on; round a wall when it is in the way.
        var goal = forward;
        float distance = float.PositiveInfinity;
        bool chasing = ChaseMode == ChaseMode.ChasePlayer && ChaseTarget != null;
        if (chasing)
        {
            var target = ChaseTarget!.Transform.Position;
            distance = Vector3.Distance(pos, target);
            var targetBody = ChaseTarget.GetComponentInParent<Rigidbody>();
            if (targetBody != null && distance > 8f)
                target += targetBody.Velocity * MathF.Min(distance / (MathF.Abs(speed) + 10f), 1.5f);
            goal = target - pos;
        }
        goal.Y = 0f;
        goal = goal.LengthSquared() > 1e-6f ? Vector3.Normalize(goal) : forward;
        if (planTimer-- <= 0) { planTimer = 6; detour = PlanDetour(car, pos, goal, MathF.Min(distance, 35f)); }
        var heading = Turn(goal, detour);
        var localHeading = Vector3.Transform(heading, Quaternion.Inverse(rot));
        float want = MathF.Atan2(localHeading.X, localHeading.Z) * MathUtil.Rad2Deg;

        Look(car, pos, rot, forward, speed);
        // Steer away from what the rays see; not from the target itself when ramming it.
        bool ramming = chasing && distance < 20f && MathF.Abs(want) < 30f;
        if (!ramming)
        {
            // Close things to the side (cars, posts): edge away from them.
            want += ((1f - leftSeen) - (1f - rightSeen)) * 45f;
        }

        float targetSteer = Math.Clamp(want / MathF.Max(car.SteerAngle, 1f), -1f, 1f);
        steer = SmoothSteering ? MathUtil.MoveTowards(steer, targetSteer, dt * 3f) : targetSteer;

        float sharp = Math.Clamp((MathF.Abs(want) - 35f) / 60f, 0f, 1f);
        float throttle = 1f - sharp * 0.6f;
        float brake = speed > 14f && sharp > 0.5f ? sharp * 0.6f : 0f;
        if (!ramming && aheadSeen < 0.35f && speed > 8f) { brake = MathF.Max(brake, 0.8f); throttle = 0.2f; }

        // Stuck against something: back out turning the other way, then try again.
        if (reverseFor > 0f)
        {
            reverseFor -= dt;
            car.Throttle = -1f; car.Steer = reverseSteer; car.BrakeInput = 0f; car.HandbrakeInput = 0f;
            CheckGiveUp(car);
            return;
        }
        if (throttle > 0.3f && MathF.Abs(speed) < 1.2f) stuckFor += dt; else stuckFor = MathF.Max(0f, stuckFor - dt);
        if (stuckFor > 1.2f) { stuckFor = 0f; reverseFor = 1.4f; reverseSteer = steer >= 0f ? -1f : 1f; }

        car.Throttle = throttle;
        car.Steer = steer;
        car.BrakeInput = brake;
        car.HandbrakeInput = 0f;
        CheckGiveUp(car);
    }

    void CheckGiveUp(VehicleController car)
    {
        if (ChaseTarget == null || !(Vector3.Distance(car.Body.Position, ChaseTarget.Transform.Position) > GiveUpDistance)) return;
        var lost = ChaseTarget;
        ChaseTarget = null;
        TargetLost?.Invoke(lost);
    }

    /// <summary>Casts the obstacle rays: one pair each step, in turn, to spread the cost.</summary>
    void Look(VehicleController car, Vector3 pos, Quaternion rot, Vector3 forward, float speed)
    {
        var physics = Engine.Physics;
        float reach = Math.Clamp(MathF.Abs(speed) / 25f, 0.35f, 1f);
        var eye = pos + Vector3.Transform(new Vector3(0, 0.6f, 2.3f), rot);
        bool wide = (rayTurn++ & 1) == 0;
        float angle = wide ? 35f : 9f;
        float length = (wide ? WideRayLength : TightRayLength) * reach;
        float left = Cast(physics, car, eye, Turn(forward, -angle), length);
        float right = Cast(physics, car, eye, Turn(forward, angle), length);
        if (wide) { leftSeen = left; rightSeen = right; }
        else { aheadSeen = MathF.Min(left, right); leftSeen = MathF.Min(leftSeen, left); rightSeen = MathF.Min(rightSeen, right); }
    }

    static readonly float[] DetourAngles = { 25f, 50f, 75f, 100f, 130f };

    /// <summary>
    /// Degrees to turn off the way to the goal so that the path ahead is clear: 0 when it is, else the
    /// smallest turn that is, keeping to the side already taken so the car does not dither at a wall.
    /// </summary>
    float PlanDetour(VehicleController car, Vector3 pos, Vector3 goal, float reach)
    {
        var physics = Engine.Physics;
        // High enough that the sweep clears the ground.
        var eye = pos + new Vector3(0, 1.1f, 0);
        float look = MathF.Max(reach, 6f);
        if (Clear(physics, car, eye, goal, look)) { detourSide = detour == 0f ? detourSide : MathF.Sign(detour); return 0f; }
        foreach (var a in DetourAngles)
        {
            if (Clear(physics, car, eye, Turn(goal, a * detourSide), look)) return a * detourSide;
            if (Clear(physics, car, eye, Turn(goal, -a * detourSide), look)) { detourSide = -detourSide; return a * detourSide; }
        }
        return detour;
    }

    /// <summary>A car-wide sweep along the way finds no wall (the target does not count).</summary>
    bool Clear(PhysicsWorld physics, VehicleController car, Vector3 from, Vector3 dir, float length)
    {
        if (!physics.SphereCast(from, 0.95f, dir, length, out var hit, ObstacleLayers, car.Body)) return true;
        return hit.Normal.Y > 0.7f || IsTarget(hit.SceneObject);
    }

    bool IsTarget(SceneObject o)
    {
        if (ChaseTarget == null) return false;
        var mine = o.GetComponentInParent<Rigidbody>();
        return o == ChaseTarget || (mine != null && mine == ChaseTarget.GetComponentInParent<Rigidbody>());
    }

    static Vector3 Turn(Vector3 forward, float degrees) =>
        Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad));

    /// <summary>Free fraction of the ray: 1 when nothing is in the way.</summary>
    float Cast(PhysicsWorld physics, VehicleController car, Vector3 from, Vector3 dir, float length)
    {
        if (length <= 0f || !physics.Raycast(from, dir, length, out var hit, ObstacleLayers, car.Body)) return 1f;
        if (hit.Normal.Y > 0.7f || IsTarget(hit.SceneObject)) return 1f; // the ground, a ramp, or the car to ram
        return hit.Distance / length;
    }
}
