/*
 * Exercises buttons, keyboard and gamepad focus, and the back action through a running UI. Each
 * test builds its widgets in a new UiFixture, feeds in clicks, keys or pad state, and then checks
 * which actions ran and in what order, mostly through a list that the actions add to. Input takes
 * effect as frames run, so the order of presses, releases and frames matters.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Input;
using Dentwave.Engine.UI;

namespace Dentwave.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// Supplies a real named method; a button given only the method takes "OnBuyCarClick" as its
    /// handler name.
    /// </summary>
    sealed class Garage
    {
        public int Calls;
        public void OnBuyCarClick() => Calls++;
    }

    [Fact]
    public void Removing_every_action_and_giving_one_new_runs_only_the_new_one_once()
    {
        var f = new UiFixture();
        var ran = new List<string>();
        var b = Ui.Button(Ui.Screen(f.Scene, "Screen"), "SureYesButton", "Yes", "BuyObject", () => ran.Add("old 1"));
        b.AddClick("Other", () => ran.Add("old 2"));
        // Must drop both the action given at creation and the one added later.
        b.RemoveAllClicks();
        b.AddClick("BuyObject", () => ran.Add("new"));
        f.Click("SureYesButton");
        Assert.Equal(new[] { "new" }, ran);
        Assert.Single(b.ClickActions);
    }

    [Fact]
    public void Replacing_the_action_of_a_row_copied_from_a_template_leaves_the_template_alone()
    {
        var f = new UiFixture();
        var ran = new List<string>();
        // Built with `new` and not through the scene, so only the instantiated copy is there to be
        // clicked.
        var template = new SceneObject("CarButton");
        template.AddComponent<WidgetRect>().At(0, 0, 200, 50);
        template.AddComponent<Image>();
        template.AddComponent<Button>().AddClick("Template", () => ran.Add("template"));
        var screen = Ui.Screen(f.Scene, "Screen");
        var row = f.Runtime.Instantiate(template, parent: screen);
        // Replaces the copied action. If copy and template shared one list, the template's handler
        // name checked below would change too.
        row.GetComponent<Button>()!.SetClick("SpawnVehicle", () => ran.Add("row"));
        // The middle of the 200 by 50 rectangle placed at the top left corner.
        f.Click(new Vector2(100, 25));
        Assert.Equal(new[] { "row" }, ran);
        Assert.Equal("Template", Assert.Single(template.GetComponent<Button>()!.ClickActions).HandlerName);
    }

    [Fact]
    public void A_named_method_keeps_its_name_and_a_failing_action_does_not_stop_the_others()
    {
        var f = new UiFixture();
        var garage = new Garage();
        var screen = Ui.Screen(f.Scene, "Screen");
        var b = Ui.Button(screen, "Buy", "Buy", garage.OnBuyCarClick);
        // Stands between two registrations of the counting method, so Calls reaches 2 only if the
        // exception does not stop the action after it.
        b.AddClick("Broken", () => throw new InvalidOperationException("boom"));
        b.AddClick(garage.OnBuyCarClick);
        Assert.True(b.HasHandler("OnBuyCarClick"));
        f.Click("OnBuyCarClick"); // found by handler name
        Assert.Equal(2, garage.Calls);
    }

    [Fact]
    public void Keys_move_the_focus_and_press_the_focused_button()
    {
        var f = new UiFixture();
        var ran = new List<string>();
        var screen = Ui.Screen(f.Scene, "Screen");
        // Y grows downwards, so -80 puts "First" at the top and Down moves towards "Third".
        foreach (var (name, y) in new[] { ("First", -80f), ("Second", 0f), ("Third", 80f) })
        {
            var b = Ui.Button(screen, name, name, "On" + name + "Click", () => ran.Add(name));
            b.SceneObject.Rect().Position = new Vector2(0, y);
        }
        f.Runtime.Find("Second")!.GetComponent<Button>()!.Interactable = false;

        // Arrows alone do not grab a focus (they steer cars); Tab does.
        f.Key(Key.Down);
        Assert.Null(f.Ui.Focused);
        f.Key(Key.Tab);
        Assert.Equal("First", f.Ui.Focused!.Name);
        f.Key(Key.Down); // skips the disabled button
        Assert.Equal("Third", f.Ui.Focused!.Name);
        f.Key(Key.Enter);
        // Shift is injected separately and stays down while Tab is pressed, which makes the focus
        // step backwards; it has to be let go afterwards or it would affect the next key.
        f.Runtime.Input.InjectKey(Key.LeftShift, true);
        f.Key(Key.Tab);
        f.Runtime.Input.InjectKey(Key.LeftShift, false);
        Assert.Equal("First", f.Ui.Focused!.Name);
        f.Key(Key.Enter);
        // Enter was pressed once on each focused button, so the list also records the order of the
        // focus.
        Assert.Equal(new[] { "Third", "First" }, ran);
        Assert.True(f.Ui.FocusVisible);
    }

    [Fact]
    public void Escape_runs_the_back_action_of_the_top_most_shown_screen()
    {
        var f = new UiFixture();
        var ran = new List<string>();
        var menu = Ui.Screen(f.Scene, "Menu");
        menu.AddComponent<BackAction>().Set("OnMenuBackClick", () => ran.Add("menu"));
        var shop = Ui.Screen(f.Scene, "ShopMenu");
        var group = shop.AddComponent<PanelGroup>();
        // The shop hides itself by alpha and input blocking while its object stays active. The
        // second Escape must therefore see it as not shown and go on to the menu, which was
        // created first and lies below.
        shop.AddComponent<BackAction>().Set("OnMoneyShopBackClick", () => { ran.Add("shop"); group.Alpha = 0; group.BlocksInput = false; });
        f.Key(Key.Escape);
        f.Key(Key.Escape);
        Assert.Equal(new[] { "shop", "menu" }, ran);
    }

    /// <summary>
    /// Reports the buttons in Held and the stick position at each poll, so a button counts as down
    /// until the test removes it.
    /// </summary>
    sealed class Pad : IInputSource
    {
        public readonly HashSet<GamepadButton> Held = new();
        public float StickY;
        public void Poll(InputSnapshot into)
        {
            into.PadConnected = true;
            into.Pad.UnionWith(Held);
            into.Axes[(int)GamepadAxis.LeftY] = StickY;
        }
    }

    [Fact]
    public void The_gamepad_moves_the_focus_and_presses_with_A()
    {
        var f = new UiFixture();
        var ran = new List<string>();
        var screen = Ui.Screen(f.Scene, "Screen");
        foreach (var (name, y) in new[] { ("Top", -80f), ("Bottom", 80f) })
            Ui.Button(screen, name, name, "On" + name + "Click", () => ran.Add(name)).SceneObject.Rect().Position = new Vector2(0, y);
        var pad = new Pad();
        f.Runtime.Input.Source = pad;
        // One frame with the button held and one without, so that a later tap is seen as a new
        // press.
        void Tap(GamepadButton b) { pad.Held.Add(b); f.Frame(); pad.Held.Remove(b); f.Frame(); }

        Tap(GamepadButton.DpadDown); // the pad starts a focus where the arrows do not
        Assert.Equal("Top", f.Ui.Focused!.Name);
        // Positive Y is down: one frame of a nearly full push moves the focus from "Top" to
        // "Bottom", and the stick is then centred so that it does not move again.
        pad.StickY = 0.9f;
        f.Frame();
        pad.StickY = 0;
        f.Frame();
        Assert.Equal("Bottom", f.Ui.Focused!.Name);
        Tap(GamepadButton.A);
        Assert.Equal(new[] { "Bottom" }, ran);
    }
}
