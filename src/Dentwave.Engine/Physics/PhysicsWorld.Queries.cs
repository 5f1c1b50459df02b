using System.Numerics;
using Dentwave.Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Dentwave.Engine.Physics.JitterMath;

namespace Dentwave.Engine.Physics;
// Ray and sphere casts against the world.
public sealed partial class PhysicsWorld
{
    // ---- queries ----

    int queryMask;
    RigidBody? queryIgnore;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.SweepCastFilterPre sweepPre;

    /// <summary>
    /// The first collider along a ray within maxDistance, on the layers of layerMask (bit per layer), skipping
    /// the colliders of ignore (a car's own body) and of the bodies jointed to it that it does not collide with (its
    /// doors), and, unless asked, triggers. Scenery triangles are hit from their front only.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = AllLayers, Rigidbody? ignore = null, bool hitTriggers = false)
    {
        hit = default;
        if (!CheckQuery(origin, direction, maxDistance, out var dir)) return false;
        queryMask = layerMask; queryIgnore = ignore?.body?.Body;
        bool found = Jitter.DynamicTree.RayCast(ToJ(origin), ToJ(dir), maxDistance, rayPre, null, out var proxy, out var normal, out var lambda)
            && OwnerOf(proxy) is not null;
        if (found) hit = new RaycastHit(origin + dir * lambda, ToV(normal), lambda, OwnerOf(proxy)!);
        if (hitTriggers && RaycastTriggers(origin, dir, found ? lambda : maxDistance, out var trigger)) { hit = trigger; found = true; }
        return found;
    }

    bool RaycastTriggers(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        var o = ToJ(origin); var d = ToJ(dir);
        foreach (var pb in bodies)
        {
            if (pb.Triggers.Count == 0 || pb.Body == queryIgnore) continue;
            var pos = pb.Body.Position; var ori = pb.Body.Orientation;
            foreach (var (c, shape) in pb.Triggers)
            {
                if ((queryMask & (1 << c.builtLayer)) == 0) continue;
                if (!NarrowPhase.RayCast(shape, ori, pos, o, d, out float lambda, out var normal) || lambda > best) continue;
                best = lambda;
                hit = new RaycastHit(origin + dir * lambda, ToV(normal), lambda, c);
                found = true;
            }
        }
        return found;
    }

    /// <summary>Sweeps a sphere along a direction; the hit point is where the sphere first touches. Triggers are not hit;
    /// ignore skips what it does in <see cref="Raycast"/>.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = AllLayers, Rigidbody? ignore = null)
    {
        hit = default;
        if (!float.IsFinite(radius) || radius <= 0f) throw new ArgumentException($"sphere cast radius must be positive, got {radius}");
        if (!CheckQuery(origin, direction, maxDistance, out var dir)) return false;
        queryMask = layerMask; queryIgnore = ignore?.body?.Body;
        var o = ToJ(origin); var d = ToJ(dir);
        if (!Jitter.DynamicTree.SweepCastSphere(radius, in o, in d, maxDistance, sweepPre, null, out var proxy, out _, out var pointB, out var normal, out var lambda)) return false;
        if (OwnerOf(proxy) is not Collider c) return false;
        hit = new RaycastHit(ToV(pointB), ToV(normal), lambda, c);
        return true;
    }

    static bool CheckQuery(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        Guard.Finite(origin, "ray origin");
        Guard.Finite(direction, "ray direction");
        if (float.IsNaN(maxDistance) || maxDistance < 0f) throw new ArgumentException($"ray length must not be negative, got {maxDistance}");
        float len = direction.Length();
        if (len < 1e-9f) throw new ArgumentException("ray direction must not be the zero vector");
        dir = direction / len;
        return maxDistance > 0f;
    }

    bool RayPre(IDynamicTreeProxy proxy) => Accept(proxy);
    bool SweepPre(IDynamicTreeProxy proxy) => Accept(proxy);

    bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape { Owner: var c }) return false;
        if ((queryMask & (1 << c.builtLayer)) == 0) return false;
        if (queryIgnore == null) return true;
        var body = ((RigidBodyShape)proxy).RigidBody;
        if (body == queryIgnore) return false;
        return ignoredPairs.Count == 0 || body == null || !ignoredPairs.ContainsKey(PairKey(body, queryIgnore));
    }

    static Collider? OwnerOf(IDynamicTreeProxy? proxy) => proxy is IOwnedShape o ? o.Owner : null;
}
