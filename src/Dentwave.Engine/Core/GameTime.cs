namespace Dentwave.Engine.Core;

/// <summary>The engine's clocks. Scaled time stands still at time scale 0; unscaled time always runs.</summary>
public sealed class GameTime
{
    float timeScale = 1f;
    float fixedDeltaTime = 1f / 60f;

    public float TimeScale
    {
        get => timeScale;
        set { Guard.Finite(value, nameof(TimeScale)); timeScale = Math.Max(0f, value); }
    }

    /// <summary>Length of one physics step in seconds.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set { if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentException("fixed step must be positive"); fixedDeltaTime = value; }
    }

    /// <summary>Scaled frame time; inside a physics step it is the fixed step.</summary>
    public float DeltaTime => InPhysicsStep ? fixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double SceneLoadedAt { get; internal set; }
    public float TimeSinceSceneLoad => (float)(Time - SceneLoadedAt);
    public long FrameCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }

    internal void BeginFrame(float unscaledDt)
    {
        UnscaledDeltaTime = unscaledDt;
        FrameDeltaTime = unscaledDt * timeScale;
        Time += FrameDeltaTime;
        UnscaledTime += unscaledDt;
        FrameCount++;
    }
}

/// <summary>The one random source of the game; seed it for repeatable tests and replays.</summary>
public sealed class GameRandom
{
    System.Random rng;
    public GameRandom(int? seed = null) => rng = seed is int s ? new System.Random(s) : new System.Random();
    public void Reseed(int seed) => rng = new System.Random(seed);

    /// <summary>Integer in [min, max); returns min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : rng.Next(minInclusive, maxExclusive);
    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);
    public float Value => (float)rng.NextDouble();

    public System.Numerics.Vector3 OnUnitSphere()
    {
        // Gaussian directions are uniform on the sphere.
        while (true)
        {
            var v = new System.Numerics.Vector3(Gauss(), Gauss(), Gauss());
            var l = v.Length();
            if (l > 1e-6f) return v / l;
        }
    }

    public System.Numerics.Vector3 InsideUnitSphere() => OnUnitSphere() * MathF.Cbrt(Value);

    public System.Numerics.Vector2 InsideUnitCircle()
    {
        var a = Value * MathF.Tau;
        var r = MathF.Sqrt(Value);
        return new(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    float Gauss()
    {
        double u1 = 1.0 - rng.NextDouble(), u2 = rng.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2));
    }
}
