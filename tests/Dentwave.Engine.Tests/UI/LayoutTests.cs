/*
 * Covers how widgets are placed, how the interface scales with the window, how text is measured
 * and wrapped, and how a playtest finds widgets by name. Placement is computed on a bare
 * WidgetRect with no scene; the scale and lookup tests build screens in a UiFixture and run a
 * frame before reading results. Text tests share FontLibrary.Shared and mostly compare widths with
 * one another, because the font comes from the machine.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Input;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.UI;

namespace Dentwave.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Expected rectangles on a 1280 by 720 parent. Stretch takes its margins off both sides, 1280
    /// - 10 - 10 = 1260 and 720 - 20 - 20 = 680; the corner case ends 20 short of the right and
    /// bottom edges, so x is 1280 - 200 - 20 = 1060.
    /// </summary>
    public static TheoryData<string, RectF> Placements => new()
    {
        { "stretch", new RectF(10, 20, 1260, 680) },
        { "centre", new RectF(540, 335, 200, 50) },
        { "corner", new RectF(1060, 650, 200, 50) },
        { "band", new RectF(8, 8, 1264, 64) },
    };

    /// <summary>
    /// Each kind must match a key in Placements; anything unlisted falls to the top band, so a
    /// misspelt key shows up as a wrong rectangle and not as an exception.
    /// </summary>
    static WidgetRect Make(string kind)
    {
        var r = new WidgetRect();
        _ = kind switch
        {
            "stretch" => r.Stretch(10, 20, 10, 20),
            "centre" => r.Place(WidgetRect.Center, new Vector2(200, 50)),
            "corner" => r.Place(WidgetRect.BottomRight, new Vector2(200, 50), new Vector2(-20, -20)),
            _ => r.Top(64, 8),
        };
        return r;
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void Placements_land_where_a_screen_builder_expects(string kind, RectF expected)
    {
        var r = Make(kind).Compute(new RectF(0, 0, 1280, 720), 1f);
        Assert.Equal(expected, r);
        // At twice the size everything doubles.
        var big = Make(kind).Compute(new RectF(0, 0, 2560, 1440), 2f);
        Assert.Equal(new RectF(expected.X * 2, expected.Y * 2, expected.W * 2, expected.H * 2), big);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720. For 640 by 720 that is min(0.5,
    /// 1) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 720, 0.5f)]   // narrow: width decides
    [InlineData(2560, 720, 1f)]    // wide: height decides
    public void The_reference_screen_scales_by_its_tighter_side(float w, float h, float scale)
    {
        var f = new UiFixture();
        // Replaced before the first frame, so the scale is worked out from this size.
        f.Runtime.Input.Source = new Screen(new Vector2(w, h));
        Ui.Label(Ui.Screen(f.Scene, "Screen"), "Money", "$100");
        f.Frame();
        Assert.Equal(scale, f.Ui.Scale, 4);
    }

    [SkippableFact]
    public void Text_is_measured_from_a_real_font_without_a_window()
    {
        var fonts = FontLibrary.Shared;
        // Like a display, the font is the machine's: where it cannot be had the test says how to get it.
        Skip.IfNot(fonts.HasFontFile, "no DejaVu Sans found by fontconfig: run ./test.sh as root to install it (or sudo apt-get install fontconfig fonts-dejavu-core)");
        float w = fonts.Width("Garage", 20);
        Assert.InRange(w, 40, 110);
        Assert.True(fonts.Width("WWWW", 20) > fonts.Width("iiii", 20));
        // The third argument is a tolerance: doubling the size may miss twice the width by up to
        // 8% of the width at size 20.
        Assert.Equal(w * 2, fonts.Width("Garage", 40), 0.08f * w);
        Assert.True(fonts.Width("Garage", 20, bold: true) > w);
        Assert.True(fonts.Width("Жук", 20) > fonts.Width("Ж", 20));
        // Characters the font lacks are drawn as '?', and measured as one.
        Assert.Equal(fonts.Width("a?b", 20), fonts.Width("a東b", 20), 3);
    }

    [Fact]
    public void Wrapped_text_breaks_at_spaces_and_cuts_words_wider_than_the_line()
    {
        var fonts = FontLibrary.Shared;
        // The limit is the first expected line's own width plus 1, so the break falls in the same
        // place whichever font is loaded.
        var lines = TextLayout.Wrap("Not enough money for this car", fonts.Width("Not enough money", 20) + 1, 20, false, fonts);
        Assert.Equal(new[] { "Not enough money", "for this car" }, lines);
        var cut = TextLayout.Wrap("Supercalifragilistic", fonts.Width("Super", 20) + 1, 20, false, fonts);
        Assert.True(cut.Count > 2);
        // Joining the pieces must give the word back, so a cut may neither drop a letter nor add a
        // hyphen.
        Assert.Equal("Supercalifragilistic", string.Concat(cut));
        Assert.All(cut, l => Assert.True(fonts.Width(l, 20) <= fonts.Width("Super", 20) + 1));
    }

    [Fact]
    public void The_playtest_reads_texts_and_finds_the_nth_button_in_drawing_order()
    {
        var f = new UiFixture();
        var screen = Ui.Screen(f.Scene, "Screen");
        Ui.Label(screen, "MoneyText", "$2500");
        // Offsets of -100, 0 and 100 from the centre put the three buttons at y 260, 360 and 460,
        // with y growing downwards.
        for (int i = 0; i < 3; i++)
            Ui.Button(screen, "TrackButton", "Track " + (i + 1), "OnTrackClick", () => { }).SceneObject.Rect().Position = new Vector2(0, -100 + i * 100);
        var hidden = Ui.Label(screen, "Hidden", "secret");
        hidden.SceneObject.SetActive(false);
        f.Frame();
        Assert.Equal("$2500", f.Ui.TextOf("MoneyText"));
        // Text can be read from an inactive widget, while an unknown name gives null.
        Assert.Equal("secret", f.Ui.TextOf("Hidden"));
        Assert.Null(f.Ui.TextOf("Nothing"));
        // The count starts at 1, and a button answers to its object name as well as to its handler
        // name, as the next lookup shows.
        Assert.Equal(new Vector2(640, 360), f.Ui.FindButton("TrackButton", 2));
        Assert.Equal(new Vector2(640, 460), f.Ui.FindButton("OnTrackClick", 3));
        Assert.Null(f.Ui.FindButton("TrackButton", 4));
        Assert.Same(f.Ui, f.Runtime.Services.Get<IUiAutomation>());

        // Toggles and text fields are found too; a field is clicked near its end, so typing adds to its text.
        var particles = Ui.Toggle(screen, "particles", "Particles", isOn: false);
        particles.AddChange("OnParticlesClick", _ => { });
        particles.SceneObject.Rect().Position = new Vector2(-400, 0);
        var field = Ui.InputField(screen, "playerNameInput", "Name");
        field.SetTextWithoutNotify("Player");
        field.SceneObject.Rect().Position = new Vector2(0, 250);
        f.Click("OnParticlesClick");
        Assert.True(particles.IsOn);
        f.Click("playerNameInput");
        f.Type("42");
        Assert.Equal("Player42", field.Text);
    }

    /// <summary>
    /// Reports nothing but a window size, which lets a test choose the screen without a display.
    /// </summary>
    sealed class Screen(Vector2 size) : IInputSource
    {
        public void Poll(InputSnapshot into) => into.ScreenSize = size;
    }
}
