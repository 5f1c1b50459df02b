using System.Numerics;
using Dentwave.Engine.Core;

namespace Dentwave.Engine.Rendering;

/// <summary>
/// Soft sprites (smoke, fire, sparks, dust) that face the camera. Particles live in world space, so a moving
/// emitter leaves a trail. The component draws through a mesh of its own on its object, rebuilt after each
/// frame; with no window it still simulates, so counts can be tested headless.
/// </summary>
public sealed class ParticleSystem : Component, ICloneFixup
{
    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate = 20f;
    public bool emitting = true;
    public int maxParticles = 256;
    public float lifetime = 1.5f, lifetimeJitter = 0.3f;
    public float startSpeed = 2f, speedJitter = 0.5f;
    /// <summary>Launch direction in the emitter's local frame, and how widely launches spread round it (0 = a line, 1 = a hemisphere).</summary>
    public Vector3 direction = Vector3.UnitY;
    public float spread = 0.3f;
    /// <summary>Radius of the emitter's sphere that particles start in.</summary>
    public float startRadius = 0.1f;
    public float startSize = 0.4f, endSize = 1.6f;
    public Color startColor = new(1, 1, 1, 0.8f), endColor = new(1, 1, 1, 0);
    public Vector3 gravity;
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag = 0.5f;
    /// <summary>Glowing particles (fire, sparks) ignore light and fog dimming.</summary>
    public bool glow;
    /// <summary>Particles started at once on the first frame (explosions, impacts).</summary>
    public int burst;
    /// <summary>Long thin streaks along the velocity instead of round puffs (sparks).</summary>
    public bool stretch;

    struct Particle { public Vector3 Position, Velocity; public float Age, Life, Spin; }

    Particle[] particles = Array.Empty<Particle>();
    int count;
    float pending;
    Mesh? mesh;
    MeshRenderer? view;

    public int AliveCount => count;

    public void AfterClone()
    {
        particles = Array.Empty<Particle>();
        count = 0;
        mesh = null;
        view = null;
    }

    public override void OnCreated()
    {
        view = SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        view.SharedMaterial = new Material(Color.White, "particles") { MainTexture = glow ? SparkTexture : PuffTexture, Unlit = true, Transparent = true };
    }

    /// <summary>Starts <paramref name="n"/> particles at once (an explosion's burst).</summary>
    public void Emit(int n)
    {
        var rt = Runtime;
        if (rt == null) return;
        if (particles.Length < maxParticles) Array.Resize(ref particles, Math.Max(1, maxParticles));
        var origin = Transform.Position;
        var dir = Transform.TransformDirection(direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitY);
        var rnd = rt.Random;
        for (int i = 0; i < n && count < particles.Length; i++)
        {
            var d = Vector3.Normalize(dir + rnd.OnUnitSphere() * spread + dir * 1e-3f);
            particles[count++] = new Particle
            {
                Position = origin + rnd.InsideUnitSphere() * startRadius,
                Velocity = d * MathF.Max(0, startSpeed + rnd.Range(-speedJitter, speedJitter)),
                Life = MathF.Max(0.05f, lifetime + rnd.Range(-lifetimeJitter, lifetimeJitter)),
                Spin = rnd.Range(0, MathF.Tau),
            };
        }
    }

    public void Clear() => count = 0;

    public override void OnFirstFrame()
    {
        if (burst > 0) Emit(burst);
    }

    public override void OnFrame()
    {
        var rt = Runtime!;
        float dt = rt.Time.DeltaTime;
        if (emitting && emissionRate > 0)
        {
            pending += emissionRate * dt;
            int n = (int)pending;
            pending -= n;
            if (n > 0) Emit(n);
        }
        float keep = MathF.Max(0, 1 - drag * dt);
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { particles[i] = particles[--count]; continue; }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    public override void OnAfterFrame()
    {
        var rt = Runtime!;
        if (view == null || !rt.Renderer.IsReal) return;
        var cam = MainCamera(rt);
        if (cam == null) return;
        Rebuild(cam.Transform);
    }

    static Camera? MainCamera(Runtime rt)
    {
        Camera? best = null;
        foreach (var c in rt.FindComponents<Camera>())
            if (c.Enabled && c.Target == null && (best == null || c.Depth > best.Depth)) best = c;
        return best;
    }

    void Rebuild(Transform camera)
    {
        int n = Math.Max(count, 1);
        var v = new Vector3[n * 4];
        var uv = new Vector2[n * 4];
        var col = new Color[n * 4];
        var nor = new Vector3[n * 4];
        var tri = new int[n * 6];
        var toLocal = Transform.WorldToLocal;
        var camRight = camera.Right;
        var camUp = camera.Up;
        var facing = -camera.Forward;
        // Farthest first, so nearer puffs blend over farther ones.
        var eye = camera.Position;
        Array.Sort(particles, 0, count, Comparer<Particle>.Create((a, b) => Vector3.DistanceSquared(b.Position, eye).CompareTo(Vector3.DistanceSquared(a.Position, eye))));
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            float t = p.Age / p.Life;
            float size = (startSize + (endSize - startSize) * t) * 0.5f;
            var c = Color.Lerp(startColor, endColor, t);
            Vector3 right, up;
            if (stretch && p.Velocity.LengthSquared() > 1e-4f)
            {
                var along = Vector3.Normalize(p.Velocity);
                up = along * size * (1 + p.Velocity.Length() * 0.08f);
                var side = Vector3.Cross(along, facing);
                right = (side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : camRight) * size * 0.25f;
            }
            else
            {
                float cs = MathF.Cos(p.Spin + t), sn = MathF.Sin(p.Spin + t);
                right = (camRight * cs + camUp * sn) * size;
                up = (camUp * cs - camRight * sn) * size;
            }
            int b = i * 4;
            v[b] = Vector3.Transform(p.Position - right - up, toLocal);
            v[b + 1] = Vector3.Transform(p.Position + right - up, toLocal);
            v[b + 2] = Vector3.Transform(p.Position + right + up, toLocal);
            v[b + 3] = Vector3.Transform(p.Position - right + up, toLocal);
            uv[b] = new(0, 1); uv[b + 1] = new(1, 1); uv[b + 2] = new(1, 0); uv[b + 3] = new(0, 0);
            col[b] = col[b + 1] = col[b + 2] = col[b + 3] = c;
            nor[b] = nor[b + 1] = nor[b + 2] = nor[b + 3] = facing;
            // Wound so that the side toward the camera is the front.
            bool flip = Vector3.Dot(Vector3.Cross(v[b + 1] - v[b], v[b + 2] - v[b]), Vector3.TransformNormal(facing, toLocal)) < 0;
            int k = i * 6;
            if (!flip) { tri[k] = b; tri[k + 1] = b + 1; tri[k + 2] = b + 2; tri[k + 3] = b; tri[k + 4] = b + 2; tri[k + 5] = b + 3; }
            else { tri[k] = b; tri[k + 1] = b + 2; tri[k + 2] = b + 1; tri[k + 3] = b; tri[k + 4] = b + 3; tri[k + 5] = b + 2; }
        }
        if (count == 0)
        {
            // Nothing alive: one invisible speck keeps the mesh valid.
            v = new Vector3[3]; uv = new Vector2[3]; col = new[] { Color.Clear, Color.Clear, Color.Clear }; nor = new Vector3[3]; tri = new[] { 0, 1, 2 };
        }
        mesh ??= new Mesh("particles");
        mesh.Triangles = Array.Empty<int>();
        mesh.Vertices = v;
        mesh.UV = uv;
        mesh.Normals = nor;
        mesh.Colors = col;
        mesh.Triangles = tri;
        view!.Mesh = mesh;
    }

    static Texture2D? puff, spark;

    /// <summary>A soft round blob, brightest in the middle.</summary>
    public static Texture2D PuffTexture => puff ??= Radial("particlePuff", 2.2f);
    /// <summary>A small hot core with a quick fall-off.</summary>
    public static Texture2D SparkTexture => spark ??= Radial("particleSpark", 1.2f);

    static Texture2D Radial(string name, float softness)
    {
        var t = new Texture2D(32, 32, name) { Repeat = false };
        t.Fill((u, w) =>
        {
            float d = MathF.Min(1, MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (w - 0.5f) * (w - 0.5f)) * 2);
            float a = MathF.Pow(1 - d, softness);
            return new Color(1, 1, 1, a);
        });
        return t;
    }
}
