/*
 * Measures the engine's physics overhead by running one scene twice, as scene objects in a Runtime
 * and as bodies in a plain Jitter2 world. Setup fills both from Arena and advances them together
 * before measuring. After that Engine ticks the runtime, where a CircleDriver on each car casts
 * its rays and pushes it, and BareJitter does the same work in StepBare. Both sides take their
 * push from Drive, so a change to the load on one side has to be made on the other for the ratio
 * to mean anything.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Dentwave.Bench;

/// <summary>
/// One physics step of an arena (triangle ground and walls, 10 cars casting 4 wheel rays each, 100 crates,
/// 10 triggers): through the engine, and the same bodies in a bare Jitter2 world stepped directly.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class PhysicsStepBenchmark
{
    const float Dt = 1f / 60f;
    Runtime runtime = null!;
    World bare = null!;
    readonly List<RigidBody> bareCars = new();
    DynamicTree.RayCastFilterPre barePre = null!;
    /// <summary>
    /// The car whose rays are being cast. The ray filter reads this field at call time, so StepBare
    /// sets it before each car's rays; the wheel origins lie inside the car's own box, which must
    /// not count as a hit.
    /// </summary>
    RigidBody? bareIgnore;
    /// <summary>
    /// Collects the ray distances from both worlds, which gives the raycasts a visible result.
    /// </summary>
    public float Sink;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(seed: 1);
        Arena.Build(runtime);
        for (int i = 0; i < 10; i++)
        {
            var car = runtime.CreateObject("car" + i, Arena.CarPosition(i));
            car.AddComponent<BoxCollider>().Size = Arena.CarSize;
            var rb = car.AddComponent<Rigidbody>();
            rb.Mass = 1300f;
            rb.CanSleep = false;
            // The Rigidbody has to be on the car by the time CircleDriver's OnCreated runs,
            // because the driver looks it up once and keeps it. Bench is needed only from the
            // first physics step, in the ticks below.
            car.AddComponent<CircleDriver>().Bench = this;
        }
        SetupBare();
        // Two seconds of simulated time for each world, so that bodies have dropped from their
        // start heights and cars are moving before anything is timed.
        for (int i = 0; i < 120; i++) { runtime.Tick(Dt); StepBare(); }
    }

    void SetupBare()
    {
        bare = new World { SubstepCount = 4, SolverIterations = (6, 2), Gravity = new JVector(0, -9.81f, 0) };
        var triggerShapes = new HashSet<RigidBodyShape>();
        // The filter keeps a reference to this set, so the spheres added further down are seen by
        // it even though the set is still empty here.
        bare.NarrowPhaseFilter = new BareFilter(triggerShapes);
        var mesh = Arena.Mesh();
        var verts = mesh.Vertices.Select(v => new JVector(v.X, v.Y, v.Z)).ToArray();
        var tm = new TriangleMesh(verts, mesh.Triangles, ignoreDegenerated: true);
        var ground = bare.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        ground.AddShapes(TriangleShape.CreateAllShapes(tm), MassInertiaUpdateMode.Preserve);
        for (int i = 0; i < Arena.Crates; i++)
        {
            var b = bare.CreateRigidBody();
            b.AddShape(new BoxShape(1f), MassInertiaUpdateMode.Preserve);
            // The shape goes on first because the inertia for this mass is worked out from the
            // body's shapes. Preserve above skips the update that adding a shape would otherwise
            // make.
            b.SetMassInertia(20f);
            b.Position = J(Arena.CratePosition(i));
            b.Friction = 0.5f;
        }
        for (int i = 0; i < Arena.Triggers; i++)
        {
            var b = bare.CreateRigidBody();
            b.MotionType = MotionType.Static;
            var s = new SphereShape(4f);
            triggerShapes.Add(s);
            b.AddShape(s, MassInertiaUpdateMode.Preserve);
            b.Position = J(Arena.TriggerPosition(i));
        }
        for (int i = 0; i < 10; i++)
        {
            var b = bare.CreateRigidBody();
            b.AddShape(new BoxShape(J(Arena.CarSize)), MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(1300f);
            b.Position = J(Arena.CarPosition(i));
            // Keeps the bare cars awake, as CanSleep = false does for the engine's cars.
            b.DeactivationTime = TimeSpan.MaxValue;
            b.Friction = 0.5f;
            bareCars.Add(b);
        }
        barePre = p => p is RigidBodyShape s && s.RigidBody != bareIgnore && !triggerShapes.Contains(s);
    }

    static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);

    /// <summary>The same push both worlds give a car each step: forward with a steady turn.</summary>
    internal static (Vector3 impulse, Vector3 angularVelocity) Drive(Vector3 forward, Vector3 velocity, Vector3 angular, float mass)
    {
        // Closes 5% of the gap to 12 m/s each step. A 1300 kg car at rest facing +Z gets 12 * 65 =
        // 780 along Z, which adds 0.6 m/s. The vertical part is dropped so the push does not work
        // against gravity, and only the yaw rate is replaced, leaving pitch and roll to the
        // solver.
        var want = forward * 12f;
        var dv = want - velocity;
        dv.Y = 0;
        return (dv * (mass * 0.05f), new Vector3(angular.X, 0.6f, angular.Z));
    }

    void StepBare()
    {
        foreach (var car in bareCars)
        {
            bareIgnore = car;
            var rot = new Quaternion(car.Orientation.X, car.Orientation.Y, car.Orientation.Z, car.Orientation.W);
            foreach (var w in Arena.WheelOffsets)
            {
                var origin = J(V(car.Position) + Vector3.Transform(w, rot));
                if (bare.DynamicTree.RayCast(origin, new JVector(0, -1, 0), 1.5f, barePre, null, out _, out _, out var lambda)) Sink += lambda;
            }
            var (impulse, angular) = Drive(Vector3.Transform(Vector3.UnitZ, rot), V(car.Velocity), V(car.AngularVelocity), 1300f);
            car.ApplyImpulse(J(impulse), true);
            car.AngularVelocity = J(angular);
        }
        // Runs on the calling thread alone, which keeps thread scheduling out of the baseline.
        bare.Step(Dt, multiThread: false);
    }

    [Benchmark(Baseline = true)]
    public void BareJitter() => StepBare();

    [Benchmark]
    public void Engine() => runtime.Tick(Dt);

    sealed class BareFilter(HashSet<RigidBodyShape> triggers) : INarrowPhaseFilter
    {
        readonly TriangleEdgeCollisionFilter edges = new();
        /// <summary>
        /// A pair with a trigger in it is rejected at once, so trigger spheres never push anything.
        /// Other pairs go on to the edge filter, which may correct the contact by reference to stop
        /// boxes catching on the seams between ground triangles.
        /// </summary>
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector n, ref float pen) =>
            !triggers.Contains(a) && !triggers.Contains(b) && edges.Filter(a, b, ref pA, ref pB, ref n, ref pen);
    }

    /// <summary>Casts the four wheel rays and gives the car its push, as the bare loop does.</summary>
    sealed class CircleDriver : Component
    {
        public PhysicsStepBenchmark Bench = null!;
        Rigidbody body = null!;
        public override void OnCreated() => body = GetComponent<Rigidbody>()!;
        public override void OnPhysicsStep()
        {
            var physics = Engine.Physics;
            var pos = body.Position;
            var rot = body.Rotation;
            foreach (var w in Arena.WheelOffsets)
                if (physics.Raycast(pos + Vector3.Transform(w, rot), -Vector3.UnitY, 1.5f, out var hit, ignore: body)) Bench.Sink += hit.Distance;
            var (impulse, angular) = Drive(Vector3.Transform(Vector3.UnitZ, rot), body.Velocity, body.AngularVelocity, body.Mass);
            body.AddImpulse(impulse);
            body.AngularVelocity = angular;
        }
    }
}
