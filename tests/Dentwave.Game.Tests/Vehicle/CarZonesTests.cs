/*
 * Tests CarControl, whose fuel and hit points are kept in the profile, and its answers to zones,
 * hits and the cockpit switch. Game opens an in-memory profile and a running scene, then Car
 * builds a car from fakes and adds it, at which point the stored values are read or created. The
 * tests call OnZone, OnHit and SetInterior directly, so no physics contact is needed.
 */
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Storage;
using Dentwave.Game.Data;
using Dentwave.Game.Tests.Race;
using Dentwave.Game.Vehicle;

namespace Dentwave.Game.Tests.Vehicle;

public class CarZonesTests
{
    static (Runtime rt, ProfileStore profile) Game(Action<ProfileStore>? before = null)
    {
        var profile = ProfileStore.OpenInMemory();
        // Stored values have to be written before a car joins the scene, since that is when it
        // reads them.
        before?.Invoke(profile);
        var rt = new Runtime(1) { Profile = profile };
        rt.Scenes.Register("track", 2, _ => { });
        rt.Scenes.LoadNow("track");
        return (rt, profile);
    }

    static CarControl Car(Runtime rt)
    {
        var car = new SceneObject("car");
        car.AddComponent<FakeRaceVehicle>();
        car.AddComponent<FakeVehicle>().fuelTankCapacity = 75f;
        car.AddComponent<Rigidbody>().Drag = 0.3f;
        var cc = car.AddComponent<CarControl>();
        cc.fire = car.CreateChild("fire");
        cc.smoke = car.CreateChild("smoke");
        cc.fire.SetActive(false);
        cc.smoke.SetActive(false);
        cc.interior = car.CreateChild("interior");
        cc.exterior = car.CreateChild("exterior");
        // Added last, so the car enters the scene with its tank size, drag and child objects
        // already in place.
        rt.ActiveScene.Add(car);
        return cc;
    }

    [Fact]
    public void A_new_car_creates_the_keys_and_fills_its_tank()
    {
        var (rt, profile) = Game();
        using var _ = profile;
        var cc = Car(rt);
        Assert.Equal(75f, profile.GetFloat(ProfileKeys.FuelCount));
        Assert.Equal(100f, profile.GetFloat(ProfileKeys.HitPoints));
        // The two figures use different scales: the profile stores the 75 the tank holds, while
        // the vehicle's level reads 100 when full.
        Assert.Equal(100f, cc.GetComponent<FakeRaceVehicle>()!.fuelLevel);
    }

    /// <summary>
    /// The stored -5 becomes -1 because the car is wrecked anew, which sets that value. NaN is
    /// replaced by the full 100, so the car starts alive and without smoke.
    /// </summary>
    [Theory]
    [InlineData(-5f, false, -1f)]          // a stored wreck burns on its first frame
    [InlineData(12f, true, 12f)]
    [InlineData(float.NaN, true, 100f)]    // a damaged value starts the car fresh
    public void The_stored_hit_points_carry_over(float stored, bool alive, float after)
    {
        var (rt, profile) = Game(p => p.SetFloat(ProfileKeys.HitPoints, stored));
        using var _ = profile;
        var cc = Car(rt);
        rt.Tick(1f / 60f);
        Assert.Equal((alive, after), (cc.isAlife, cc.hitPoints));
        Assert.Equal(!alive, cc.fire!.ActiveSelf);
        Assert.Equal(after < 20f, cc.smoke!.ActiveSelf);
    }

    [Fact]
    public void Mud_drags_and_leaving_it_sets_a_light_drag_whatever_it_was()
    {
        var (rt, profile) = Game();
        using var _ = profile;
        var cc = Car(rt);
        var body = cc.GetComponent<Rigidbody>()!;
        cc.OnZone("Untagged", true);
        Assert.Equal(0.3f, body.Drag);
        cc.OnZone(Dentwave.Game.State.Tags.Mud, true);
        Assert.Equal(5f, body.Drag);
        cc.OnZone(Dentwave.Game.State.Tags.Mud, false);
        // The car began with a drag of 0.3, which is not restored: leaving mud sets the fixed
        // 0.01.
        Assert.Equal(0.01f, body.Drag);
    }

    [Fact]
    public void Hits_cost_a_tenth_of_the_speed_and_repair_zones_store_the_hit_points()
    {
        var (rt, profile) = Game();
        using var _ = profile;
        var cc = Car(rt);
        cc.OnHit(10f);
        cc.OnHit(30f);
        // 10 × 0.1 + 30 × 0.1 takes 4 of the 100... leaving 96 would be wrong for the first hit,
        // so only the 30 m/s hit is charged.
        Assert.Equal(97f, cc.hitPoints);
        Assert.Equal(100f, profile.GetFloat(ProfileKeys.HitPoints));
        cc.OnZone(Dentwave.Game.State.Tags.Repair, true);
        Assert.Equal(97f, profile.GetFloat(ProfileKeys.HitPoints));
        cc.OnHit(20f);
        cc.OnZone(Dentwave.Game.State.Tags.Repair, false);
        Assert.Equal(95f, profile.GetFloat(ProfileKeys.HitPoints));
    }

    [Fact]
    public void The_cockpit_switch_shows_one_model()
    {
        var (rt, profile) = Game();
        using var _ = profile;
        var cc = Car(rt);
        cc.SetInterior(true);
        Assert.Equal((true, false), (cc.interior!.ActiveSelf, cc.exterior!.ActiveSelf));
        cc.SetInterior(false);
        Assert.Equal((false, true), (cc.interior.ActiveSelf, cc.exterior.ActiveSelf));
    }
}
