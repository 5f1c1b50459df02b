using System.Numerics;
using Dentwave.Network.Protocol;

namespace Dentwave.Game.Platform;

/// <summary>
/// The pose of an object another client drives, drawn smoothly from its owner's states: about
/// <see cref="Delay"/> behind the newest one, so there are two states to blend between, and carried on along
/// its velocity for at most <see cref="MaxExtrapolation"/> when states stop coming.
/// </summary>
public sealed class RemotePose
{
    public const double Delay = 0.1;
    public const double MaxExtrapolation = 0.25;
    /// <summary>States older than this behind the newest are dropped.</summary>
    public const double Keep = 1.0;
    /// <summary>How fast the clock offset may grow back (a sender whose states come later and later), per state.</summary>
    public const double Creep = 0.0005;

    readonly List<ObjectState> states = new();
    // This client's clock minus the sender's, from the quickest state seen: a jittery arrival never moves it forward.
    double offset = double.PositiveInfinity;

    public int Count => states.Count;

    public void Add(in ObjectState state, double receivedAt)
    {
        if (!double.IsFinite(state.Time) || !double.IsFinite(receivedAt) || !Finite(state.Position) || !Finite(state.Velocity)
            || !float.IsFinite(state.Rotation.X + state.Rotation.Y + state.Rotation.Z + state.Rotation.W)) return;
        double sample = receivedAt - state.Time;
        offset = double.IsPositiveInfinity(offset) ? sample : Math.Min(offset + Creep, sample);
        int at = states.Count;
        while (at > 0 && states[at - 1].Time > state.Time) at--;
        if (at > 0 && states[at - 1].Time == state.Time) return;
        states.Insert(at, state);
        double newest = states[^1].Time;
        while (states.Count > 2 && states[1].Time < newest - Keep) states.RemoveAt(0);
    }

    /// <summary>The pose to show at this client's time <paramref name="now"/>; false until a state has come.</summary>
    public bool Sample(double now, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (states.Count == 0) return false;
        double t = now - offset - Delay;
        var first = states[0];
        if (t <= first.Time)
        {
            (position, rotation) = (first.Position, first.Rotation);
            return true;
        }
        for (int i = 0; i + 1 < states.Count; i++)
        {
            var a = states[i];
            var b = states[i + 1];
            if (t >= b.Time) continue;
            float span = (float)(b.Time - a.Time);
            float k = (float)((t - a.Time) / (b.Time - a.Time));
            position = Hermite(a.Position, a.Velocity * span, b.Position, b.Velocity * span, k);
            rotation = Quaternion.Slerp(a.Rotation, b.Rotation, k);
            return true;
        }
        var last = states[^1];
        float ahead = (float)Math.Min(t - last.Time, MaxExtrapolation);
        position = last.Position + last.Velocity * ahead;
        rotation = Turned(last.Rotation, last.AngularVelocity, ahead);
        return true;
    }

    static Vector3 Hermite(Vector3 p0, Vector3 m0, Vector3 p1, Vector3 m1, float k)
    {
        float k2 = k * k, k3 = k2 * k;
        return (2 * k3 - 3 * k2 + 1) * p0 + (k3 - 2 * k2 + k) * m0 + (-2 * k3 + 3 * k2) * p1 + (k3 - k2) * m1;
    }

    static Quaternion Turned(Quaternion rotation, Vector3 angularVelocity, float seconds)
    {
        float angle = angularVelocity.Length() * seconds;
        if (angle < 1e-5f || !float.IsFinite(angle)) return rotation;
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(angularVelocity), angle) * rotation);
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
