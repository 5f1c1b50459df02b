/*
 * Checks that the window takes at most about 95% of the screen's width and 90% of its height.
 */
using Dentwave.Engine.Hosting;

namespace Dentwave.Engine.Tests.Hosting;

public class WindowSizeTests
{
    /// <summary>
    /// 1366 x 768 keeps the 1280 asked for and cuts the height to 691 (768 x 0.9). 640 x 480 stays
    /// 640 wide, not 608, and a 0 x 0 screen changes nothing.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(1366, 768, 1280, 691)]
    [InlineData(1280, 720, 1216, 648)]
    [InlineData(800, 600, 760, 540)]
    [InlineData(640, 480, 640, 432)]
    [InlineData(0, 0, 1280, 720)]
    public void The_window_fits_the_screen_with_room_for_bars_and_is_never_larger_than_asked(int screenWidth, int screenHeight, int width, int height) =>
        Assert.Equal((width, height), WindowHost.FitToScreen(1280, 720, screenWidth, screenHeight));
}
