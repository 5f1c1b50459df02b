/*
 * Drives the player's car over the free-ride arena's zones in a headless runtime and watches what
 * each does to the car or profile. Each test calls FreeRideAfterGo for a released race without
 * rivals, then DriveToward to line the car up and hold the throttle. From there it ticks at 60
 * steps a second until the effect shows or a frame limit runs out.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Input;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Storage;
using Dentwave.Game.Data;
using Dentwave.Game.Race;
using Dentwave.Game.Vehicle;

namespace Dentwave.Game.Tests.Race;

/// <summary>The free-ride arena's mud pit and repair pad, driven into by the player's car on the keys.</summary>
public class ArenaZonesTests
{
    const float Dt = 1f / 60f;

    static (ProfileStore profile, Runtime runtime, SceneObject car) FreeRideAfterGo()
    {
        var profile = ProfileStore.OpenInMemory();
        var runtime = RaceSoak.NewGame(profile, seed: 7);
        runtime.Scenes.LoadNow(Dentwave.Game.Shell.SceneTable.FreeRide);
        var race = runtime.FindComponent<bonusTrackScript>()!;
        // Waits at most 600 ticks, 10 s, for the start; the assert after it tells a race that was
        // released from a wait that ran out.
        for (int i = 0; i < 600 && !race.IsReleased; i++) runtime.Tick(Dt);
        Assert.True(race.IsReleased);
        // The derby's other cars stay out of this: they would ram the car off its line.
        foreach (var other in race.sceneCars.Skip(1)) other.SetActive(false);
        return (profile, runtime, race.currentVehicle!);
    }

    /// <summary>Puts the car 30 m short of a zone's centre, facing it along +Z, and holds the throttle.</summary>
    static void DriveToward(Runtime runtime, SceneObject car, Vector3 zoneCentre)
    {
        car.Transform.SetPositionAndRotation(zoneCentre + new Vector3(0, 1f, -30f), Quaternion.Identity);
        var body = car.GetComponent<Rigidbody>()!;
        // Any speed or spin left from the start would carry the car off its straight line to the
        // zone.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        runtime.Input.InjectKey(Key.Up, true);
    }

    [Fact]
    public void Mud_drags_the_car_while_it_is_in_the_pit_and_lets_go_when_it_drives_out()
    {
        var (profile, runtime, car) = FreeRideAfterGo();
        using var _ = profile;
        var mud = runtime.Find("MudPit")!.Transform.Position;
        var body = car.GetComponent<Rigidbody>()!;
        DriveToward(runtime, car, mud);

        float speedAtEdge = 0f;
        // Overwritten after each tick, so the loop leaves the speed of the very tick on which the
        // drag changed, or of the last tick if it never did.
        for (int i = 0; i < 600 && body.Drag != CarControl.MudDrag; i++) { runtime.Tick(Dt); speedAtEdge = body.Velocity.Length(); }
        Assert.Equal(CarControl.MudDrag, body.Drag);
        Assert.True(speedAtEdge > 8f, $"the car reached the pit at only {speedAtEdge:F1} m/s");

        // Flat out through the pit the car cannot keep its speed.
        for (int i = 0; i < 60; i++) runtime.Tick(Dt);
        Assert.True(body.Velocity.Length() < speedAtEdge * 0.6f, $"{body.Velocity.Length():F1} m/s in the mud after {speedAtEdge:F1} at its edge");

        // Allows 30 s to crawl out, as the car is slow in the mud.
        for (int i = 0; i < 1800 && body.Drag == CarControl.MudDrag; i++) runtime.Tick(Dt);
        Assert.Equal(CarControl.DryDrag, body.Drag);
        // The car came from 30 m on the low-Z side, so a greater Z means it crossed the centre.
        Assert.True(car.Transform.Position.Z > mud.Z, "the car left the pit the way it came");
    }

    [Fact]
    public void The_repair_pad_keeps_the_cars_hit_points_in_the_profile_when_the_car_drives_onto_it()
    {
        var (profile, runtime, car) = FreeRideAfterGo();
        using var _ = profile;
        var zones = car.GetComponent<CarControl>()!;
        // A marker value: the profile must not hold it before the drive, so finding it there
        // afterwards shows that the pad saved it.
        zones.hitPoints = 37f;
        DriveToward(runtime, car, runtime.Find("RepairPad")!.Transform.Position);

        Assert.NotEqual(37f, profile.GetFloat(ProfileKeys.HitPoints));
        for (int i = 0; i < 600 && profile.GetFloat(ProfileKeys.HitPoints) != 37f; i++) runtime.Tick(Dt);
        Assert.Equal(37f, profile.GetFloat(ProfileKeys.HitPoints));
    }
}
