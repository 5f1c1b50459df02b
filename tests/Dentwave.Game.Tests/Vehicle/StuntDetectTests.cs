using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.UI;
using Dentwave.Game.Platform;
using Dentwave.Game.Race;
using Dentwave.Game.Tests.Race;
using Dentwave.Game.Vehicle;

namespace Dentwave.Game.Tests.Vehicle;

/// <summary>Stands in for the vehicle controller: the test says whether the car is down, sliding and how fast.</summary>
sealed class FakeStuntVehicle : Component, IStuntVehicle
{
    public bool grounded { get; set; } = true;
    public bool drifting { get; set; }
    public float speedKmh { get; set; }
    public int wheelsOnGround { get; set; } = 4;
}

/// <summary>A track race with one stunt car whose motion each physics step is set by the test.</summary>
sealed class StuntKit : IDisposable
{
    public readonly RaceKit Kit;
    public readonly SceneObject Car;
    public readonly FakeStuntVehicle Vehicle;
    public readonly Rigidbody Body;
    public readonly StuntDetect Detector;
    public readonly carControl Control;
    readonly Label line;
    /// <summary>The reward shown after each step that paid, in order ("Drift  + $20").</summary>
    public readonly List<string> Rewards = new();
    int lastBonus;

    public StuntKit(bool human = true, float driftRate = 0.125f, float jumpRate = 10f, float flipRate = 100f, float delay = 10f)
    {
        Kit = TrackRaceKit.New(botsCount: 0).Start();
        line = Kit.Runtime.CreateObject(carControl.StuntBonusTextName).AddComponent<Label>();
        Car = Kit.Runtime.CreateObject("stunter", new Vector3(0, 50, 0));
        Vehicle = Car.AddComponent<FakeStuntVehicle>();
        Body = Car.AddComponent<Rigidbody>();
        Body.UseGravity = false;
        Car.AddComponent<BoxCollider>();
        Control = Car.AddComponent<carControl>();
        Control.human = human;
        Detector = Car.AddComponent<StuntDetect>();
        Detector.driftConnectDelay = delay;
        Detector.driftScoreRate = driftRate;
        Detector.jumpScoreRate = jumpRate;
        Detector.flipScoreRate = flipRate;
        // As the race does for the car it spawns for the player.
        Detector.Rewarded += Kit.Track().GetReward;
        Kit.Frames(1);
    }

    public bonusTrackScript Race => Kit.Track();
    public string Line => line.Text;
    public int Bonus => Race.sceneBonus;

    /// <summary>One physics step with the car moving at <paramref name="velocity"/> (its own frame is the world's unless turned).</summary>
    public void Step(Vector3 velocity, float kmh = 40f, bool grounded = true, bool drifting = false, Quaternion? rotation = null, Vector3? position = null, int? wheels = null)
    {
        Vehicle.grounded = grounded;
        Vehicle.drifting = drifting;
        Vehicle.speedKmh = kmh;
        Vehicle.wheelsOnGround = wheels ?? (grounded ? 4 : 0);
        if (position is { } p) Body.Position = p;
        if (rotation is { } r) Body.Rotation = r;
        Body.Velocity = velocity;
        Body.AngularVelocity = Vector3.Zero;
        Kit.Frames(1);
        if (Bonus != lastBonus) { Rewards.Add(Race.partBonusText!.Text); lastBonus = Bonus; }
    }

    public void Drift(int steps, float side = 4f, float kmh = 40f)
    {
        for (int i = 0; i < steps; i++) Step(new Vector3(side, 0, 10), kmh, drifting: true);
    }

    public void Roll(float degrees) => Step(Vector3.Zero, grounded: false, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f));

    public void Dispose() => Kit.Dispose();
}

public class StuntDetectTests
{
    // Rate 0.125 at 4 m/s sideways: 0.5 points a step, exactly.
    [Theory]
    [InlineData(20f, 0)]
    [InlineData(19f, 0)]
    [InlineData(20.5f, 30)]
    [InlineData(60f, 30)]
    public void A_drift_needs_more_than_twenty_km_h_and_pays_once_when_it_ends(float kmh, int pays)
    {
        using var k = new StuntKit();
        k.Drift(60, kmh: kmh);
        Assert.Equal(0, k.Bonus);
        k.Step(new Vector3(0, 0, 10), kmh);   // grip again: the grace of 10 steps runs out
        for (int i = 0; i < 12; i++) k.Step(new Vector3(0, 0, 10), kmh);
        Assert.Equal(pays, k.Bonus);
        Assert.Equal(pays > 0 ? new[] { "Drift  + $30" } : Array.Empty<string>(), k.Rewards);
    }

    [Fact]
    public void A_drift_that_slows_to_twenty_km_h_ends_and_pays_on_that_step()
    {
        using var k = new StuntKit();
        k.Drift(60, kmh: 40f);
        Assert.StartsWith("Drift: 11 meters Score: 30", k.Line);
        k.Step(new Vector3(4, 0, 10), kmh: 20f, drifting: true);
        Assert.Equal(30, k.Bonus);
        // The next drift starts from nothing.
        k.Drift(10, kmh: 40f);
        k.Step(new Vector3(4, 0, 10), kmh: 20f, drifting: true);
        Assert.Equal(new[] { "Drift  + $30", "Drift  + $5" }, k.Rewards);
    }

    [Fact]
    public void A_drift_shorter_than_ten_metres_shows_no_line_but_pays()
    {
        using var k = new StuntKit();
        k.Drift(40);                        // 40 × 0.18 m = 7.2 m
        for (int i = 0; i < 12; i++) k.Step(new Vector3(0, 0, 10));
        Assert.Equal("", k.Line);
        Assert.Equal(20, k.Bonus);
    }

    [Fact]
    public void A_drift_keeps_going_through_its_grace_and_leaving_the_ground_ends_it()
    {
        using var k = new StuntKit(delay: 10f);
        k.Drift(20);
        for (int i = 0; i < 8; i++) k.Step(new Vector3(0.2f, 0, 10));   // gripping, inside the grace
        k.Drift(20);
        Assert.Equal(0, k.Bonus);
        k.Step(new Vector3(4, 0, 10), grounded: false, drifting: true);
        Assert.Equal(20, k.Bonus);   // 40 sliding steps; the gripping ones added 8 × 0.025 = 0.2
        Assert.Equal(new[] { "Drift  + $20" }, k.Rewards);
    }

    // Scores of 2.5, 3.5 and 0.4 from drifts of 5 and 7 steps at 0.5, and 4 steps at 0.1.
    [Theory]
    [InlineData(4f, 5, 2)]
    [InlineData(4f, 7, 4)]
    [InlineData(0.8f, 4, 0)]
    public void A_score_pays_its_rounding_half_to_even_and_nothing_below_one(float side, int steps, int pays)
    {
        using var k = new StuntKit();
        k.Drift(steps, side);
        for (int i = 0; i < 12; i++) k.Step(new Vector3(0, 0, 10));
        Assert.Equal(pays, k.Bonus);
        Assert.Equal((2, 4, 0, 0), (StuntDetect.Reward(2.5f), StuntDetect.Reward(3.5f), StuntDetect.Reward(0.4f), StuntDetect.Reward(float.NaN)));
    }

    [Theory]
    [InlineData("computer")]
    [InlineData("dead")]
    [InlineData("no drift detection")]
    public void Computer_cars_dead_cars_and_a_car_with_drift_detection_off_never_score_a_drift(string which)
    {
        using var k = new StuntKit(human: which != "computer");
        if (which == "dead") k.Control.isAlife = false;
        if (which == "no drift detection") k.Detector.detectDrift = false;
        k.Kit.RunUntil(4.5f);
        k.Drift(100);
        for (int i = 0; i < 12; i++) k.Step(new Vector3(0, 0, 10));
        if (which != "no drift detection") Jump(k, 20f, 60);
        Assert.Equal(0, k.Bonus);
        Assert.Equal("", k.Line);
    }

    /// <summary>Takes off where the car is, flies <paramref name="metres"/> in <paramref name="steps"/> steps and lands.</summary>
    static void Jump(StuntKit k, float metres, int steps)
    {
        var start = k.Body.Position;
        k.Step(Vector3.Zero, position: start);
        for (int i = 1; i <= steps; i++) k.Step(Vector3.Zero, grounded: false, position: start + new Vector3(0, 0, metres * i / steps));
        k.Step(Vector3.Zero);
    }

    [Theory]
    [InlineData(12f, 90, 4.5f, "Jump: 12 meters Score: 135")]   // (12 m + 1.5 s) × 10
    [InlineData(5f, 60, 4.5f, "")]
    [InlineData(5.2f, 60, 4.5f, "Jump: 5 meters Score: 62")]
    [InlineData(12f, 90, 1f, "")]                                 // lands before the scene is 4 s old
    public void A_jump_pays_its_distance_and_air_time_when_it_lands(float metres, int steps, float after, string shows)
    {
        using var k = new StuntKit();
        k.Kit.RunUntil(after);
        Jump(k, metres, steps);
        Assert.Equal(shows, k.Line);
        Assert.Equal(shows == "" ? 0 : int.Parse(shows.Split(' ')[^1]), k.Bonus);
    }

    [Fact]
    public void A_roll_in_the_air_counts_a_flip_at_170_degrees_and_two_in_one_jump_pay_the_running_total()
    {
        using var k = new StuntKit(flipRate: 100f);
        k.Kit.RunUntil(4.5f);
        k.Step(Vector3.Zero);
        // The reference follows the car while it is nearly level (the last time at 15°), so 180° is not yet a flip.
        for (float a = 0; a <= 180; a += 15) k.Roll(a);
        Assert.Equal(0, k.Bonus);
        k.Roll(195);
        Assert.Equal("Flip X 1 Score: 100", k.Line);
        for (float a = 210; a <= 360 + 195; a += 15) k.Roll(a);
        Assert.Equal(new[] { "Flip  + $100", "Flip  + $200" }, k.Rewards);
        Assert.Equal("Flip X 2 Score: 200", k.Line);
    }

    [Fact]
    public void A_step_that_lands_a_jump_and_completes_a_flip_shows_the_flip_and_pays_both()
    {
        using var k = new StuntKit(flipRate: 100f, jumpRate: 10f);
        k.Kit.RunUntil(4.5f);
        var start = k.Body.Position;
        k.Step(Vector3.Zero, position: start);
        for (int i = 1; i <= 60; i++)
            k.Step(Vector3.Zero, grounded: false, position: start + new Vector3(0, 0, 0.2f * i), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 2.8f * MathF.PI / 180f));
        // Lands 12 m on, turned 195° over: a flip and a landing in one step.
        k.Step(Vector3.Zero, position: start + new Vector3(0, 0, 12), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 195f * MathF.PI / 180f));
        Assert.Equal("Flip X 1 Score: 100", k.Line);
        // The flip pays first, then the landing: (12 m + 1 s) × 10.
        Assert.Equal(100 + 130, k.Bonus);
        Assert.Equal(new[] { "Flip + Jump  + $230" }, k.Rewards);
    }

    [Theory]
    [InlineData(4, "Flip X 1 Score: 100")]
    [InlineData(3, "Flip X 2 Score: 100")]
    public void The_flip_count_starts_again_once_the_car_has_stood_on_all_four_wheels(int wheelsDown, string secondFlip)
    {
        using var k = new StuntKit(flipRate: 100f);
        k.Kit.RunUntil(4.5f);
        for (float a = 0; a <= 195; a += 15) k.Roll(a);
        Assert.Equal("Flip X 1 Score: 100", k.Line);
        // Down the right way up for over half a second, on all wheels or with one in the air.
        for (int i = 0; i < 40; i++) k.Step(Vector3.Zero, rotation: Quaternion.Identity, wheels: wheelsDown);
        for (float a = 0; a <= 195; a += 15) k.Roll(a);
        Assert.Equal(secondFlip, k.Line);
    }

    [Fact]
    public void The_stunt_line_stays_while_a_long_drift_goes_on_and_clears_three_seconds_after_the_last_line()
    {
        using var k = new StuntKit();
        k.Drift(60);
        for (int i = 0; i < 300; i++)
        {
            k.Drift(1);
            Assert.StartsWith("Drift: ", k.Line);
        }
        string last = k.Line;
        double lastLineAt = k.Kit.Runtime.Time.Time;
        k.Step(new Vector3(0, 0, 10), kmh: 10f);   // too slow: the drift ends and pays, no new line
        Assert.Equal(180, k.Bonus);
        while (k.Kit.Runtime.Time.Time < lastLineAt + 2.95)
        {
            k.Step(new Vector3(0, 0, 10), kmh: 10f);
            Assert.Equal(last, k.Line);
        }
        for (int i = 0; i < 6; i++) k.Step(new Vector3(0, 0, 10), kmh: 10f);
        Assert.Equal("", k.Line);
    }

    [Fact]
    public void A_new_line_restarts_the_three_seconds()
    {
        using var k = new StuntKit();
        k.Kit.RunUntil(4.5f);
        Jump(k, 12f, 30);
        Assert.StartsWith("Jump: 12 meters", k.Line);
        k.Kit.Frames(120);
        Jump(k, 8f, 30);
        Assert.StartsWith("Jump: 8 meters", k.Line);
        k.Kit.Frames(150);   // 3 s after the first line, 2.5 s after the second
        Assert.StartsWith("Jump: 8 meters", k.Line);
        k.Kit.Frames(40);
        Assert.Equal("", k.Line);
    }
}
