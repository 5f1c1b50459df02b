using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;

namespace Dentwave.Vehicles;

public enum ChaseMode
{
    /// <summary>Steers for the chase target and rams it.</summary>
    ChasePlayer,
    /// <summary>Cruises, keeping clear of walls and cars.</summary>
    Cruise,
    /// <summary>Stands still.</summary>
    Idle,
}

/// <summary>What a chasing driver is doing at the moment.</summary>
public enum AiManoeuvre
{
    /// <summary>Flat out at where the target will be.</summary>
    Charge,
    /// <summary>Drawing off after a hit (or a miss), to come back at speed.</summary>
    RunUp,
    /// <summary>Reversing off a wall, out of a corner or away from a car it has ground to a halt against.</summary>
    BackOut,
}

/// <summary>
/// Drives the car it sits on. Chasing, it charges flat out at where its target will be, hits it, draws off for a
/// run-up and comes back at speed rather than grinding against it; it steers round walls seen by its obstacle
/// rays and backs out quickly when a wall or a car has stopped it, for longer each time it sticks again. Drivers
/// that hunt in a pack share a target out between them. Whoever sets it up decides what it takes up as a target
/// from its trigger and when it gives a target up.
/// </summary>
public sealed class AiDriver : Component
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
    /// <summary>
    /// Drivers with this on that chase the same moving target share it out, by who is nearest, every second: two
    /// ram it, two head for where it will be in a few seconds and meet it head on, the rest close in on its flanks.
    /// </summary>
    public bool HuntsInPack;
    /// <summary>A target the car stays with for <see cref="FavouriteSeconds"/> after being handed another.</summary>
    public SceneObject? Favourite;
    public float FavouriteSeconds = 8f;
    /// <summary>How far from the target a run-up goes before the next charge, m: far enough to arrive fast.</summary>
    public float RunUpDistance = 35f;

    /// <summary>Ground to keep off (a mud pit, say), as boxes in world space; a target in there is waited for outside.</summary>
    public List<AiArea> AvoidAreas { get; } = new();

    public AiManoeuvre Manoeuvre { get; private set; }
    /// <summary>Seconds of driving since the car last hit its target (a charge that lands starts it again).</summary>
    public float SinceTargetHit { get; private set; }

    float steer, detour, detourSide = 1f;
    int rayTurn, planTimer, leadTimer;
    float leadRoom = MaxLead;
    float leftSeen = 1f, rightSeen = 1f, aheadSeen = 1f, aheadMetres = float.PositiveInfinity;
    float accel, lastSpeed, thisSpeed;
    float manoeuvreFor, stuckFor, slowNearFor, backOutSeconds, backOutSteer, clock, lastBackOut = -100f;
    int backOutsInARow;
    Vector3 runUpDirection;
    bool hitTarget;
    SceneObject? engaged;
    float holdingFor;
    int packRank;
    float rankTimer;

    public override void OnTriggerEnter(TriggerContact other)
    {
        if (ChaseTarget != null && !ChaseTarget.IsDestroyed) return;
        if (TakesUpTarget == null || !TakesUpTarget(other.Other)) return;
        if (other.Other.GetComponentInParent<VehicleController>() != GetComponent<VehicleController>()) ChaseTarget = other.Other;
    }

    public override void OnCollision(Collision collision)
    {
        if (engaged == null || engaged.IsDestroyed || collision.OtherBody == null) return;
        if (collision.OtherBody == engaged.GetComponentInParent<Rigidbody>() && collision.RelativeVelocity.Length() > LandedSpeed) hitTarget = true;
    }

    public override void OnFirstFrame() { if (Runtime is { } rt) AiPack.Of(rt).Join(this); }
    public override void OnDestroyed() { if (Runtime is { } rt) AiPack.Of(rt).Leave(this); }

    /// <summary>One physics step of driving; the car calls it while player control is on.</summary>
    internal void DriveStep(VehicleController car, float dt)
    {
        clock += dt;
        SinceTargetHit += dt;
        if (ChaseTarget != null && ChaseTarget.IsDestroyed) ChaseTarget = null;
        var body = car.Body;
        var pos = body.Position;
        var rot = body.Rotation;
        var forward = Flat(Vector3.Transform(Vector3.UnitZ, rot), Vector3.UnitZ);
        float speed = car.ForwardSpeed;
        lastSpeed = thisSpeed;
        thisSpeed = speed;

        if (ChaseMode == ChaseMode.Idle)
        {
            car.Throttle = 0f; car.Steer = 0f; car.BrakeInput = 1f; car.HandbrakeInput = 0f;
            return;
        }

        // Where to go: at the target (aiming where it will be), off for a run-up, or straight on; round a wall when it is in the way.
        var goal = forward;
        float distance = float.PositiveInfinity;
        Engage(body, dt);
        bool chasing = engaged != null;
        manoeuvreFor += dt;
        if (chasing)
        {
            var targetPos = engaged!.Transform.Position;
            var targetVelocity = engaged.GetComponentInParent<Rigidbody>()?.Velocity ?? Vector3.Zero;
            targetVelocity.Y = 0f;
            var toTarget = targetPos - pos; toTarget.Y = 0f;
            distance = toTarget.Length();
            var towards = distance > 1e-3f ? toTarget / distance : forward;
            var velocity = body.Velocity; velocity.Y = 0f;
            float closing = Vector3.Dot(velocity - targetVelocity, towards);
            Decide(car, pos, forward, towards, distance, speed, closing, dt);
            goal = Manoeuvre == AiManoeuvre.RunUp ? runUpDirection : AimPoint(pos, targetPos, targetVelocity, distance, speed, dt) - pos;
        }
        else if (Manoeuvre == AiManoeuvre.RunUp) SetManoeuvre(AiManoeuvre.Charge);
        hitTarget = false;
        // On or at the edge of ground to keep off: the shortest way out. In the mud itself a crawl is all there is,
        // so that is not being stuck.
        var area = AreaAt(pos);
        bool stuckInArea = area is { } a && a.Contains(pos, 0f);
        if (area != null) goal = area.Value.WayOut(pos);
        goal = Flat(goal, forward);
        if (area != null) detour = 0f;
        else if (planTimer-- <= 0) { planTimer = PlanSteps; detour = PlanDetour(car, pos, goal, MathF.Min(distance, 35f), chasing); }
        var heading = Turn(goal, detour);
        var localHeading = Vector3.Transform(heading, Quaternion.Inverse(rot));
        float want = MathF.Atan2(localHeading.X, localHeading.Z) * MathUtil.Rad2Deg;

        Look(car, pos, rot, forward, speed, chasing);
        // Steer away from what the rays see; not from the target itself when ramming it.
        bool ramming = chasing && Manoeuvre == AiManoeuvre.Charge && distance < 20f && MathF.Abs(want) < 30f;
        if (!ramming) want += ((1f - leftSeen) - (1f - rightSeen)) * 45f;

        if (Manoeuvre == AiManoeuvre.BackOut)
        {
            BackOut(car, chasing, distance, speed, dt);
            CheckGiveUp(car);
            return;
        }

        float targetSteer = Math.Clamp(want / MathF.Max(car.SteerAngle, 1f), -1f, 1f);
        steer = SmoothSteering ? MathUtil.MoveTowards(steer, targetSteer, dt * 3f) : targetSteer;

        // Flat out; ease off and brake only for a sharp turn at speed, never below a run-up's pace.
        float sharp = Math.Clamp((MathF.Abs(want) - 40f) / 60f, 0f, 1f) * Math.Clamp((speed - 8f) / 6f, 0f, 1f);
        float throttle = 1f - sharp * 0.5f;
        float brake = speed > 12f && sharp > 0.4f ? sharp * 0.6f : 0f;
        if (!ramming && aheadMetres < 8f + speed * 0.25f && speed > 9f) { brake = MathF.Max(brake, 0.7f); throttle = 0.3f; }
        // Still rolling back from a reverse: brake as well, to be going forward sooner.
        if (speed < -0.5f) brake = 1f;

        // Stopped by something (slow and not gathering speed): back out at once if a wall is right in front, else after a moment.
        accel = MathUtil.Lerp(accel, (speed - lastSpeed) / dt, MathF.Min(1f, dt * 8f));
        if (throttle > 0.3f && MathF.Abs(speed) < 1.5f && accel < 1f && !stuckInArea) stuckFor += dt; else stuckFor = MathF.Max(0f, stuckFor - dt * 2f);
        if (stuckFor > (aheadMetres < 3.5f ? 0.35f : 0.8f)) StartBackOut(want);
        // Nose up to a wall with the way on well to one side: a three-point turn rather than scraping round.
        else if (aheadMetres < 2.5f && speed < 4f && MathF.Abs(want) > 60f && !stuckInArea) StartBackOut(want);
        // The way out of the mud is behind: straight back out of it.
        else if (area != null && Vector3.Dot(forward, goal) < -0.3f) { throttle = -1f; steer = 0f; brake = speed > 0.5f ? 1f : 0f; }

        car.Throttle = throttle;
        car.Steer = steer;
        car.BrakeInput = brake;
        car.HandbrakeInput = 0f;
        CheckGiveUp(car);
    }

    /// <summary>Switches between charging and drawing off for a run-up.</summary>
    void Decide(VehicleController car, Vector3 pos, Vector3 forward, Vector3 towards, float distance, float speed, float closing, float dt)
    {
        if (hitTarget) SinceTargetHit = 0f;
        switch (Manoeuvre)
        {
            case AiManoeuvre.Charge:
                // Ground to a halt against it: back off, then take a run at it.
                if (distance < 8f && MathF.Abs(speed) < 3f) slowNearFor += dt; else slowNearFor = 0f;
                if (slowNearFor > 0.5f) { slowNearFor = 0f; StartBackOut(0f); break; }
                // A hit landed, or the charge went past: draw off and come again.
                if (hitTarget || (distance < 12f && Vector3.Dot(forward, towards) < -0.3f)) StartRunUp(car, pos, forward, towards);
                // Too close to arrive at any speed: a nudge costs nothing, so back off for a run-up instead.
                else if (distance < 12f && distance > 5f && closing < 9f && speed < 12f && manoeuvreFor > 0.5f) StartRunUp(car, pos, forward, towards);
                break;
            case AiManoeuvre.RunUp:
                // Far enough out, or the target followed: turn and charge.
                if (distance > RunUpDistance || manoeuvreFor > 3.5f) SetManoeuvre(AiManoeuvre.Charge);
                break;
        }
    }

    static readonly float[] RunUpAngles = { 0f, 50f, -50f, 95f, -95f };

    /// <summary>Picks the way to draw off: away from the target, keeping the speed the car has, where there is room.</summary>
    void StartRunUp(VehicleController car, Vector3 pos, Vector3 forward, Vector3 towards)
    {
        var physics = Engine.Physics;
        var eye = pos + new Vector3(0, 1.1f, 0);
        float best = float.NegativeInfinity;
        foreach (var a in RunUpAngles)
        {
            var d = Turn(forward, a);
            float room = physics.Raycast(eye, d, 30f, out var hit, ObstacleLayers, car.Body) && hit.Rigidbody is not { BodyType: not BodyType.Static } && hit.Normal.Y <= 0.7f ? hit.Distance / 30f : 1f;
            float score = -Vector3.Dot(d, towards) + room * 1.5f - MathF.Abs(a) / 400f;
            if (score > best) { best = score; runUpDirection = d; }
        }
        SetManoeuvre(AiManoeuvre.RunUp);
    }

    /// <summary>Reverses for a moment, steering so the nose swings toward <paramref name="want"/> (degrees); longer,
    /// and to the other side, each time the car sticks again soon after.</summary>
    void StartBackOut(float want)
    {
        backOutsInARow = clock - lastBackOut < 6f ? backOutsInARow + 1 : 0;
        lastBackOut = clock;
        backOutSeconds = MathF.Min(0.8f + 0.45f * backOutsInARow, 2.2f);
        // Reversing with the wheels turned one way swings the nose the other way.
        float side = want > 5f ? -1f : want < -5f ? 1f : (steer >= 0f ? -1f : 1f);
        // Swinging that way has failed twice: try the other.
        if (backOutsInARow >= 2 && backOutsInARow % 2 == 0) side = -side;
        backOutSteer = side;
        stuckFor = 0f;
        SetManoeuvre(AiManoeuvre.BackOut);
    }

    void BackOut(VehicleController car, bool chasing, float distance, float speed, float dt)
    {
        // Backed into something as well: stop reversing and drive out forward.
        accel = MathUtil.Lerp(accel, (speed - lastSpeed) / dt, MathF.Min(1f, dt * 8f));
        if (manoeuvreFor > 0.4f && MathF.Abs(speed) < 0.5f && MathF.Abs(accel) < 1f) stuckFor += dt; else stuckFor = 0f;
        if (manoeuvreFor >= backOutSeconds || stuckFor > 0.3f)
        {
            stuckFor = 0f;
            SetManoeuvre(chasing && distance < RunUpDistance * 0.5f ? AiManoeuvre.RunUp : AiManoeuvre.Charge);
            if (Manoeuvre == AiManoeuvre.RunUp)
            {
                var pos = car.Body.Position;
                var forward = Flat(Vector3.Transform(Vector3.UnitZ, car.Body.Rotation), Vector3.UnitZ);
                var toTarget = Flat(engaged!.Transform.Position - pos, forward);
                StartRunUp(car, pos, forward, toTarget);
            }
        }
        car.Throttle = -1f; car.Steer = backOutSteer; car.BrakeInput = speed > 0.5f ? 1f : 0f; car.HandbrakeInput = 0f;
        steer = -backOutSteer;
    }

    void SetManoeuvre(AiManoeuvre m)
    {
        Manoeuvre = m;
        manoeuvreFor = 0f;
        slowNearFor = 0f;
    }

    /// <summary>
    /// Follows the chase target it is given, but finishes a charge that is on before turning to a new one (for at
    /// most a few seconds): targets can be handed out again several times a second in a brawl, and a car that
    /// turned at each would never arrive anywhere at speed.
    /// </summary>
    void Engage(Rigidbody body, float dt)
    {
        var assigned = ChaseMode == ChaseMode.ChasePlayer ? ChaseTarget : null;
        if (engaged == assigned || assigned == null || engaged == null || engaged.IsDestroyed) { engaged = assigned; holdingFor = 0f; return; }
        holdingFor += dt;
        var to = engaged.Transform.Position - body.Position; to.Y = 0f;
        float distance = to.Length();
        var velocity = body.Velocity - (engaged.GetComponentInParent<Rigidbody>()?.Velocity ?? Vector3.Zero);
        velocity.Y = 0f;
        bool onItsWay = Manoeuvre == AiManoeuvre.Charge && distance < 45f && distance > 1e-3f && Vector3.Dot(velocity, to / distance) > 6f;
        bool favourite = Favourite != null && engaged == Favourite && holdingFor < FavouriteSeconds;
        if (!favourite && (!onItsWay || holdingFor > 4f)) { engaged = assigned; holdingFor = 0f; }
    }

    /// <summary>What the car is going for now: its chase target, or the one it is finishing a charge at.</summary>
    public SceneObject? Attacking => engaged;

    /// <summary>Where to steer for: ahead of the target by the time it takes to get there (at most a second), or,
    /// hunting in a pack, the spot this car's share of the work asks for.</summary>
    Vector3 AimPoint(Vector3 from, Vector3 target, Vector3 targetVelocity, float distance, float speed, float dt)
    {
        // Where the paths meet at the pace of a final run: from behind that is well ahead of it, so the hit comes
        // from the side rather than up its back bumper at the difference of the two speeds.
        // A target heading for a wall stops at it: aim no further than that, or the car drives into the wall itself.
        float lead = MathF.Min(InterceptTime(target - from, targetVelocity, MathF.Max(MathF.Abs(speed), 18f)), LeadRoom(target, targetVelocity));
        var aim = target + targetVelocity * lead;
        if (!HuntsInPack) return aim;
        if ((rankTimer -= dt) <= 0f) { rankTimer = 1f; packRank = AiPack.Of(Engine).RankOf(this); }
        float targetSpeed = targetVelocity.Length();
        if (targetSpeed < 4f || distance < 14f || packRank < 2) return aim;
        var along = targetVelocity / targetSpeed;
        if (packRank < 4)
        {
            // Get in front of it and meet it head on.
            var ahead = target + targetVelocity * 2.5f;
            return Vector3.Dot(ahead - target, along) > 0f ? ahead : aim;
        }
        var across = new Vector3(along.Z, 0f, -along.X) * (packRank % 2 == 0 ? 8f : -8f);
        return target + targetVelocity * 0.8f + across;
    }

    /// <summary>Seconds the target can go on as it goes before it meets a wall (at most <see cref="MaxLead"/>);
    /// looked at a few times a second, as the detours are.</summary>
    float LeadRoom(Vector3 target, Vector3 targetVelocity)
    {
        if (leadTimer-- > 0) return leadRoom;
        leadTimer = PlanSteps;
        leadRoom = MaxLead;
        float pace = targetVelocity.Length();
        var body = engaged?.GetComponentInParent<Rigidbody>();
        if (pace < 1f || body == null) return leadRoom;
        var eye = target + new Vector3(0, 0.8f, 0);
        if (Engine.Physics.Raycast(eye, targetVelocity / pace, pace * MaxLead, out var hit, ObstacleLayers, body)
            && hit.Rigidbody is not { BodyType: BodyType.Dynamic } && hit.Normal.Y <= 0.7f)
            leadRoom = MathF.Max(0f, hit.Distance - WallStandOff) / pace;
        return leadRoom;
    }

    /// <summary>How far from a wall the middle of a car pressed against it is, m.</summary>
    const float WallStandOff = 2f;

    /// <summary>Seconds until a car at <paramref name="pace"/> meets a target at <paramref name="offset"/> moving at
    /// <paramref name="velocity"/>, at most <see cref="MaxLead"/> (also when it cannot be caught).</summary>
    static float InterceptTime(Vector3 offset, Vector3 velocity, float pace)
    {
        offset.Y = 0f;
        float a = Vector3.Dot(velocity, velocity) - pace * pace, b = 2f * Vector3.Dot(offset, velocity), c = Vector3.Dot(offset, offset);
        if (MathF.Abs(a) < 1e-4f) return b < 0f ? MathF.Min(-c / b, MaxLead) : MaxLead;
        float disc = b * b - 4f * a * c;
        if (disc < 0f) return MaxLead;
        float root = MathF.Sqrt(disc), t1 = (-b - root) / (2f * a), t2 = (-b + root) / (2f * a);
        float t = t1 > 0f && (t1 < t2 || t2 <= 0f) ? t1 : t2;
        return t > 0f ? MathF.Min(t, MaxLead) : MaxLead;
    }

    const float MaxLead = 2f;

    void CheckGiveUp(VehicleController car)
    {
        if (ChaseTarget == null || !(Vector3.Distance(car.Body.Position, ChaseTarget.Transform.Position) > GiveUpDistance)) return;
        var lost = ChaseTarget;
        ChaseTarget = null;
        TargetLost?.Invoke(lost);
    }

    /// <summary>Casts the obstacle rays: one pair each step, in turn, to spread the cost.</summary>
    void Look(VehicleController car, Vector3 pos, Quaternion rot, Vector3 forward, float speed, bool chasing)
    {
        var physics = Engine.Physics;
        float reach = Math.Clamp(MathF.Abs(speed) / 25f, 0.35f, 1f);
        // Low enough to see a ramp's side or a kerb the car cannot climb.
        var eye = pos + Vector3.Transform(new Vector3(0, 0.15f, 2.3f), rot);
        bool wide = (rayTurn++ & 1) == 0;
        float angle = wide ? 35f : 9f;
        float length = (wide ? WideRayLength : TightRayLength) * reach;
        float left = Cast(physics, car, eye, Turn(forward, -angle), length, chasing);
        float right = Cast(physics, car, eye, Turn(forward, angle), length, chasing);
        if (wide) { leftSeen = left; rightSeen = right; }
        else
        {
            aheadSeen = MathF.Min(left, right);
            aheadMetres = aheadSeen < 1f ? aheadSeen * length : float.PositiveInfinity;
            leftSeen = MathF.Min(leftSeen, left); rightSeen = MathF.Min(rightSeen, right);
        }
    }

    /// <summary>Physics steps between two looks at the way ahead (the detour sweeps, the target's room to run).</summary>
    const int PlanSteps = 6;

    static readonly float[] DetourAngles = { 25f, 50f, 75f, 100f, 130f };

    /// <summary>
    /// Degrees to turn off the way to the goal so that the path ahead is clear: 0 when it is, else the
    /// smallest turn that is, keeping to the side already taken so the car does not dither at a wall.
    /// </summary>
    float PlanDetour(VehicleController car, Vector3 pos, Vector3 goal, float reach, bool chasing)
    {
        var physics = Engine.Physics;
        // High enough that the sweep clears the ground.
        var eye = pos + new Vector3(0, 1.1f, 0);
        float look = MathF.Max(reach, 6f);
        if (Clear(physics, car, eye, goal, look, chasing)) { detourSide = detour == 0f ? detourSide : MathF.Sign(detour); return 0f; }
        foreach (var a in DetourAngles)
        {
            if (Clear(physics, car, eye, Turn(goal, a * detourSide), look, chasing)) return a * detourSide;
            if (Clear(physics, car, eye, Turn(goal, -a * detourSide), look, chasing)) { detourSide = -detourSide; return a * detourSide; }
        }
        return detour;
    }

    /// <summary>A car-wide sweep along the way finds no wall (the target does not count; while chasing, nothing that moves does).</summary>
    bool Clear(PhysicsWorld physics, VehicleController car, Vector3 from, Vector3 dir, float length, bool chasing)
    {
        foreach (var area in AvoidAreas)
        {
            // Already by its edge, every way would cross the wide berth kept on the approach, and the car would
            // dither there: what counts then is not putting its nose in.
            float berth = area.Contains(from, Margin + ApproachBerth) ? Margin : Margin + ApproachBerth;
            if (area.Crosses(from, dir, length, berth)) return false;
        }
        if (!physics.SphereCast(from, 0.95f, dir, length, out var hit, ObstacleLayers, car.Body)) return true;
        return Passable(hit, chasing);
    }

    /// <summary>About half a car's length: a car this close to an area has its nose in it.</summary>
    const float Margin = 2.5f;
    /// <summary>Room kept beyond <see cref="Margin"/> when planning a way past an area, m.</summary>
    const float ApproachBerth = 1.5f;

    AiArea? AreaAt(Vector3 pos)
    {
        foreach (var area in AvoidAreas) if (area.Contains(pos, Margin)) return area;
        return null;
    }

    /// <summary>The ground, a ramp and the car to ram are no obstacles; while chasing, neither is anything that can be knocked aside.</summary>
    bool Passable(RaycastHit hit, bool chasing) =>
        hit.Normal.Y > 0.7f || IsTarget(hit.SceneObject) || (chasing && hit.Rigidbody is { BodyType: BodyType.Dynamic });

    bool IsTarget(SceneObject o)
    {
        if (engaged == null) return false;
        var mine = o.GetComponentInParent<Rigidbody>();
        return o == engaged || (mine != null && mine == engaged.GetComponentInParent<Rigidbody>());
    }

    static Vector3 Turn(Vector3 forward, float degrees) =>
        Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad));

    static Vector3 Flat(Vector3 v, Vector3 fallback)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : fallback;
    }

    /// <summary>Free fraction of the ray: 1 when nothing is in the way. Ground to keep off is seen like a wall, so
    /// the car brakes and turns for it as it does for one.</summary>
    float Cast(PhysicsWorld physics, VehicleController car, Vector3 from, Vector3 dir, float length, bool chasing)
    {
        if (length <= 0f) return 1f;
        float free = 1f;
        foreach (var area in AvoidAreas) free = MathF.Min(free, area.EntryDistance(from, dir, length) / length);
        if (!physics.Raycast(from, dir, length, out var hit, ObstacleLayers, car.Body) || Passable(hit, chasing)) return free;
        return MathF.Min(free, hit.Distance / length);
    }

    /// <summary>Closing speed above which a contact with the target counts as a hit landed, m/s.</summary>
    const float LandedSpeed = 6f;
}

/// <summary>A box of ground an AI driver keeps off, axis-aligned, in world space; only its ground plan counts.</summary>
public readonly record struct AiArea(Vector3 Centre, Vector3 Size)
{
    public bool Contains(Vector3 p, float margin) =>
        MathF.Abs(p.X - Centre.X) <= Size.X / 2f + margin && MathF.Abs(p.Z - Centre.Z) <= Size.Z / 2f + margin;

    /// <summary>The segment from <paramref name="from"/> along <paramref name="dir"/> passes over the box grown by the margin.</summary>
    public bool Crosses(Vector3 from, Vector3 dir, float length, float margin)
    {
        float enter = 0f, leave = length;
        return Slab(from.X, dir.X, Centre.X, Size.X / 2f + margin, ref enter, ref leave)
            && Slab(from.Z, dir.Z, Centre.Z, Size.Z / 2f + margin, ref enter, ref leave);
    }

    /// <summary>How far along <paramref name="dir"/> from <paramref name="from"/> the box begins, at most
    /// <paramref name="length"/> (also when the segment misses it or starts inside it).</summary>
    public float EntryDistance(Vector3 from, Vector3 dir, float length)
    {
        if (Contains(from, 0f)) return length;
        float enter = 0f, leave = length;
        return Slab(from.X, dir.X, Centre.X, Size.X / 2f, ref enter, ref leave) && Slab(from.Z, dir.Z, Centre.Z, Size.Z / 2f, ref enter, ref leave)
            ? enter : length;
    }

    static bool Slab(float from, float dir, float centre, float half, ref float enter, ref float leave)
    {
        if (MathF.Abs(dir) < 1e-6f) return MathF.Abs(from - centre) <= half;
        float a = (centre - half - from) / dir, b = (centre + half - from) / dir;
        if (a > b) (a, b) = (b, a);
        enter = MathF.Max(enter, a);
        leave = MathF.Min(leave, b);
        return enter <= leave;
    }

    /// <summary>The direction to the nearest edge from a point inside.</summary>
    public Vector3 WayOut(Vector3 p)
    {
        float dx = Size.X / 2f - MathF.Abs(p.X - Centre.X), dz = Size.Z / 2f - MathF.Abs(p.Z - Centre.Z);
        return dx < dz ? new Vector3(MathF.Sign(p.X - Centre.X + 1e-4f), 0, 0) : new Vector3(0, 0, MathF.Sign(p.Z - Centre.Z + 1e-4f));
    }
}

/// <summary>The AI drivers of one running game, so that drivers hunting in a pack can share out a target.</summary>
internal sealed class AiPack
{
    readonly List<AiDriver> drivers = new();

    public static AiPack Of(Runtime runtime)
    {
        var pack = runtime.Services.Get<AiPack>();
        if (pack == null) runtime.Services.Set(pack = new AiPack());
        return pack;
    }

    public void Join(AiDriver d) { if (!drivers.Contains(d)) drivers.Add(d); }
    public void Leave(AiDriver d) => drivers.Remove(d);

    /// <summary>How many pack hunters after the same target are nearer to it than this one.</summary>
    public int RankOf(AiDriver me)
    {
        var target = me.Attacking;
        if (target == null || me.SceneObject == null) return 0;
        var at = target.Transform.Position;
        float mine = Vector3.DistanceSquared(me.Transform.Position, at);
        int rank = 0;
        foreach (var d in drivers)
        {
            if (d == me || !d.HuntsInPack || d.Attacking != target || d.IsDestroyed || !d.SceneObject.ActiveInHierarchy) continue;
            if (Vector3.DistanceSquared(d.Transform.Position, at) < mine) rank++;
        }
        return rank;
    }
}
