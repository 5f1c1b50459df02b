/*
 * Checks that a scene failing while it loads drops the player in the garage behind a notice that
 * can be dismissed. Both tests run click-and-expect scripts through GameKit; the first opens the
 * scene named by FaultDrill, the second throws from a SceneLoaded listener during a free-ride
 * start.
 */
using Dentwave.Engine.Core;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.Dev;
using Dentwave.Game.Shell;

namespace Dentwave.Game.Tests.Play;

/// <summary>A scene that breaks outside its components sends the player back to the garage, which says what happened.</summary>
public class SceneFaultPlayTests
{
    [Fact]
    public void A_scene_whose_builder_breaks_lands_in_the_garage_with_a_notice()
    {
        using var kit = new GameKit(scene: FaultDrill.Name);
        kit.Play("""
            wait 1
            expect-scene garage
            expect-active GarageNotice yes
            click NoticeOkButton
            wait 0.3
            expect-active GarageNotice no
            """);
        // Nothing of the broken scene may survive the move to the garage.
        Assert.Null(kit.Runtime.Find("HalfBuilt"));
    }

    [Fact]
    public void A_race_that_breaks_as_it_loads_returns_to_the_garage_and_the_race_can_be_started_again()
    {
        using var kit = new GameKit(setUp: p => p.SetInt(ProfileKeys.TrackIndex, 0));
        // The listener clears this flag before it throws, so the first free-ride load breaks and
        // the retry at the end loads normally.
        bool breakNext = true;
        kit.Runtime.Scenes.SceneLoaded += (name, _) =>
        {
            if (name == SceneTable.FreeRide && breakNext) { breakNext = false; throw new InvalidOperationException("the arena's lights failed"); }
        };
        kit.Play($"""
            {GameKit.StartFreeRide}
            expect-scene garage
            expect-active GarageNotice yes
            """);
        var told = kit.Runtime.Services.Get<IUiAutomation>()!.TextOf("NoticeText");
        Assert.Contains("\"freeride\"", told);
        Assert.Contains("a scene-loaded listener", told);
        kit.Play($"""
            click NoticeOkButton
            wait 0.3
            {GameKit.StartFreeRide}
            expect-scene freeride
            """);
    }
}
