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
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.SweepCastFilterPost sweepPost;

    // The nearest hit so far of the query under way. The tree keeps the hit it met first among equally near ones, and
    // its layout differs from run to run (Jitter's pair set hashes with a per-process seed), so a cast that starts
    // touching a wall and a car at once would see either: every hit is taken here instead, ties to the older shape.
    DynamicTree.RayCastResult nearestRay;
    DynamicTree.SweepCastResult nearestSweep;
    bool anyHit;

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
        anyHit = false;
        Jitter.DynamicTree.RayCast(ToJ(origin), ToJ(dir), maxDistance, rayPre, rayPost, out _, out _, out _);
        float lambda = nearestRay.Lambda;
        bool found = anyHit && OwnerOf(nearestRay.Entity) is not null;
        if (found) hit = new RaycastHit(origin + dir * lambda, ToV(nearestRay.Normal), lambda, OwnerOf(nearestRay.Entity)!);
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
        anyHit = false;
        Jitter.DynamicTree.SweepCastSphere(radius, in o, in d, maxDistance, sweepPre, sweepPost, out _, out _, out _, out _, out _);
        if (!anyHit || OwnerOf(nearestSweep.Entity) is not Collider c) return false;
        hit = new RaycastHit(ToV(nearestSweep.PointB), ToV(nearestSweep.Normal), nearestSweep.Lambda, c);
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

    // Both answer false, so the tree goes on to every hit within reach and the nearest is picked here.
    bool RayPost(DynamicTree.RayCastResult r)
    {
        if (!anyHit || Nearer(r.Lambda, r.Entity, nearestRay.Lambda, nearestRay.Entity)) nearestRay = r;
        anyHit = true;
        return false;
    }

    bool SweepPost(DynamicTree.SweepCastResult r)
    {
        if (!anyHit || Nearer(r.Lambda, r.Entity, nearestSweep.Lambda, nearestSweep.Entity)) nearestSweep = r;
        anyHit = true;
        return false;
    }

    static bool Nearer(float lambda, IDynamicTreeProxy? proxy, float bestLambda, IDynamicTreeProxy? best) =>
        lambda < bestLambda || (lambda == bestLambda && ShapeId(proxy) < ShapeId(best));

    static ulong ShapeId(IDynamicTreeProxy? p) => p is Shape s ? s.ShapeId : ulong.MaxValue;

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
