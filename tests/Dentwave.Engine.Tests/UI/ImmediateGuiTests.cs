/*
 * Checks the immediate-mode GUI in two ways: the matrix that maps a 480 by 320 layout onto the
 * real screen, and the buttons that components issue from OnImmediateGui. The interaction tests
 * put such a component in a UiFixture scene beside ordinary widgets, run a frame so that the
 * button exists, then click and compare the component's Presses count with what the widgets
 * received.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.UI;

namespace Dentwave.Engine.Tests.UI;

public class ImmediateGuiTests
{
    /// <summary>
    /// Only the last row tells the axes apart: 1920 / 480 = 4 but 1080 / 320 = 3.375, so x 10
    /// becomes 40 while y 10 becomes 33.75.
    /// </summary>
    [Theory]
    [InlineData(960, 640, 20, 20, 200, 100)]
    [InlineData(480, 320, 10, 10, 100, 50)]
    [InlineData(1920, 1080, 40, 33.75, 400, 168.75)]
    public void A_rectangle_of_the_480_by_320_screen_scales_each_axis_on_its_own(float sw, float sh, float x, float y, float w, float h)
    {
        var gui = new ImmediateGui { Matrix = ImmediateGui.ScaleToScreen(480, 320, new Vector2(sw, sh)) };
        var r = gui.ToScreen(new RectF(10, 10, 100, 50));
        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(w, r.W, 3);
        Assert.Equal(h, r.H, 3);
    }

    [Fact]
    public void On_1920_by_1080_the_factors_are_4_and_3_375_with_no_move_or_turn()
    {
        var m = ImmediateGui.ScaleToScreen(480, 320, new Vector2(1920, 1080));
        Assert.Equal(Matrix4x4.CreateScale(4f, 3.375f, 1f), m);
    }

    sealed class LinkButton : Component, IImmediateGui
    {
        public int Presses;
        public void OnImmediateGui(ImmediateGui gui)
        {
            gui.Matrix = ImmediateGui.ScaleToScreen(480, 320, gui.ScreenSize);
            if (gui.Button(new RectF(10, 10, 100, 50), "")) Presses++;
        }
    }

    [Fact]
    public void The_button_reports_each_press_once_and_keeps_the_press_from_widgets_below()
    {
        var f = new UiFixture();
        int under = 0;
        var screen = Ui.Screen(f.Scene, "Screen");
        var b = Ui.Button(screen, "Under", "Under", "OnUnderClick", () => under++);
        // Spread under the link's centre, so a press that leaked through would raise the under
        // count.
        b.SceneObject.Rect().At(0, 0, 400, 300);
        var link = f.Scene.Create("buttonVK").AddComponent<LinkButton>();
        f.Frame();
        // 1280 x 720 headless: the rectangle covers (26.7, 22.5)..(293.3, 135).
        var at = f.Ui.FindButton("buttonVK", 1)!.Value;
        Assert.Equal(160f, at.X, 1);
        Assert.Equal(78.75f, at.Y, 1);
        f.Click(at);
        f.Click(at);
        Assert.Equal(2, link.Presses);
        Assert.Equal(0, under);
    }

    sealed class CaptionedLink : Component, IImmediateGui
    {
        public int Presses;
        public void OnImmediateGui(ImmediateGui gui)
        {
            if (gui.Button(new RectF(100, 100, 200, 60), "Join")) Presses++;
        }
    }

    [Fact]
    public void A_dialog_laid_over_the_button_is_drawn_over_it_and_keeps_the_pointer_from_it()
    {
        var f = new UiFixture();
        var menu = Ui.Screen(f.Scene, "Menu");
        var link = menu.CreateChild("Community").AddComponent<CaptionedLink>();
        var dialog = Ui.Screen(f.Scene, "Dialog", sortOrder: 10);
        Ui.Backdrop(dialog);
        Ui.Label(dialog, "Title", "Options", 30);
        f.Frame();
        var drawn = f.Draw().Texts;
        // Texts are listed in drawing order, so a lower index means painted earlier and therefore
        // underneath.
        Assert.True(drawn.IndexOf("Join") < drawn.IndexOf("Options"), string.Join(", ", drawn));
        f.Click(new System.Numerics.Vector2(200, 130));
        Assert.Equal(0, link.Presses);

        // The same click at the middle of the 200 by 60 button now counts, which shows the dialog
        // alone was holding it back.
        dialog.SetActive(false);
        f.Frame();
        f.Click(new System.Numerics.Vector2(200, 130));
        Assert.Equal(1, link.Presses);
        Assert.Equal("Join", f.Draw().Texts[^1]);
    }
}
