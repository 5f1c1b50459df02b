/*
 * Reads the race HUD's labels, bar and arrow while the real race scenes run headless. The nested
 * Race class writes the game type to an in-memory profile, loads a scene and steps a few frames.
 * Tests then change a car's state directly, run a frame and compare what the HUD shows. The step
 * between is essential, since the HUD catches up only when the runtime ticks.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Storage;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.Platform;
using Dentwave.Game.Race;
using Dentwave.Game.Vehicle;

namespace Dentwave.Game.Tests.Race;

/// <summary>The race HUD on the real race scenes, headless.</summary>
public class RaceHudTests
{
    sealed class Race : IDisposable
    {
        public readonly ProfileStore Profile = ProfileStore.OpenInMemory();
        public readonly Runtime Runtime;
        public readonly bonusTrackScript Track;

        public Race(int gameType, string scene = Dentwave.Game.Shell.SceneTable.FreeRide)
        {
            // Has to precede the load, as the scene takes its game type from the profile.
            Profile.SetInt(ProfileKeys.Gametype, gameType);
            Runtime = RaceSoak.NewGame(Profile, seed: 5);
            Runtime.Scenes.LoadNow(scene);
            Track = Runtime.FindComponent<bonusTrackScript>()!;
            Frames(2);
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Tick(1f / 60f); }
        /// <summary>
        /// Includes inactive objects, so a hidden label can still be read.
        /// </summary>
        public string Text(string name) => Runtime.FindIncludingInactive(name)!.GetComponent<Label>()!.Text;
        public carControl Player => Track.currentVehicle!.GetComponent<carControl>()!;

        public void Press(Dentwave.Engine.Input.Key key)
        {
            Runtime.Input.InjectKey(key, true);
            // One frame with the key down and one after its release, so that pressing the same key
            // again counts as a new press.
            Frames(1);
            Runtime.Input.InjectKey(key, false);
            Frames(1);
        }

        public void Dispose() => Profile.Dispose();
    }

    [Fact]
    public void Hit_points_show_as_a_bar_that_turns_red_below_20_with_the_speed_and_the_cars_left_in_a_derby()
    {
        using var race = new Race(gameType: 0);
        var bar = race.Runtime.FindIncludingInactive("HitPointsBar")!.GetComponent<Image>()!;
        Assert.Equal("100", race.Text("HitPointsText"));
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal("4 left", race.Text("CarsLeftText"));

        race.Player.hitPoints = 47.2f;
        race.Frames(1);
        // The text rounds up, 47.2 to 48, while the bar keeps the exact share of 100, 0.472.
        Assert.Equal("48", race.Text("HitPointsText"));
        Assert.Equal(0.472f, bar.FillAmount, 3);
        Assert.NotEqual(Theme.Current.Danger, bar.Color);
        // Would read 20 as text, yet the bar must be red: the colour follows the exact value, not
        // the rounded one.
        race.Player.hitPoints = 19.5f;
        race.Frames(1);
        Assert.Equal(Theme.Current.Danger, bar.Color);

        race.Track.sceneCars[2].GetComponent<carControl>()!.Wreck();
        // 10 m/s is 36 km/h; the pattern accepts 30 to 39, as the frame's physics may change the
        // speed a little.
        race.Track.currentVehicle!.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10);
        race.Frames(1);
        Assert.Equal("3 left", race.Text("CarsLeftText"));
        Assert.Matches("^3[0-9] km/h$", race.Text("SpeedText"));

        race.Player.Wreck();
        race.Frames(1);
        Assert.Equal("0", race.Text("HitPointsText"));
        Assert.Equal(0f, bar.FillAmount);
    }

    [Fact]
    public void A_pursuit_counts_the_police_cars_on_the_player()
    {
        using var race = new Race(gameType: 1);
        // The police near the start have seen the player already; clear their chase.
        foreach (var car in race.Track.sceneCars.Skip(1)) RaceVehicle.DriverOf(car)!.chaseTarget = null;
        race.Frames(1);
        Assert.Equal("no police on you", race.Text("CarsLeftText"));
        // Cars 1 and 2 are police, since the player holds index 0.
        for (int i = 1; i <= 2; i++) RaceVehicle.DriverOf(race.Track.sceneCars[i])!.chaseTarget = race.Track.currentVehicle!.Transform;
        race.Frames(1);
        Assert.Equal("2 police cars on you", race.Text("CarsLeftText"));
        // The wrecked car drops out of the count, which also brings up the singular wording.
        race.Track.sceneCars[1].GetComponent<carControl>()!.Wreck();
        race.Frames(1);
        Assert.Equal("1 police car on you", race.Text("CarsLeftText"));
    }

    [Fact]
    public void Escape_pauses_the_race_as_the_pause_button_does_and_again_resumes_it()
    {
        using var race = new Race(gameType: 0);
        race.Press(Dentwave.Engine.Input.Key.Escape);
        Assert.Equal(0f, race.Runtime.Time.TimeScale);
        Assert.NotNull(race.Runtime.Find("PauseMenu"));
        race.Press(Dentwave.Engine.Input.Key.Escape);
        Assert.Equal(1f, race.Runtime.Time.TimeScale);
        // Find passes over inactive objects, so a menu that is merely hidden gives null here as
        // well.
        Assert.Null(race.Runtime.Find("PauseMenu"));
    }

    [Fact]
    public void On_a_numbered_track_an_arrow_points_the_way_to_the_finish()
    {
        // Takes the track from the garage's first button, the way a player would choose it.
        using var race = new Race(gameType: 0, scene: TrackRaceScene.TrackName(Dentwave.Game.Garage.garageScript.TrackButtonArgument(0)));
        var arrow = race.Runtime.FindIncludingInactive("FinishArrow")!.GetComponent<FinishArrow>()!;
        var finish = race.Runtime.FindComponent<FinishLine>()!.Transform.Position;
        var camera = race.Runtime.Find("VyxCamera")!.Transform;
        race.Frames(30);
        // The grid faces up the track, the finish lies ahead.
        Assert.InRange(arrow.Degrees, -30f, 30f);
        Assert.Matches("^[0-9]+ m to the finish$", race.Text("FinishDistanceText"));
        // Turned side on, the arrow points to the side the finish is on.
        var car = race.Track.currentVehicle!;
        // A quarter turn, set on the body; the 60 frames after it give the chase camera time to
        // swing round behind the car.
        car.GetComponent<Rigidbody>()!.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        race.Frames(60);
        // Flattened so that height plays no part. A positive dot product with it puts the finish
        // on the camera's right, where the arrow's degrees must be positive too.
        var right = camera.Right; right.Y = 0;
        float side = Vector3.Dot(finish - car.Transform.Position, right);
        Assert.True(MathF.Abs(arrow.Degrees) > 45f, $"arrow at {arrow.Degrees:F0}°");
        Assert.Equal(MathF.Sign(side), MathF.Sign(arrow.Degrees));
        // No such arrow in the derby.
        using var derby = new Race(gameType: 0);
        // The free-ride scene never builds the arrow, so even the search through inactive objects
        // comes back empty.
        Assert.Null(derby.Runtime.FindIncludingInactive("FinishArrow"));
    }
}
