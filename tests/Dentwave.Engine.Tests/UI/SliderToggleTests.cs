using System.Numerics;
using Dentwave.Engine.Input;
using Dentwave.Engine.UI;

namespace Dentwave.Engine.Tests.UI;

public class SliderToggleTests
{
    [Fact]
    public void A_slider_calls_its_handler_once_per_change_of_value()
    {
        var f = new UiFixture();
        var seen = new List<float>();
        var s = Ui.Slider(Ui.Screen(f.Scene, "Screen"), "musicSlider", 0, 10, 0, wholeNumbers: true);
        s.SceneObject.Rect().At(100, 100, 500, 40);
        s.AddChange("OnMusicChange", sl => seen.Add(sl.Value));
        f.Frame();

        s.Value = 0; // unchanged: no call
        s.Value = 3;
        s.Value = 3;
        s.SetValueWithoutNotify(4);
        Assert.Equal(new[] { 3f }, seen);

        // Drag from the left end to the right end and hold still at the end.
        f.Press(new Vector2(105, 120));
        for (int x = 100; x <= 620; x += 13) f.MoveMouse(new Vector2(x, 120));
        f.MoveMouse(new Vector2(620, 120));
        f.Release();
        Assert.Equal(10f, s.Value);
        var fromDrag = seen.Skip(1).ToList();
        Assert.Equal(0f, fromDrag[0]);
        Assert.Equal(fromDrag.Distinct().Count(), fromDrag.Count); // each value reported once
        Assert.Equal(Enumerable.Range(0, 11).Select(i => (float)i), fromDrag);

        s.Value = 99; // held to the range
        Assert.Equal(10f, s.Value);
        Assert.Equal(12, seen.Count); // nothing more for the value held at the end
    }

    [Fact]
    public void The_arrows_move_a_focused_slider_and_a_disabled_one_does_not_move()
    {
        var f = new UiFixture();
        int calls = 0;
        var s = Ui.Slider(Ui.Screen(f.Scene, "Screen"), "cameraSlider", 100, 1000, 500);
        s.AddChange("OnCameraFarChange", _ => calls++);
        f.Ui.Select(s);
        f.Key(Key.Right);
        Assert.Equal(545f, s.Value, 3);
        s.Interactable = false;
        f.Key(Key.Right);
        Assert.Equal(545f, s.Value, 3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_toggle_calls_its_handler_once_per_flip()
    {
        var f = new UiFixture();
        var seen = new List<bool>();
        var t = Ui.Toggle(Ui.Screen(f.Scene, "Screen"), "particles", "Particles", isOn: true);
        t.AddChange("OnParticlesClick", tg => seen.Add(tg.IsOn));
        f.Frame();
        t.IsOn = true; // unchanged
        f.Click(new Vector2(500, 360)); // on the switch at the left of the row
        f.Click(new Vector2(700, 360)); // on its caption
        f.Ui.Select(t);
        f.Key(Key.Enter);
        Assert.Equal(new[] { false, true, false }, seen);
        Assert.False(t.IsOn);
    }
}
