/*
 * Drives cars through a simulated world and judges the AI driver and the chase camera by what can
 * be seen from outside: positions, collisions, current target and the share of the picture a thing
 * takes up. Each test builds a new CarFixture, directly or through Duel, places objects in it,
 * steps the simulation and only then reads results. The order matters, because drivers and camera
 * react while time runs, not when a scene is set up. Where RunUntil's result is asserted, null
 * means the condition was not met in the simulated seconds allowed. Collisions are gathered by
 * small listener components attached to the hunting car.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;

namespace Dentwave.Vehicles.Tests;

public class AiTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(8f)]
    [InlineData(-6f)]
    public void An_ai_car_reaches_a_target_80_m_away_behind_a_wall(float startX)
    {
        var f = new CarFixture();
        var car = f.Car("ai", new Vector3(startX, 0.05f, 0));
        var ai = car.SceneObject.AddComponent<AiDriver>();
        // The wall covers x -15 to 15 from the ground up to 3 m, so it blocks the straight line
        // from all three starts: from x 8 that line crosses z 25 at x 5.5. Only a car that steers
        // round an end arrives.
        f.Wall(new Vector3(0, 1.5f, 25), new Vector3(30, 3, 1));
        var target = f.Runtime.CreateObject("target", new Vector3(0, 0.5f, 80));
        ai.ChaseTarget = target;
        var seconds = f.RunUntil(() => Vector3.Distance(car.Body.Position, target.Transform.Position) < 4f, 30f);
        Console.WriteLine($"from x {startX}: reached in {seconds:F1} s");
        Assert.NotNull(seconds);
    }

    [Fact]
    public void An_ai_car_rams_a_moving_target()
    {
        var f = new CarFixture();
        var hunter = f.Car("hunter", new Vector3(0, 0.05f, 0));
        var prey = f.Car("prey", new Vector3(30, 0.05f, 40), yawDegrees: 90f, tag: "Player");
        // Off, so that the throttle set on the next line drives the car instead of the keyboard.
        prey.HumanInput = false;
        prey.Throttle = 0.4f;
        hunter.SceneObject.AddComponent<AiDriver>().ChaseTarget = prey.SceneObject;
        var log = hunter.SceneObject.AddComponent<Hits>();
        var seconds = f.RunUntil(() => log.Count > 0, 25f);
        Assert.NotNull(seconds);
    }

    /// <summary>
    /// Sits on the hunter and counts collision callbacks with anything tagged Player, so contact
    /// with other things does not end the run. One crash may count several times, which is enough
    /// for a test that only asks for more than zero.
    /// </summary>
    sealed class Hits : Component
    {
        public int Count;
        public override void OnCollision(Collision collision) { if (collision.OtherTag == "Player") Count++; }
    }

    [Fact]
    public void A_driver_gives_up_a_target_beyond_its_give_up_distance_once()
    {
        var f = new CarFixture();
        var police = f.Car("police", new Vector3(0, 0.05f, 0));
        var ai = police.SceneObject.AddComponent<AiDriver>();
        var lost = new List<SceneObject>();
        // The two targets lie on either side of this limit: 150 m is kept, 260 m is dropped. In
        // the second that follows, the car cannot gain the 60 m that would bring the far one back
        // within reach.
        ai.GiveUpDistance = 200f;
        // Appending to a list keeps repeated reports visible, where a flag would hide them.
        ai.TargetLost = lost.Add;
        var near = f.Runtime.CreateObject("near", new Vector3(0, 0.5f, 150));
        ai.ChaseTarget = near;
        f.Run(1f);
        Assert.Same(near, ai.ChaseTarget);
        Assert.Empty(lost);

        var far = f.Runtime.CreateObject("far", new Vector3(0, 0.5f, 260));
        ai.ChaseTarget = far;
        f.Run(1f);
        Assert.Null(ai.ChaseTarget);
        Assert.Equal(new[] { far }, lost);
        // Two more seconds without a target show that the loss is reported once and not on each
        // step.
        f.Run(2f);
        Assert.Single(lost);

        // With no give-up distance set it keeps chasing however far.
        var civilian = f.Car("civilian", new Vector3(20, 0.05f, 0));
        var civilianAi = civilian.SceneObject.AddComponent<AiDriver>();
        civilianAi.ChaseTarget = far;
        f.Run(1f);
        Assert.Same(far, civilianAi.ChaseTarget);
    }

    [Theory]
    [InlineData("Player", false, true)]
    [InlineData("Untagged", false, false)]
    [InlineData("Player", true, false)]
    public void What_enters_the_trigger_of_an_ai_car_with_no_target_becomes_its_target_when_accepted(string tag, bool alreadyChasing, bool becomesTarget)
    {
        var f = new CarFixture();
        var police = f.Car("police", new Vector3(0, 0.05f, 0), tag: "Police");
        var ai = police.SceneObject.AddComponent<AiDriver>();
        ai.TakesUpTarget = o => o.Tag == "Player";
        ai.ChaseMode = ChaseMode.Idle;
        var old = f.Runtime.CreateObject("old", new Vector3(0, 0.5f, 50));
        if (alreadyChasing) ai.ChaseTarget = old;
        f.Run(0.5f);
        var sphere = police.SceneObject.AddComponent<SphereCollider>();
        // The other car starts at z 160, 40 m outside this radius, and is later put at z 100, 20 m
        // inside it.
        sphere.Radius = 120f;
        sphere.IsTrigger = true;
        var other = f.Car("other", new Vector3(0, 0.05f, 160), tag: tag);
        other.HumanInput = false;
        f.Run(0.5f);
        // Taken while the other car is still outside, so that a change seen later can only come
        // from its entering the trigger.
        Assert.Equal(alreadyChasing ? old : null, ai.ChaseTarget);

        // Writing the position moves the car over the boundary in one step, so entry must be
        // noticed without a gradual approach.
        other.Body.Position = new Vector3(0, 0.05f, 100);
        f.Run(0.5f);
        // Three outcomes: an accepted car becomes the target, a driver already chasing keeps its
        // old one even if the newcomer would be accepted, and an untagged car leaves the target
        // null.
        Assert.Equal(becomesTarget ? other.SceneObject : alreadyChasing ? old : null, ai.ChaseTarget);
    }
}

/// <summary>How a chasing car fights: at speed, again and again, out of trouble, off the mud, in a pack.</summary>
public class RammingTests
{
    /// <summary>The closing speed of each hit on the target, one per meeting (a crash touches several times within a moment).</summary>
    sealed class HitLog : Component
    {
        public SceneObject? Target;
        public readonly List<(float at, float speed)> Hits = new();
        public override void OnCollision(Collision c)
        {
            if (c.Other != Target) return;
            float now = Time.TimeSinceSceneLoad, speed = c.RelativeVelocity.Length();
            // The stored time moves on with each touch, so the half second counts from the latest
            // touch and not from the first. Touches at 10.0, 10.4 and 10.8 s give one entry at
            // 10.8 s with the highest of the three speeds. A car that keeps grinding against its
            // target therefore adds no new hits.
            if (Hits.Count > 0 && now - Hits[^1].at < 0.5f) { Hits[^1] = (now, MathF.Max(Hits[^1].speed, speed)); return; }
            Hits.Add((now, speed));
        }
    }

    /// <summary>
    /// Sets up one hunter against one standing car, which is turned 90 degrees at z 60 so that a
    /// hunter coming from z 0 meets its side. No time has passed when it returns, so callers can
    /// still change the driver before the first step.
    /// </summary>
    static (CarFixture f, VehicleController hunter, AiDriver ai, VehicleController prey, HitLog log) Duel(Vector3 hunterAt, float hunterYaw = 0f)
    {
        var f = new CarFixture();
        var prey = f.Car("prey", new Vector3(0, 0.05f, 60), yawDegrees: 90f, tag: "Player");
        prey.HumanInput = false;
        var hunter = f.Car("hunter", hunterAt, hunterYaw);
        var ai = hunter.SceneObject.AddComponent<AiDriver>();
        ai.SmoothSteering = false;
        ai.ChaseTarget = prey.SceneObject;
        var log = hunter.SceneObject.AddComponent<HitLog>();
        log.Target = prey.SceneObject;
        return (f, hunter, ai, prey, log);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]      // 60 m straight at it
    [InlineData(-40f, 20f, 90f)]  // from the side, starting the wrong way
    [InlineData(0f, 52f, 0f)]     // 8 m behind it: too close to arrive fast without a run-up
    public void A_chasing_car_hits_a_standing_car_at_20_m_s_or_more(float x, float z, float yaw)
    {
        var (f, _, _, _, log) = Duel(new Vector3(x, 0.05f, z), yaw);
        // The result is dropped on purpose of the checks below: they tell a car that never hit
        // from one that hit too slowly, and print the speeds.
        f.RunUntil(() => log.Hits.Any(h => h.speed >= 20f), 25f);
        // Must come before the speed check, since Max throws on an empty list.
        Assert.True(log.Hits.Count > 0, "never hit it");
        Assert.True(log.Hits.Max(h => h.speed) >= 20f, $"hits at {string.Join(", ", log.Hits.Select(h => h.speed.ToString("F1")))} m/s");
    }

    [Fact]
    public void After_a_hit_it_draws_off_and_comes_back_at_speed_rather_than_grinding()
    {
        var (f, _, ai, _, log) = Duel(new Vector3(0, 0.05f, 0));
        var seen = new HashSet<AiManoeuvre>();
        // Ticks by hand to sample the manoeuvre after each step, as a short run-up could begin and
        // end between two coarser samples. 45 * 60 steps make 45 s.
        for (int i = 0; i < 45 * 60; i++) { f.Runtime.Tick(CarFixture.Dt); seen.Add(ai.Manoeuvre); }
        var hard = log.Hits.Where(h => h.speed >= 15f).ToList();
        // Entries are separate meetings, because HitLog merges touches less than half a second
        // apart. Three hard ones mean that the car got clear and regained speed at least twice.
        Assert.True(hard.Count >= 3, $"hits in 45 s: {string.Join(", ", log.Hits.Select(h => $"{h.speed:F1} at {h.at:F0} s"))}");
        Assert.Contains(AiManoeuvre.RunUp, seen);
    }

    [Fact]
    public void A_car_nosed_into_a_corner_backs_out_and_reaches_a_target_behind_it()
    {
        var f = new CarFixture();
        // The two walls have their inner faces at z 3.5 and x 3 and meet in front of the car. The
        // target lies about 37 m away behind it, so driving forward cannot lead out.
        f.Wall(new Vector3(0, 1.5f, 4f), new Vector3(12, 3, 1));
        f.Wall(new Vector3(3.5f, 1.5f, 0), new Vector3(1, 3, 12));
        // Facing into the corner, a metre off each wall.
        var car = f.Car("car", new Vector3(1.2f, 0.05f, 0.6f), yawDegrees: 45f);
        var ai = car.SceneObject.AddComponent<AiDriver>();
        ai.SmoothSteering = false;
        var target = f.Runtime.CreateObject("target", new Vector3(-20, 0.5f, -30));
        ai.ChaseTarget = target;
        Assert.NotNull(f.RunUntil(() => Vector3.Distance(car.Body.Position, target.Transform.Position) < 5f, 15f));
    }

    [Theory]
    [InlineData(0f, 0f, 30f)]
    // Nose 1.3 m short of the mud, closer than the berth a car keeps when it plans a way round.
    [InlineData(2f, 18.5f, 25f)]
    public void A_car_drives_round_an_area_it_keeps_off_to_reach_a_target_beyond_it(float startX, float startZ, float seconds)
    {
        var f = new CarFixture();
        // The area covers x -13 to 13 and z 22 to 48, right across the straight line to the target
        // at z 75. The second start, at z 18.5, leaves 3.5 m between the car's position and its
        // edge.
        var mud = new AiArea(new Vector3(0, 0, 35), new Vector3(26, 3, 26));
        var car = f.Car("car", new Vector3(startX, 0.05f, startZ));
        var ai = car.SceneObject.AddComponent<AiDriver>();
        ai.SmoothSteering = false;
        ai.AvoidAreas.Add(mud);
        var target = f.Runtime.CreateObject("target", new Vector3(0, 0.5f, 75));
        ai.ChaseTarget = target;
        bool entered = false;
        var reached = f.RunUntil(() =>
        {
            // The flag stays set once raised, so cutting a corner of the area is caught even if
            // the car is out again at the end. It is tested inside the condition because that is
            // what runs as the car moves. Only the body's position counts, so a wheel over the
            // edge goes unnoticed.
            entered |= mud.Contains(car.Body.Position, 0f);
            return Vector3.Distance(car.Body.Position, target.Transform.Position) < 5f;
        }, seconds);
        Assert.False(entered, "drove into the area it keeps off");
        Assert.NotNull(reached);
    }

    [Fact]
    public void A_charge_on_its_way_is_finished_before_the_car_turns_to_a_new_target()
    {
        var (f, _, ai, prey, log) = Duel(new Vector3(0, 0.05f, 0));
        // Waits until the hunter is in a charge, less than 30 m away and faster than 12 m/s, so
        // that the new target arrives when the attack is well under way.
        f.RunUntil(() => ai.Manoeuvre == AiManoeuvre.Charge && Vector3.Distance(ai.Transform.Position, prey.Body.Position) < 30f && ai.GetComponent<VehicleController>()!.ForwardSpeed > 12f, 15f);
        var other = f.Runtime.CreateObject("other", new Vector3(-150, 0.5f, -100));
        ai.ChaseTarget = other;
        // ChaseTarget is what the driver was given, Attacking is what it is going for. They differ
        // here until the charge is over, which the next two checks follow: first the hit on the
        // old target, then the switch.
        Assert.Same(prey.SceneObject, ai.Attacking);
        Assert.NotNull(f.RunUntil(() => log.Hits.Count > 0, 4f));
        Assert.NotNull(f.RunUntil(() => ai.Attacking == other, 5f));
    }

    [Fact]
    public void A_favourite_is_kept_a_while_after_another_target_is_handed_out()
    {
        var (f, _, ai, prey, _) = Duel(new Vector3(0, 0.05f, 0));
        ai.Favourite = prey.SceneObject;
        // The 3 s count from the moment another target is handed out, not from this assignment: 6
        // s pass first, and the favourite must still hold 2.5 s after the handover and be gone at
        // 3.5 s.
        ai.FavouriteSeconds = 3f;
        f.Run(6f); // past the first charge
        var other = f.Runtime.CreateObject("other", new Vector3(-150, 0.5f, -100));
        ai.ChaseTarget = other;
        f.Run(2.5f);
        Assert.Same(prey.SceneObject, ai.Attacking);
        f.Run(1f);
        Assert.Same(other, ai.Attacking);
    }

    [Fact]
    public void A_pack_after_one_moving_car_gets_cars_in_front_of_it_as_well_as_behind()
    {
        var f = new CarFixture(groundHalf: 600f);
        var prey = f.Car("prey", new Vector3(0, 0.05f, 0), tag: "Player");
        prey.HumanInput = false;
        var hunters = new List<AiDriver>();
        for (int i = 0; i < 6; i++)
        {
            // The six cars start side by side from x -25 to 25, all 40 m behind the target, so one
            // seen in front must have overtaken it.
            var car = f.Car("hunter" + i, new Vector3(-25 + i * 10, 0.05f, -40), 0f, "Police");
            var ai = car.SceneObject.AddComponent<AiDriver>();
            ai.SmoothSteering = false;
            ai.HuntsInPack = true;
            ai.ChaseTarget = prey.SceneObject;
            hunters.Add(ai);
        }
        f.Run(0.5f);
        prey.Throttle = 0.55f;
        bool aheadOfIt = false;
        f.RunUntil(() =>
        {
            // Height is dropped so that bouncing does not tilt the direction. The tiny z part
            // keeps a standing car from giving Normalize a zero vector, whose NaN result would
            // make the comparison below false; at rest the direction is simply +z.
            var along = Vector3.Normalize(prey.Body.Velocity with { Y = 0 } + new Vector3(0, 0, 1e-3f));
            foreach (var h in hunters)
            {
                var rel = h.Transform.Position - prey.Body.Position;
                // In front means more than 8 m along the target's travel and less than 60 m away
                // in all. With travel along +z, an offset of (10, 0, 20) counts and (0, 0, 70)
                // does not.
                if (Vector3.Dot(rel, along) > 8f && rel.Length() < 60f) aheadOfIt = true;
            }
            return aheadOfIt;
        }, 25f);
        Assert.True(aheadOfIt, "every car of the pack stayed behind its target");
    }
}

public class ChaseCameraTests
{
    /// <summary>Share of the picture (16:9, the camera's field of view) in which the first thing seen is <paramref name="thing"/>.</summary>
    static float ScreenShare(CarFixture f, SceneObject camera, SceneObject thing)
    {
        var cam = camera.GetComponent<Dentwave.Engine.Rendering.Camera>()!;
        // Half the picture's height and width at a distance of 1. For a field of view of 60
        // degrees these are about 0.577 and 1.026.
        float tanY = MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2f), tanX = tanY * 16f / 9f;
        var t = camera.Transform;
        int seen = 0, rays = 0;
        for (int y = 0; y < 18; y++)
            for (int x = 0; x < 32; x++, rays++)
            {
                // Aims through the middle of each cell in a 32 by 18 grid, so x runs from -0.969
                // to 0.969 and y from 0.944 at the top down to -0.944.
                float sx = (x + 0.5f) / 16f - 1f, sy = 1f - (y + 0.5f) / 9f;
                var dir = Vector3.Normalize(t.Forward + t.Right * (sx * tanX) + t.Up * (sy * tanY));
                // Only the nearest hit counts, so parts hidden behind something else are left out.
                // Rays meet colliders, so the share is that of the collision shape. With 576 rays,
                // a share above 0.01 takes at least 6 hits.
                if (f.Runtime.Physics.Raycast(t.Position, dir, 200f, out var hit) && hit.SceneObject == thing) seen++;
            }
        return seen / (float)rays;
    }

    /// <summary>
    /// The camera starts far from the car, so tests must let some time run before they judge its
    /// place.
    /// </summary>
    static (ChaseCamera chase, SceneObject cam) Follow(CarFixture f, VehicleController car)
    {
        var cam = f.Runtime.CreateObject("VyxCamera", new Vector3(50, 20, 50));
        var chase = cam.AddComponent<ChaseCamera>();
        chase.Target = car.SceneObject;
        return (chase, cam);
    }

    [Fact]
    public void The_camera_follows_from_behind_and_above_and_turns_with_the_car()
    {
        var f = new CarFixture();
        var car = f.Car("car", new Vector3(0, 0.05f, 0));
        var (chase, cam) = Follow(f, car);
        chase.FarClip = 800f;
        // Read before any step has run, so setting FarClip must reach the camera at once.
        Assert.Equal(800f, cam.GetComponent<Dentwave.Engine.Rendering.Camera>()!.FarClip);

        f.Run(0.5f);
        AssertBehind();
        f.Hold(Dentwave.Engine.Input.Key.Up, true);
        f.Hold(Dentwave.Engine.Input.Key.Right, true);
        f.Run(4f); // a long right-hand turn
        AssertBehind();

        void AssertBehind()
        {
            var toCamera = cam.Transform.Position - car.Transform.Position;
            var flat = new Vector3(toCamera.X, 0, toCamera.Z);
            // Below -0.7 means within about 45 degrees of straight behind, which leaves the camera
            // room to lag in a turn.
            Assert.True(Vector3.Dot(Vector3.Normalize(flat), car.Transform.Forward) < -0.7f, $"camera {toCamera} is behind the car");
            Assert.InRange(toCamera.Y, 3.5f, 6f);
            Assert.InRange(flat.Length(), 7f, 11f);
            // The car sits below the middle of the picture, with the way ahead above it.
            var toCar = Vector3.Normalize(-toCamera);
            // These bounds put the car roughly 2.5 to 20 degrees from the centre of the view.
            Assert.InRange(Vector3.Dot(cam.Transform.Forward, toCar), 0.94f, 0.999f);
            Assert.True(Vector3.Dot(toCar, cam.Transform.Up) < 0f, "the car is in the lower half");
            Assert.InRange(ScreenShare(f, cam, car.SceneObject), 0.01f, 0.2f);
        }
    }

    [Theory]
    [InlineData(0f, -3.7f, 0f, 1.8f)]    // backed up to the arena's barrier, a metre off
    [InlineData(0f, -5.7f, 0f, 2.6f)]    // a container three metres behind
    [InlineData(-1.9f, 0f, 90f, 1.8f)]   // along the barrier on its left
    [InlineData(-1.9f, 0f, 90f, 3.5f)]   // along a hangar wall (a lower camera saw a third of the picture in wall)
    public void A_barrier_by_the_car_never_fills_a_third_of_the_picture_nor_does_the_car(float wallX, float wallZ, float wallYaw, float height)
    {
        var f = new CarFixture();
        var car = f.Car("car", new Vector3(0, 0.05f, 0));
        // Half the height as centre stands the wall on the ground. At 90 degrees its 20 m length
        // runs beside the car, and with 1.5 m of thickness x -1.9 puts the near face at x -1.15.
        var wall = f.Wall(new Vector3(wallX, height / 2f, wallZ), new Vector3(20, height, 1.5f), wallYaw);
        var (_, cam) = Follow(f, car);
        f.Run(1f);
        float wallShare = ScreenShare(f, cam, wall), carShare = ScreenShare(f, cam, car.SceneObject);
        Assert.True(wallShare < 1f / 3f, $"the barrier fills {wallShare:P0} of the picture");
        Assert.True(carShare < 1f / 3f, $"the car fills {carShare:P0} of the picture");
        // Without a lower bound, a camera that avoided the wall by losing the car would pass.
        Assert.True(carShare > 0.01f, "the car is out of sight");
    }

    [Fact]
    public void A_car_parked_behind_does_not_fill_the_picture_and_does_not_move_the_camera()
    {
        var f = new CarFixture();
        var car = f.Car("car", new Vector3(0, 0.05f, 0));
        // Crosswise, bumper to bumper (a lower camera saw a quarter of the picture in it).
        var other = f.Car("other", new Vector3(0, 0.05f, -3.3f), yawDegrees: 90f);
        var (_, cam) = Follow(f, car);
        f.Run(0.5f);
        // Following normally keeps the camera 7 to 11 m back, so z below -7 shows that it was not
        // pulled in towards the car parked at z -3.3.
        Assert.True(cam.Transform.Position.Z < -7f, $"a car behind moved the camera to {cam.Transform.Position}");
        Assert.True(ScreenShare(f, cam, other.SceneObject) < 0.2f);
    }

    [Fact]
    public void Holding_the_look_behind_key_shows_what_is_behind_and_letting_go_looks_ahead_again()
    {
        var f = new CarFixture();
        var car = f.Car("car", new Vector3(0, 0.05f, 0));
        var chaser = f.Car("chaser", new Vector3(0, 0.05f, -15f));
        var (chase, cam) = Follow(f, car);
        f.Run(0.5f);
        Assert.True(Vector3.Dot(cam.Transform.Forward, car.Transform.Forward) > 0.8f);
        f.Hold(chase.LookBehindKey, true);
        // A tenth of a second is all the view gets to turn round, here and after the key is let
        // go, so a slow swing would fail.
        f.Run(0.1f);
        Assert.True(chase.LookingBehind);
        Assert.True(Vector3.Dot(cam.Transform.Forward, car.Transform.Forward) < -0.8f, "looks back along the car");
        // The car stands at z 0 facing +z, so a positive z is ahead of its nose.
        Assert.True(cam.Transform.Position.Z > 3f, "from in front of the car");
        Assert.True(ScreenShare(f, cam, chaser.SceneObject) > 0f, "the car behind is in the picture");
        f.Hold(chase.LookBehindKey, false);
        f.Run(0.1f);
        Assert.True(Vector3.Dot(cam.Transform.Forward, car.Transform.Forward) > 0.8f);
    }
}
