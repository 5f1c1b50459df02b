/*
 * Plays a free ride through the pause panel's buttons and checks that time stands still while the
 * panel, or the options opened from it, is up. One game runs through the whole test, so each
 * script starts from the state the one before it left: resume, Escape, options, restart, then the
 * garage. The scripts' waits still run out at a time scale of 0, which lets them go on clicking
 * during a pause.
 */
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.Race;

namespace Dentwave.Game.Tests.Play;

public class PausePanelTests
{
    [Fact]
    public void The_pause_button_stops_the_race_behind_its_panel_and_each_button_does_what_it_says()
    {
        using var kit = new GameKit();
        kit.Play(GameKit.StartFreeRide + "\n" + """
            expect-scene freeride
            click PauseButton
            wait 0.5
            expect-active PauseMenu yes
            """);
        var car = kit.Find<bonusTrackScript>().currentVehicle!;
        // Taken once the pause has set in, so that 1.5 seconds of throttle must leave the car at
        // exactly this position.
        var at = car.Transform.Position;
        kit.Play("key Up 1.5");
        Assert.Equal(0f, kit.Runtime.Time.TimeScale);
        Assert.Equal(at, car.Transform.Position);

        // Resume, and Escape on the panel, let the race go on.
        kit.Play("""
            click ResumeButton
            wait 0.3
            expect-active PauseMenu no
            click PauseButton
            wait 0.3
            key Escape 0.2
            wait 0.3
            expect-active PauseMenu no
            """);
        Assert.Equal(1f, kit.Runtime.Time.TimeScale);

        // Options takes the panel's place, the race still standing; its own way back ends the pause.
        kit.Play("""
            click PauseButton
            wait 0.3
            click PauseOptionsButton
            wait 0.3
            expect-active PauseMenu no
            """);
        // The options panel is judged by its alpha, 1 when shown, and the time scale must still be
        // 0 although PauseMenu has gone.
        Assert.Equal(1f, kit.Runtime.FindIncludingInactive("OptionsMenu")!.GetComponent<PanelGroup>()!.Alpha);
        Assert.Equal(0f, kit.Runtime.Time.TimeScale);
        kit.Play("""
            click OnPauseResumeClick
            wait 0.3
            """);
        Assert.Equal(1f, kit.Runtime.Time.TimeScale);

        // Restart runs the same race again from its countdown; the garage button goes home.
        kit.Play("""
            click PauseButton
            wait 0.3
            click PauseRestartButton
            wait 1
            expect-scene freeride
            expect-active Countdown yes
            expect-active PauseMenu no
            wait 6
            click PauseButton
            wait 0.3
            click PauseGarageButton
            wait 1.5
            expect-scene garage
            expect-key menuIndex 1
            """);
    }
}
