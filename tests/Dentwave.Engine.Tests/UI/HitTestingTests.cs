using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.UI;

namespace Dentwave.Engine.Tests.UI;

public class HitTestingTests
{
    static readonly Vector2 Spot = new(640, 360);

    /// <summary>A button "Under" on the screen, and over it an outer panel holding an inner panel holding "Over".</summary>
    static (UiFixture f, List<string> hits, PanelGroup outer, PanelGroup inner) Stack()
    {
        var f = new UiFixture();
        var hits = new List<string>();
        var screen = Ui.Screen(f.Scene, "Screen");
        Ui.Button(screen, "Under", "Under", "OnUnderClick", () => hits.Add("Under"));
        var outerObj = Ui.Box(screen, "Outer");
        var outer = outerObj.AddComponent<PanelGroup>();
        var innerObj = Ui.Box(outerObj, "Inner");
        var inner = innerObj.AddComponent<PanelGroup>();
        Ui.Button(innerObj, "Over", "Over", "OnOverClick", () => hits.Add("Over"));
        return (f, hits, outer, inner);
    }

    [Theory]
    // outer alpha, outer blocks, inner alpha, inner blocks -> who gets the press
    [InlineData(1f, true, 1f, true, "Over")]
    [InlineData(0f, false, 1f, true, "Under")]   // a hidden outer panel hides its whole tree
    [InlineData(1f, true, 0f, false, "Under")]   // hidden inner panel: the press goes through both
    [InlineData(1f, true, 0f, true, "Under")]    // invisible controls take no press
    [InlineData(1f, true, 1f, false, "Under")]   // seen but not blocking: passes through
    [InlineData(1f, false, 1f, true, "Under")]   // an outer panel that does not block lets its children go too
    [InlineData(0.4f, true, 0.5f, true, "Over")] // faded panels still work
    public void The_press_goes_to_the_top_most_visible_widget_in_panels_that_block_input(float oa, bool ob, float ia, bool ib, string expected)
    {
        var (f, hits, outer, inner) = Stack();
        outer.Alpha = oa; outer.BlocksInput = ob;
        inner.Alpha = ia; inner.BlocksInput = ib;
        f.Click(Spot);
        Assert.Equal(new[] { expected }, hits);
    }

    [Fact]
    public void A_panel_that_is_not_interactable_swallows_the_press_and_shows_its_buttons_disabled()
    {
        var (f, hits, _, inner) = Stack();
        inner.Interactable = false;
        f.Click(Spot);
        Assert.Empty(hits);
        var over = f.Runtime.Find("Over")!.GetComponent<Button>()!;
        Assert.False(over.CanInteract);
        Assert.Null(f.Ui.FindButton("Over", 1));
        Assert.NotNull(f.Ui.FindButton("Under", 1));
    }

    [Fact]
    public void A_panel_background_stops_presses_reaching_the_buttons_behind_it()
    {
        var f = new UiFixture();
        int under = 0;
        var screen = Ui.Screen(f.Scene, "Screen");
        Ui.Button(screen, "Under", "Under", "OnUnderClick", () => under++);
        Ui.Panel(screen, "Dialog", new Vector2(600, 400));
        f.Click(Spot);
        Assert.Equal(0, under);
        // A picture that does not catch presses lets them through.
        f.Runtime.Find("Dialog")!.GetComponent<Image>()!.RaycastTarget = false;
        f.Click(Spot);
        Assert.Equal(1, under);
    }

    [Fact]
    public void Press_and_release_must_both_land_on_the_button()
    {
        var f = new UiFixture();
        int clicks = 0;
        var screen = Ui.Screen(f.Scene, "Screen");
        Ui.Button(screen, "B", "B", "OnBClick", () => clicks++);
        // Pressed on the button, released away from it: no click.
        f.Press(Spot);
        f.MoveMouse(new Vector2(20, 20));
        f.Release();
        // Pressed away, released on it: no click either.
        f.Press(new Vector2(20, 20));
        f.MoveMouse(Spot);
        f.Release();
        Assert.Equal(0, clicks);
        f.Click(Spot);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Later_root_screens_and_higher_sort_orders_are_on_top()
    {
        var f = new UiFixture();
        var hits = new List<string>();
        var top = Ui.Screen(f.Scene, "Top", sortOrder: 5);
        Ui.Button(top, "TopButton", "Top", "OnTopClick", () => hits.Add("top"));
        var low = Ui.Screen(f.Scene, "Low");
        Ui.Button(low, "LowButton", "Low", "OnLowClick", () => hits.Add("low"));
        f.Click(Spot);
        Assert.Equal(new[] { "top" }, hits);
        Assert.True(f.Ui.PointerOverUi);
    }

    [Fact]
    public void Panel_alphas_multiply_down_the_tree_and_a_hidden_panel_draws_nothing()
    {
        var (f, _, outer, inner) = Stack();
        outer.Alpha = 0.5f;
        inner.Alpha = 0.5f;
        var drawn = f.Draw();
        int over = drawn.Texts.IndexOf("Over");
        Assert.Equal(0.25f, drawn.TextColors[over].A, 3);
        Assert.Equal(1f, drawn.TextColors[drawn.Texts.IndexOf("Under")].A, 3);
        inner.Alpha = 0;
        Assert.DoesNotContain("Over", f.Draw().Texts);
    }
}
