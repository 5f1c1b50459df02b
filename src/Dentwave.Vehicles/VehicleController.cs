using System.Numerics;
using Dentwave.Engine.Audio;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;

namespace Dentwave.Vehicles;

/// <summary>
/// A car on one rigid body with four ray-cast wheels: sprung and damped suspension, a tyre grip curve for
/// sideways and lengthwise slip, an engine whose pull fades into the top speed, brakes, speed-sensitive
/// steering and a handbrake that locks the rear wheels. While <see cref="PlayerControl"/> is on, the car's
/// driver (an <see cref="AiDriver"/> on the car, or else the player's controls) sets its inputs each step;
/// while it is off the car keeps the brake and handbrake inputs it was given and ignores its driver.
/// Driving burns fuel; with an empty tank or a stopped engine the car only rolls, steers and brakes.
/// </summary>
public sealed class VehicleController : Component
{
    // ---- the car's numbers (template data) ----

    /// <summary>Engine torque, N·m; the overall gear ratio turns it into pull at the wheels.</summary>
    public float MaxEngineTorque = 420f;
    /// <summary>Brake torque per wheel at full brake, N·m.</summary>
    public float BrakeTorque = 1600f;
    /// <summary>Steering lock at walking pace, degrees; it narrows as the car goes faster.</summary>
    public float SteerAngle = 32f;
    /// <summary>Top speed, km/h.</summary>
    public float MaxSpeed = 175f;
    public float FuelTankCapacity = 55f;
    /// <summary>Litres per second at full throttle.</summary>
    public float FuelUse = 0.06f;
    /// <summary>Mass given to the car's body when the controller makes it.</summary>
    public float Mass = 1350f;
    /// <summary>Overall ratio from engine to wheels, as in a middle gear.</summary>
    public float DriveRatio = 5.3f;
    /// <summary>Tyre grip, as a friction coefficient (games use more than real tyres for feel).</summary>
    public float Grip = 1.7f;
    /// <summary>Share of the pull on the front wheels; the rest drives the rear.</summary>
    public float FrontDriveShare = 0.35f;
    /// <summary>Wheel centres at rest in the car's frame, FL, FR, RL, RR.</summary>
    public Vector3[] WheelPositions =
    {
        new(-0.78f, 0.33f, 1.35f), new(0.78f, 0.33f, 1.35f), new(-0.78f, 0.33f, -1.35f), new(0.78f, 0.33f, -1.35f),
    };
    public float WheelRadius = 0.33f;
    public float SuspensionTravel = 0.18f;
    /// <summary>Visible wheels (FL, FR, RL, RR), moved and turned where the physics has them; may be empty.</summary>
    public SceneObject?[] WheelObjects = new SceneObject?[4];
    /// <summary>Tyre smoke per wheel (FL, FR, RL, RR), made to puff while that tyre slides; may be empty.</summary>
    public ParticleEmitter?[] TyreSmoke = new ParticleEmitter?[4];
    /// <summary>Looping engine note, pitched by the revs through five gears; may be none.</summary>
    public AudioSource? EngineSound;
    /// <summary>Looping tyre squeal, as loud as the tyres slide; may be none.</summary>
    public AudioSource? SkidSound;
    /// <summary>Height of the centre of mass above the car's origin (low keeps it on its wheels).</summary>
    public float CenterOfMassHeight = 0.45f;
    /// <summary>Layers the wheels stand on.</summary>
    public int GroundLayers = PhysicsWorld.AllLayers;

    // ---- inputs ----

    /// <summary>Set by the driver: -1 full reverse … 1 full throttle.</summary>
    public float Throttle;
    /// <summary>Set by the driver: -1 full left … 1 full right.</summary>
    public float Steer;
    /// <summary>0 … 1 (more counts as 1); held while player control is off.</summary>
    public float BrakeInput;
    /// <summary>0 … 1 (more counts as 1); locks the rear wheels; held while player control is off.</summary>
    public float HandbrakeInput;
    /// <summary>The car obeys its driver only while this is on.</summary>
    public bool PlayerControl = true;
    /// <summary>Without an AI driver, the player's controls drive this car.</summary>
    public bool HumanInput = true;

    float fuelLevel = float.NaN;
    public float FuelLevel
    {
        get => float.IsNaN(fuelLevel) ? FuelTankCapacity : fuelLevel;
        set { Guard.Finite(value, nameof(FuelLevel)); fuelLevel = Math.Clamp(value, 0f, MathF.Max(FuelTankCapacity, 0f)); }
    }

    public bool EngineRunning { get; private set; } = true;
    /// <summary>Stops a running engine, starts a stopped one.</summary>
    public void KillOrStartEngine() => EngineRunning = !EngineRunning;

    // ---- what the car reports ----

    /// <summary>Every wheel touches the ground.</summary>
    public bool Grounded => WheelContacts == wheels.Length;
    public int WheelContacts { get; private set; }
    /// <summary>The car slides sideways at speed (with hysteresis, so it does not flicker).</summary>
    public bool Drifting { get; private set; }
    /// <summary>3.6 × the body's speed in m/s.</summary>
    public float SpeedKmh => Body == null ? 0f : Body.Velocity.Length() * 3.6f;
    /// <summary>Speed along the car's nose, m/s (negative backing up).</summary>
    public float ForwardSpeed { get; private set; }
    /// <summary>Tyre smoke to show, 0..1 (0 while particles are switched off).</summary>
    public float SmokeAmount { get; private set; }
    /// <summary>How hard the tyres slide, 0..1, for the squeal.</summary>
    public float Skid { get; private set; }
    public float SteerAngleNow { get; private set; }
    public Rigidbody Body { get; private set; } = null!;

    internal readonly WheelState[] wheels = { new(), new(), new(), new() };
    AiDriver? ai;
    PlayerInput? human;
    float flippedFor;

    /// <summary>One wheel's suspension and tyre state; every copy of a car template gets its own.</summary>
    [SceneData]
    internal sealed class WheelState
    {
        public bool Touching;
        public float Compression, LastCompression, Load, Spin, SpinSpeed, SlipLateral, SlipLong;
        public Vector3 ContactPoint, ContactNormal;
        public Vector3 RestLocal;
        public Quaternion RestRotation = Quaternion.Identity;
    }

    public override void OnCreated()
    {
        if (WheelPositions.Length != 4) { Log.Error($"car '{Name}' needs 4 wheel positions, has {WheelPositions.Length}"); WheelPositions = new VehicleController().WheelPositions; }
        var rb = GetComponent<Rigidbody>();
        if (rb == null) { rb = AddComponent<Rigidbody>(); rb.Mass = Mass; }
        rb.CanSleep = false;
        rb.Interpolate = true;
        rb.ContinuousCollision = true;
        rb.AngularDrag = 0.3f;
        rb.CenterOfMass = new Vector3(0, CenterOfMassHeight, 0);
        Body = rb;
        for (int i = 0; i < 4; i++)
        {
            var w = i < WheelObjects.Length ? WheelObjects[i] : null;
            wheels[i].RestLocal = w?.Transform.LocalPosition ?? WheelPositions[i];
            wheels[i].RestRotation = w?.Transform.LocalRotation ?? Quaternion.Identity;
        }
        human = new PlayerInput();
    }

    SteeringWheelOverlay? wheelOverlay;

    public override void OnFirstFrame()
    {
        ai = GetComponent<AiDriver>();
        // The player's car shows the on-screen wheel (drawn only while that scheme is chosen).
        if (HumanInput && ai == null && human != null && Engine.Renderer.IsReal)
            Engine.Renderer.Overlays.Add(wheelOverlay = new SteeringWheelOverlay(Engine, human));
    }

    public override void OnDestroyed()
    {
        if (wheelOverlay != null) Runtime?.Renderer.Overlays.Remove(wheelOverlay);
        wheelOverlay = null;
    }

    /// <summary>Puts a car that lies on its roof back on its wheels.</summary>
    public void Reset()
    {
        var t = Transform;
        var forward = t.Forward; forward.Y = 0;
        if (forward.LengthSquared() < 1e-4f) forward = Vector3.UnitZ;
        Body.Position = Body.Position + new Vector3(0, 1.5f, 0);
        Body.Rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
    }

    public override void OnPhysicsStep()
    {
        if (Body == null || !Body.IsActiveAndEnabled) return;
        float dt = Time.FixedDeltaTime;

        if (PlayerControl)
        {
            ai ??= GetComponent<AiDriver>();
            if (ai is { IsActiveAndEnabled: true }) ai.DriveStep(this, dt);
            else if (HumanInput) human?.Drive(this, Engine.Input, VehicleSettings.Of(Engine).ControlScheme, dt);
        }
        float throttle = PlayerControl ? Math.Clamp(Throttle, -1f, 1f) : 0f;
        float steer = PlayerControl ? Math.Clamp(Steer, -1f, 1f) : 0f;
        float brake = Math.Clamp(BrakeInput, 0f, 1f);
        float handbrake = Math.Clamp(HandbrakeInput, 0f, 1f);
        bool canDrive = EngineRunning && FuelLevel > 0f;
        if (!canDrive) throttle = 0f;
        if (canDrive && throttle != 0f && FuelUse > 0f) FuelLevel = FuelLevel - FuelUse * MathF.Abs(throttle) * dt;

        var physics = Engine.Physics;
        var pos = Body.Position;
        var rot = Body.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var velocity = Body.Velocity;
        ForwardSpeed = Vector3.Dot(velocity, forward);
        float speed = velocity.Length();

        float steerDeg = steer * SteerAngle / (1f + MathF.Abs(ForwardSpeed) / 9f);
        SteerAngleNow = steerDeg;
        var steerRot = Quaternion.CreateFromAxisAngle(up, steerDeg * MathUtil.Deg2Rad);

        float wheelMass = Body.Mass / 4f;
        float k = wheelMass * 9.81f / (SuspensionTravel * 0.45f);
        float damping = 2f * MathF.Sqrt(k * wheelMass) * 0.45f;
        var com = Body.WorldCenterOfMass;

        // Suspension first: the loads decide how much grip each tyre has.
        int contacts = 0;
        for (int i = 0; i < 4; i++)
        {
            var w = wheels[i];
            var mount = pos + Vector3.Transform(w.RestLocal + new Vector3(0, SuspensionTravel * 0.55f, 0), rot);
            w.LastCompression = w.Compression;
            if (physics.Raycast(mount, -up, SuspensionTravel + WheelRadius, out var hit, GroundLayers, Body))
            {
                w.Touching = true;
                w.Compression = Math.Clamp(SuspensionTravel + WheelRadius - hit.Distance, 0f, SuspensionTravel);
                w.ContactPoint = hit.Point;
                w.ContactNormal = hit.Normal;
                contacts++;
            }
            else { w.Touching = false; w.Compression = 0f; }
        }
        WheelContacts = contacts;

        for (int axle = 0; axle < 2; axle++)
        {
            var l = wheels[axle * 2]; var r = wheels[axle * 2 + 1];
            float roll = (l.Compression - r.Compression) * k * 0.8f; // anti-roll bar
            for (int side = 0; side < 2; side++)
            {
                var w = side == 0 ? l : r;
                if (!w.Touching) { w.Load = 0f; continue; }
                float rate = (w.Compression - w.LastCompression) / dt;
                float spring = k * w.Compression + damping * rate + (side == 0 ? roll : -roll);
                // Bottoming out: the bump stop takes the rest of that corner's fall in this step.
                if (w.Compression >= SuspensionTravel * 0.98f) spring += wheelMass * MathF.Max(0f, -Vector3.Dot(Body.GetPointVelocity(w.ContactPoint), up)) / dt;
                w.Load = MathF.Max(spring, 0f);
                Body.AddForceAtPosition(up * w.Load, w.ContactPoint);
            }
        }

        float topSpeed = MaxSpeed / 3.6f;
        float pull = MaxEngineTorque * DriveRatio / WheelRadius;
        float along = ForwardSpeed / MathF.Max(topSpeed, 0.1f);
        // Full pull up to 15/16 of the top speed, fading to nothing at it.
        float fade = throttle >= 0f ? Math.Clamp((1f - along) * 16f, 0f, 1f) : Math.Clamp((8.3f + ForwardSpeed) / 2f, 0f, 1f);
        float drive = throttle * pull * fade;
        // Down pressed while rolling forward brakes; while backing up, up pressed brakes.
        float slide = 0f;

        for (int i = 0; i < 4; i++)
        {
            var w = wheels[i];
            bool front = i < 2;
            if (!w.Touching)
            {
                w.SpinSpeed = MathUtil.Lerp(w.SpinSpeed, throttle * 30f, dt * 2f);
                w.Spin += w.SpinSpeed * dt;
                continue;
            }
            var n = w.ContactNormal;
            var wheelForward = front ? Vector3.Transform(forward, steerRot) : forward;
            var f = wheelForward - n * Vector3.Dot(wheelForward, n);
            if (f.LengthSquared() < 1e-6f) continue;
            f = Vector3.Normalize(f);
            var s = Vector3.Cross(n, f);
            var vp = Body.GetPointVelocity(w.ContactPoint);
            float vf = Vector3.Dot(vp, f), vs = Vector3.Dot(vp, s);
            float load = MathF.Min(w.Load, wheelMass * 9.81f * 3f);
            float mu = Grip;
            bool locked = !front && handbrake > 0.5f;

            float longForce = drive * (front ? FrontDriveShare : 1f - FrontDriveShare) * 0.5f;
            if (locked) longForce = 0f;
            float stopLong = wheelMass * MathF.Abs(vf) / dt;
            float brakeForce = brake * BrakeTorque / WheelRadius + (locked ? mu * 0.7f * load : 0f);
            if (throttle == 0f) brakeForce += wheelMass * 0.6f; // engine braking and rolling
            else brakeForce += 0.015f * load;
            longForce -= MathF.Sign(vf) * MathF.Min(brakeForce, stopLong);

            float alpha = MathF.Atan2(vs, MathF.Max(MathF.Abs(vf), 0.5f));
            float lateralGrip = locked ? 0.45f : 1f;
            float curve = MathF.Sin(1.4f * MathF.Atan(19.7f * alpha));
            float latForce = -MathF.Sign(vs) * MathF.Min(MathF.Abs(curve) * mu * lateralGrip * load, wheelMass * MathF.Abs(vs) / dt);

            float limit = mu * load * (locked ? 0.7f : 1f);
            float total = MathF.Sqrt(longForce * longForce + latForce * latForce);
            if (total > limit && total > 0f) { longForce *= limit / total; latForce *= limit / total; }
            w.SlipLateral = MathF.Abs(alpha);
            w.SlipLong = locked ? MathF.Min(MathF.Abs(vf) / 5f, 1f) : 0f;
            slide = MathF.Max(slide, MathF.Max(Math.Clamp((MathF.Abs(alpha) - 0.15f) * 2.5f, 0f, 1f) * Math.Clamp(MathF.Abs(vs) / 4f, 0f, 1f), w.SlipLong));

            // Tyre forces act a little below the centre of mass: the body leans in turns without tipping.
            var at = w.ContactPoint + up * (Vector3.Dot(com - w.ContactPoint, up) * 0.55f);
            Body.AddForceAtPosition(f * longForce + s * latForce, at);

            w.SpinSpeed = locked ? 0f : vf / WheelRadius;
            w.Spin += w.SpinSpeed * dt;
        }

        // Air drag, about 0.4·v² newtons.
        if (speed > 0.01f) Body.AddForce(-velocity * (0.4f * speed));

        Skid = slide;
        SmokeAmount = VehicleSettings.Of(Engine).ParticlesSuppressed ? 0f : slide;
        UpdateDrifting(velocity, forward, up, contacts);
        UpdateFlipped(up, speed, dt);
    }

    void UpdateDrifting(Vector3 velocity, Vector3 forward, Vector3 up, int contacts)
    {
        var flat = velocity - up * Vector3.Dot(velocity, up);
        float speed = flat.Length();
        float angle = speed < 0.1f ? 0f : MathF.Acos(Math.Clamp(MathF.Abs(Vector3.Dot(flat / speed, forward)), 0f, 1f));
        if (!Drifting) Drifting = contacts >= 2 && speed > 10f && angle > 0.2f;
        else if (contacts == 0 || speed < 5f || angle < 0.1f) Drifting = false;
    }

    void UpdateFlipped(Vector3 up, float speed, float dt)
    {
        if (up.Y < 0.2f && speed < 3f) flippedFor += dt; else flippedFor = 0f;
        if (flippedFor > 3f) { flippedFor = 0f; Reset(); }
    }

    public override void OnAfterFrame()
    {
        for (int i = 0; i < 4 && i < WheelObjects.Length; i++)
        {
            var o = WheelObjects[i];
            if (o == null || o.IsDestroyed) continue;
            var w = wheels[i];
            float drop = w.Touching ? SuspensionTravel * 0.45f - w.Compression : SuspensionTravel * 0.55f;
            o.Transform.LocalPosition = w.RestLocal + new Vector3(0, -drop, 0);
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.Spin);
            var yaw = i < 2 ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngleNow * MathUtil.Deg2Rad) : Quaternion.Identity;
            o.Transform.LocalRotation = Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Concatenate(w.RestRotation, spin), yaw));
        }
        bool suppressed = VehicleSettings.Of(Engine).ParticlesSuppressed;
        for (int i = 0; i < 4 && i < TyreSmoke.Length; i++)
        {
            var smoke = TyreSmoke[i];
            if (smoke == null || smoke.IsDestroyed) continue;
            if (suppressed)
            {
                // Gone at once, as the player switched it off.
                smoke.Stop();
                smoke.Clear();
                continue;
            }
            var w = wheels[i];
            bool sliding = w.Touching && (w.SlipLateral > 0.2f || w.SlipLong > 0.3f);
            smoke.Rate = 10f + 40f * SmokeAmount;
            if (sliding && SmokeAmount > 0.15f) { if (!smoke.IsPlaying) smoke.Play(); }
            else if (smoke.IsPlaying) smoke.Stop();
        }
        UpdateSounds();
    }

    void UpdateSounds()
    {
        if (EngineSound is { IsDestroyed: false } engine)
        {
            if (!EngineRunning) { if (engine.IsPlaying) engine.Stop(); }
            else
            {
                float top = MathF.Max(MaxSpeed / 3.6f, 1f);
                // Five even gears: the revs climb through each and drop back at the change.
                float gear = MathF.Min(MathF.Abs(ForwardSpeed) / top * 5f, 4.99f);
                float revs = gear < 1f ? gear : 0.35f + 0.65f * (gear - MathF.Floor(gear));
                float load = PlayerControl ? MathF.Abs(Throttle) : 0f;
                engine.Loop = true;
                if (!engine.IsPlaying && engine.Clip != null) engine.Play();
                engine.Pitch = 0.7f + revs * 1.1f;
                engine.Volume = 0.25f + 0.35f * load;
            }
        }
        if (SkidSound is { IsDestroyed: false } skid && skid.Clip != null)
        {
            skid.Loop = true;
            if (Skid > 0.05f && !skid.IsPlaying) skid.Play();
            skid.Volume = Skid * 0.6f;
            if (Skid <= 0.01f && skid.IsPlaying) skid.Stop();
        }
    }
}
