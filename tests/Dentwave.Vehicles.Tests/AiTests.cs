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
        prey.HumanInput = false;
        prey.Throttle = 0.4f;
        hunter.SceneObject.AddComponent<AiDriver>().ChaseTarget = prey.SceneObject;
        var log = hunter.SceneObject.AddComponent<Hits>();
        var seconds = f.RunUntil(() => log.Count > 0, 25f);
        Assert.NotNull(seconds);
    }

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
        ai.GiveUpDistance = 200f;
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
        sphere.Radius = 120f;
        sphere.IsTrigger = true;
        var other = f.Car("other", new Vector3(0, 0.05f, 160), tag: tag);
        other.HumanInput = false;
        f.Run(0.5f);
        Assert.Equal(alreadyChasing ? old : null, ai.ChaseTarget);

        other.Body.Position = new Vector3(0, 0.05f, 100);
        f.Run(0.5f);
        Assert.Equal(becomesTarget ? other.SceneObject : alreadyChasing ? old : null, ai.ChaseTarget);
    }
}

public class ChaseCameraTests
{
    [Fact]
    public void The_camera_follows_from_behind_and_above_and_turns_with_the_car()
    {
        var f = new CarFixture();
        var car = f.Car("car", new Vector3(0, 0.05f, 0));
        var cam = f.Runtime.CreateObject("VyxCamera", new Vector3(50, 20, 50));
        var chase = cam.AddComponent<ChaseCamera>();
        chase.Target = car.SceneObject;
        chase.FarClip = 800f;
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
            Assert.True(Vector3.Dot(Vector3.Normalize(flat), car.Transform.Forward) < -0.7f, $"camera {toCamera} is behind the car");
            Assert.InRange(toCamera.Y, 1.5f, 4f);
            Assert.InRange(flat.Length(), 4f, 9f);
            Assert.True(Vector3.Dot(cam.Transform.Forward, -Vector3.Normalize(toCamera)) > 0.9f, "looks at the car");
        }
    }

    [Fact]
    public void A_wall_behind_the_car_pulls_the_camera_in_and_a_passing_car_does_not()
    {
        var f = new CarFixture();
        var car = f.Car("car", new Vector3(0, 0.05f, 0));
        // Backed up to a wall: the usual spot 6.5 m behind would be inside it.
        f.Wall(new Vector3(0, 2f, -4.5f), new Vector3(20, 4, 1));
        var cam = f.Runtime.CreateObject("VyxCamera");
        var chase = cam.AddComponent<ChaseCamera>();
        chase.Target = car.SceneObject;
        f.Run(0.5f);
        Assert.True(cam.Transform.Position.Z > -4f, $"camera at {cam.Transform.Position} is in or behind the wall");
        Assert.True(cam.Transform.Position.Z < -1f, "the camera still sits behind the car");

        var open = new CarFixture();
        var car2 = open.Car("car", new Vector3(0, 0.05f, 0));
        open.Car("other", new Vector3(0, 0.05f, -4.5f), yawDegrees: 90f);
        var cam2 = open.Runtime.CreateObject("VyxCamera");
        var chase2 = cam2.AddComponent<ChaseCamera>();
        chase2.Target = car2.SceneObject;
        open.Run(0.5f);
        Assert.True(cam2.Transform.Position.Z < -6f, $"a car behind moved the camera to {cam2.Transform.Position}");
    }
}
