/*
 * Tests carControl, the health of a race car: what a hit costs, when smoke and fire show, and what
 * happens at death. Setup starts a RaceKit with three cars and adds bare objects to act as the
 * thing that was hit. The tests then call OnHit, TakeDamage or Wreck directly and read the car,
 * its fake vehicle and the kit's referee, which keeps the player's place and the list of cars.
 */
using Dentwave.Engine.Core;
using Dentwave.Game.Race;
using Dentwave.Game.Tests.Race;
using Dentwave.Game.Vehicle;

namespace Dentwave.Game.Tests.Vehicle;

public class CarHealthTests
{
    /// <summary>
    /// The probe and the cop have no car components, so only their tags can make a hit on them
    /// count as one on a car.
    /// </summary>
    static (RaceKit kit, carControl car, SceneObject wall, SceneObject player, SceneObject police) Setup()
    {
        var kit = new RaceKit().Start();
        kit.AddCar("me", human: true, tag: "Player");
        var car = kit.AddCar("rival");
        kit.AddCar("other");
        var wall = kit.Runtime.CreateObject("wall");
        var player = kit.Runtime.CreateObject("probe");
        player.Tag = "Player";
        var police = kit.Runtime.CreateObject("cop");
        police.Tag = "Police";
        return (kit, car, wall, player, police);
    }

    /// <summary>
    /// Scenery costs speed / 30 and cars speed / 10: 10.5 gives 0.35 and 40 gives 1.3333 or 4. A
    /// speed of exactly 10 is still free, and NaN must not get into the hit points.
    /// </summary>
    [Theory]
    [InlineData("wall", 10f, 0f)]
    [InlineData("wall", 10.5f, 0.35f)]
    [InlineData("wall", 40f, 1.3333f)]
    [InlineData("player", 40f, 4f)]
    [InlineData("police", 40f, 4f)]
    [InlineData("police", 9f, 0f)]
    [InlineData("wall", float.NaN, 0f)]
    public void Only_hits_above_ten_metres_a_second_cost_and_cars_cost_three_times_the_scenery(string what, float speed, float cost)
    {
        var (kit, car, wall, player, police) = Setup();
        using var _ = kit;
        car.OnHit(what switch { "wall" => wall, "player" => player, _ => police }, speed);
        Assert.Equal(100f - cost, car.hitPoints, 3);
        Assert.True(car.isAlife);
    }

    /// <summary>
    /// The limit itself does not smoke: 20 - 0 stays clear, while 20 - 0.01 and 20.5 - 1 fall below
    /// it.
    /// </summary>
    [Theory]
    [InlineData(20.5f, 1f, true)]
    [InlineData(20f, 0f, false)]
    [InlineData(20f, 0.01f, true)]
    public void Smoke_shows_below_twenty_hit_points(float start, float loss, bool smoke)
    {
        var (kit, car, _, _, _) = Setup();
        using var __ = kit;
        car.hitPoints = start;
        car.TakeDamage(loss);
        Assert.Equal(smoke, car.smoke!.ActiveSelf);
        Assert.False(car.fire!.ActiveSelf);
    }

    [Fact]
    public void A_car_dies_once_stops_burns_and_is_reported_once()
    {
        var (kit, car, wall, _, _) = Setup();
        using var _ = kit;
        car.hitPoints = 3f;
        car.OnHit(wall, 150f);                // 3 -> -2
        var v = car.GetComponent<FakeRaceVehicle>()!;
        // 150 / 30 = 5 takes 3 down to -2, yet -1 is expected, because dying sets the hit points
        // to that value.
        Assert.Equal((false, -1f, 1f, false), (car.isAlife, car.hitPoints, v.brakeInput, v.playerControl));
        Assert.True(car.fire!.ActiveSelf);
        Assert.True(car.smoke!.ActiveSelf);
        Assert.Equal(4, kit.Referee.playerPlace);
        Assert.Equal(2, kit.Referee.sceneCars.Count);

        car.OnHit(wall, 60f);
        car.Wreck();
        // The dead car still loses 60 / 30 = 2, from -1 to -3, while Wreck takes nothing more and
        // the place stays as it was.
        Assert.Equal(-3f, car.hitPoints, 3);
        Assert.Equal(4, kit.Referee.playerPlace);
    }

    [Fact]
    public void Any_touch_of_the_player_reshuffles_the_chase_targets()
    {
        var (kit, car, _, player, _) = Setup();
        using var _ = kit;
        var other = kit.Referee.sceneCars[2].GetComponent<FakeDriver>()!;
        Assert.Null(other.chaseTarget);
        // At 2 m/s the touch is far too slow to cost hit points, so the new targets cannot depend
        // on damage.
        car.OnHit(player, 2f);
        Assert.NotNull(other.chaseTarget);
        Assert.Equal(100f, car.hitPoints);
    }

    [Fact]
    public void Without_a_referee_a_car_still_dies()
    {
        var rt = new Runtime(1);
        rt.Scenes.Register("empty", 0, _ => { });
        rt.Scenes.LoadNow("empty");
        var car = rt.CreateObject("car").AddComponent<carControl>();
        // There is no other object here and no referee to report to; 5000 / 30 is about 167, more
        // than the 100 hit points a car has.
        car.OnHit(null, 5000f);
        Assert.False(car.isAlife);
    }
}
