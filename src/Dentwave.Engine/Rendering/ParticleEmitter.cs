using System.Numerics;
using Dentwave.Engine.Core;

namespace Dentwave.Engine.Rendering;

public enum ParticleBlend { Alpha, Additive }

/// <summary>The picture on a particle: a billowing puff, a soft glow, a streak, a chunk of debris.</summary>
public enum ParticleShape { Puff, Glow, Streak, Debris }

/// <summary>World: particles stay where they were emitted (trails behind a moving car). Local: they move with the emitter.</summary>
public enum ParticleSpace { World, Local }

/// <summary>Extra particles at a moment after <see cref="ParticleEmitter.Play"/> (seconds into each cycle).</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>A value over a particle's life (t from 0 at birth to 1 at death), straight lines between keys.</summary>
public sealed class ParticleCurve
{
    readonly (float t, float v)[] keys;

    public ParticleCurve(params (float t, float v)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key");
        this.keys = keys.OrderBy(k => k.t).ToArray();
    }

    public static ParticleCurve Constant(float v) => new((0f, v));

    public float Evaluate(float t)
    {
        var k = keys;
        if (t <= k[0].t) return k[0].v;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].t)
            {
                float span = k[i].t - k[i - 1].t;
                float f = span > 1e-6f ? (t - k[i - 1].t) / span : 1f;
                return k[i - 1].v + (k[i].v - k[i - 1].v) * f;
            }
        return k[^1].v;
    }
}

/// <summary>A colour over a particle's life, straight lines between keys.</summary>
public sealed class ParticleGradient
{
    readonly (float t, Color c)[] keys;

    public ParticleGradient(params (float t, Color c)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a gradient needs at least one key");
        this.keys = keys.OrderBy(k => k.t).ToArray();
    }

    public static ParticleGradient Constant(Color c) => new((0f, c));

    public Color Evaluate(float t)
    {
        var k = keys;
        if (t <= k[0].t) return k[0].c;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].t)
            {
                float span = k[i].t - k[i - 1].t;
                return Color.Lerp(k[i - 1].c, k[i].c, span > 1e-6f ? (t - k[i - 1].t) / span : 1f);
            }
        return k[^1].c;
    }
}

/// <summary>One live particle as the renderer sees it: position in the emitter's space, current size and colour.</summary>
public struct Particle
{
    public Vector3 Position, Velocity;
    public float Age, Lifetime;
    public float StartSize, Size;
    public float Rotation, Spin;
    /// <summary>Brightness and alpha jitter fixed at birth.</summary>
    public float Shade;
    public Color Color;
    /// <summary>Which of the shape's picture variants it shows.</summary>
    public byte Variant;
}

/// <summary>
/// Emits and simulates particles (rate, rate over distance, bursts, lifetime, speed in a cone, gravity, drag,
/// size and colour over life) in world or local space. Runs headless; the window's renderer draws what is alive
/// as camera-facing sprites. Uses its own random stream seeded from the runtime's, so a seeded game replays the
/// same smoke.
/// </summary>
public sealed class ParticleEmitter : Component, ICloneFixup
{
    // ---- emission ----
    /// <summary>Particles a second while playing.</summary>
    public float Rate = 10f;
    /// <summary>Particles per metre the emitter travels while playing (tyre smoke, dust trails).</summary>
    public float RatePerMetre;
    public List<ParticleBurst> Bursts = new();
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration = 5f;
    /// <summary>Starts a new cycle after each one; otherwise emission stops after one cycle.</summary>
    public bool Loop = true;
    public bool PlayOnStart = true;
    /// <summary>Destroys the emitter's object once it has stopped and its last particle died (one-shot effects).</summary>
    public bool DestroyWhenFinished;
    public int MaxParticles = 500;
    public ParticleSpace Space = ParticleSpace.World;
    /// <summary>0 draws a seed from the runtime's random source when the emitter goes live.</summary>
    public int Seed;

    // ---- birth ----
    public float LifetimeMin = 1f, LifetimeMax = 2f;
    public float SpeedMin = 1f, SpeedMax = 2f;
    /// <summary>Emission direction in the emitter's local space.</summary>
    public Vector3 Direction = Vector3.UnitY;
    /// <summary>Half-angle of the emission cone in degrees; 180 emits every way.</summary>
    public float Spread = 15f;
    /// <summary>Particles start anywhere inside this radius, the sphere stretched by <see cref="ShapeScale"/>.</summary>
    public float ShapeRadius;
    public Vector3 ShapeScale = Vector3.One;
    /// <summary>Centre of the emission shape in the emitter's local space.</summary>
    public Vector3 ShapeOffset;
    public float SizeMin = 0.5f, SizeMax = 1f;
    public float SpinMin, SpinMax;
    /// <summary>How much of the emitter's own velocity particles take along (world space).</summary>
    public float InheritVelocity;
    /// <summary>Random darkening of each particle, 0..1.</summary>
    public float ShadeVariation = 0.15f;

    // ---- life ----
    /// <summary>Acceleration in world units (negative Y falls, positive rises).</summary>
    public Vector3 Gravity;
    /// <summary>Velocity lost per second, as a rate (1 loses about 63 % a second).</summary>
    public float Drag;
    /// <summary>Particles bounce off a floor this far below where the emitter stood when it started playing
    /// (NaN: no floor), keeping this share of their speed.</summary>
    public float FloorBelow = float.NaN;
    public float Bounce = 0.3f;
    public ParticleCurve SizeOverLife = ParticleCurve.Constant(1f);
    public ParticleGradient ColorOverLife = ParticleGradient.Constant(Color.White);

    // ---- look ----
    public ParticleShape Shape = ParticleShape.Puff;
    public ParticleBlend Blend = ParticleBlend.Alpha;
    /// <summary>Shaded by the sun and sky like a surface (smoke, dust); otherwise it glows in its own colour.</summary>
    public bool Lit = true;
    /// <summary>How much an additive particle also hides what is behind it: 0 only adds light; a little keeps flames orange in daylight.</summary>
    public float Cover;
    /// <summary>Stretches the sprite along its screen motion: length grows by speed times this (sparks).</summary>
    public float Stretch;

    Particle[] particles = Array.Empty<Particle>();
    int alive;
    System.Random? rng;
    bool playing;
    float cycleTime, emitDebt;
    // Starts nearly full so an effect's first particle (a one-particle flash) is always born.
    float shareDebt = FirstShareDebt;
    const float FirstShareDebt = 0.999f;
    Vector3 lastPosition;
    bool hasLastPosition;
    Vector3 emitterVelocity;
    float floorY = float.NaN;

    public bool IsPlaying => playing;
    public int AliveCount => alive;
    /// <summary>The live particles, in emitter space when <see cref="Space"/> is Local.</summary>
    public ReadOnlySpan<Particle> Live => particles.AsSpan(0, alive);
    /// <summary>Neither emitting nor showing anything.</summary>
    public bool IsFinished => !playing && alive == 0;

    public void AfterClone()
    {
        Bursts = new List<ParticleBurst>(Bursts);
        particles = Array.Empty<Particle>();
        alive = 0;
        shareDebt = FirstShareDebt;
        rng = null;
        playing = false;
        hasLastPosition = false;
    }

    Particles? Registry => Runtime is { } r ? Particles.Of(r) : null;
    bool Suppressed => Registry is { Enabled: false };

    public override void OnCreated()
    {
        rng ??= new System.Random(Seed != 0 ? Seed : Engine.Random.Range(1, int.MaxValue));
        if (PlayOnStart) Play();
    }

    public override void OnEnabled() => Registry?.Add(this);

    public override void OnDisabled() => Registry?.Remove(this);

    public override void OnDestroyed() => Registry?.Remove(this);

    /// <summary>Starts a new emission cycle (bursts fire again); particles already alive live on.</summary>
    public void Play()
    {
        playing = true;
        floorY = Runtime != null ? Transform.Position.Y - FloorBelow : float.NaN;
        cycleTime = 0f;
        emitDebt = 0f;
        hasLastPosition = false;
    }

    /// <summary>Stops emitting; what is alive fades out on its own.</summary>
    public void Stop() => playing = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => alive = 0;

    /// <summary>Emits count particles now from the emitter's shape.</summary>
    public void Emit(int count)
    {
        var frame = Space == ParticleSpace.World ? Transform.LocalToWorld : Matrix4x4.Identity;
        for (int i = 0; i < count; i++) Spawn(frame);
    }

    /// <summary>Emits count particles at a world point, the cone turned to a world direction (sparks at a hit).</summary>
    public void EmitAt(Vector3 worldPosition, Vector3 worldDirection, int count)
    {
        if (!(worldDirection.LengthSquared() > 1e-12f)) worldDirection = Vector3.UnitY;
        var d = Vector3.Normalize(worldDirection);
        var axis = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        // Turns the emitter's own direction onto the wanted one.
        var frame = Matrix4x4.CreateFromQuaternion(FromTo(axis, d)) * Matrix4x4.CreateTranslation(worldPosition);
        if (Space == ParticleSpace.Local && Matrix4x4.Invert(Transform.LocalToWorld, out var inv)) frame *= inv;
        for (int i = 0; i < count; i++) Spawn(frame);
    }

    static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        float dot = Vector3.Dot(a, b);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f)
        {
            var perp = MathF.Abs(a.X) < 0.9f ? Vector3.Cross(a, Vector3.UnitX) : Vector3.Cross(a, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(perp), MathF.PI);
        }
        var q = new Quaternion(Vector3.Cross(a, b), 1f + dot);
        return Quaternion.Normalize(q);
    }

    public override void OnFrame() => Advance(Time.DeltaTime);

    /// <summary>One simulation step of dt seconds: age, move, emit, and end when finished.</summary>
    public void Advance(float dt)
    {
        if (!(dt > 0f)) return;
        var toWorld = Transform.LocalToWorld;
        var pos = toWorld.Translation;
        var from = hasLastPosition ? lastPosition : pos;
        emitterVelocity = hasLastPosition ? (pos - lastPosition) / dt : Vector3.Zero;
        lastPosition = pos;
        hasLastPosition = true;

        Simulate(dt, toWorld);
        if (playing) EmitFor(dt, toWorld, from, pos);
        if (DestroyWhenFinished && IsFinished && Runtime is { } r) r.Destroy(SceneObject);
    }

    void Simulate(float dt, Matrix4x4 toWorld)
    {
        var ps = particles;
        float keep = Drag > 0f ? MathF.Exp(-Drag * dt) : 1f;
        // Gravity is a world acceleration; local particles feel it turned into the emitter's frame.
        var g = Gravity;
        if (Space == ParticleSpace.Local && g != Vector3.Zero && Matrix4x4.Invert(toWorld, out var inv)) g = Vector3.TransformNormal(g, inv);
        bool floor = !float.IsNaN(floorY) && Space == ParticleSpace.World;
        int i = 0;
        while (i < alive)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                ps[i] = ps[--alive];
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            // A sprite faces the camera from its centre: resting on the floor means half its size above it.
            float rest = floorY + p.Size * 0.5f;
            if (floor && p.Position.Y < rest)
            {
                p.Position.Y = rest;
                if (p.Velocity.Y < 0f) p.Velocity = new Vector3(p.Velocity.X * 0.6f, -p.Velocity.Y * Bounce, p.Velocity.Z * 0.6f);
                p.Spin *= 0.5f;
            }
            p.Rotation += p.Spin * dt;
            Shade(ref p);
            i++;
        }
    }

    void Shade(ref Particle p)
    {
        float t = p.Age / p.Lifetime;
        p.Size = p.StartSize * SizeOverLife.Evaluate(t);
        var c = ColorOverLife.Evaluate(t);
        p.Color = new Color(c.R * p.Shade, c.G * p.Shade, c.B * p.Shade, c.A);
    }

    void EmitFor(float dt, Matrix4x4 toWorld, Vector3 from, Vector3 to)
    {
        if (Rate > 0f) emitDebt += Rate * dt;
        if (RatePerMetre > 0f) emitDebt += RatePerMetre * Vector3.Distance(from, to);
        int count = (int)emitDebt;
        emitDebt -= count;

        float cycle = Math.Max(1e-3f, Duration);
        float start = cycleTime;
        cycleTime += dt;
        count += BurstsBetween(start, Math.Min(cycleTime, cycle), cycleTime >= cycle);
        while (cycleTime >= cycle)
        {
            if (!Loop) { playing = false; break; }
            cycleTime -= cycle;
            count += BurstsBetween(0f, Math.Min(cycleTime, cycle), cycleTime >= cycle);
        }

        if (Suppressed || count <= 0) return;
        for (int i = 0; i < count; i++)
        {
            var frame = toWorld;
            if (Space == ParticleSpace.World)
            {
                // Spread this frame's births along the path the emitter took, so a fast car leaves an even trail.
                frame.Translation = Vector3.Lerp(from, to, count > 1 ? (i + 0.5f) / count : 1f);
            }
            else frame = Matrix4x4.Identity;
            Spawn(frame);
        }
    }

    int BurstsBetween(float start, float end, bool cycleEnds)
    {
        int n = 0;
        foreach (var b in Bursts)
            if (b.Time >= start && (b.Time < end || (cycleEnds && b.Time <= end))) n += Math.Max(0, b.Count);
        return n;
    }

    /// <summary>Births one particle; frame maps the emitter's shape into simulation space.</summary>
    void Spawn(Matrix4x4 frame)
    {
        if (Suppressed) return;
        rng ??= new System.Random(Seed != 0 ? Seed : 1);
        float share = Registry?.Share ?? 1f;
        int cap = Math.Max(0, MaxParticles);
        if (share < 1f)
        {
            cap = Math.Max(Math.Min(cap, 1), (int)MathF.Ceiling(cap * share));
            // Every birth carries the share forward; a particle is born once a whole one has gathered.
            shareDebt += share;
            if (shareDebt < 1f) return;
            shareDebt -= 1f;
        }
        if (alive >= cap) return;
        if (particles.Length <= alive) Array.Resize(ref particles, Math.Min(cap, Math.Max(16, particles.Length * 2)));

        var dir = Vector3.TransformNormal(ConeDirection(), frame);
        if (dir.LengthSquared() > 1e-12f) dir = Vector3.Normalize(dir);
        var offset = ShapeOffset + (ShapeRadius > 0f ? InsideSphere() * ShapeRadius * ShapeScale : Vector3.Zero);
        var velocity = dir * Range(SpeedMin, SpeedMax);
        if (Space == ParticleSpace.World) velocity += emitterVelocity * InheritVelocity;

        ref var p = ref particles[alive++];
        p.Position = Vector3.Transform(offset, frame);
        p.Velocity = velocity;
        // A lifetime that is not a number would keep the particle forever.
        float life = Range(LifetimeMin, LifetimeMax);
        p.Lifetime = life > 0.01f && float.IsFinite(life) ? life : 0.01f;
        p.Age = 0f;
        p.StartSize = Range(SizeMin, SizeMax);
        p.Rotation = (float)(rng.NextDouble() * MathF.Tau);
        p.Spin = Range(SpinMin, SpinMax) * (rng.Next(2) == 0 ? -1f : 1f);
        p.Shade = 1f - (float)rng.NextDouble() * MathUtil.Clamp01(ShadeVariation);
        p.Variant = (byte)rng.Next(4);
        Shade(ref p);
    }

    Vector3 ConeDirection()
    {
        var axis = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        float spread = Math.Clamp(Spread, 0f, 180f) * MathUtil.Deg2Rad;
        float cosMin = MathF.Cos(spread);
        float z = cosMin + (1f - cosMin) * (float)rng!.NextDouble();
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = (float)(rng.NextDouble() * MathF.Tau);
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        // Turn the cone around +Z onto the axis.
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var right = Vector3.Normalize(Vector3.Cross(helper, axis));
        var up = Vector3.Cross(axis, right);
        return right * local.X + up * local.Y + axis * local.Z;
    }

    Vector3 InsideSphere()
    {
        while (true)
        {
            var v = new Vector3((float)rng!.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    float Range(float min, float max) => min + (float)rng!.NextDouble() * (max - min);
}
