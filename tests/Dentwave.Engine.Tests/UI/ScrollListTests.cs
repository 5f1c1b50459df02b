/*
 * Checks scrolling lists by the text they draw, the clicks they pass on and the content size they
 * report. Apart from the chat test, which builds its own list, the tests call List, move the
 * result by offset, wheel, drag or scroll bar, and read it back after UiFixture has run a frame.
 * Rows carry their index in the caption, which lets DrawnRows turn a drawing back into row
 * numbers.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Input;
using Dentwave.Engine.UI;

namespace Dentwave.Engine.Tests.UI;

public class ScrollListTests
{
    /// <summary>A 400 x 300 viewport at (100, 100) holding rows of 50 units with 10 between them.</summary>
    static (UiFixture f, ScrollArea area, SceneObject content, List<int> clicked) List(int rows, ListKind kind = ListKind.Vertical)
    {
        var f = new UiFixture();
        var screen = Ui.Screen(f.Scene, "Screen");
        var holder = Ui.Box(screen, "Holder");
        holder.Rect().At(100, 100, 400, 300);
        var content = Ui.ScrollList(holder, "carGarageScroll", kind, out var area);
        var list = content.GetComponent<ListLayout>()!;
        list.Spacing = 10;
        list.PaddingRight = 0;
        list.CellSize = new Vector2(120, 50);
        var clicked = new List<int>();
        for (int i = 0; i < rows; i++)
        {
            // A for loop has one i shared by its lambdas, so the handler needs its own copy. With
            // i itself, a click on any row would add the final value, rows.
            int n = i;
            var b = Ui.Button(content, "Row", "Row " + i, "SpawnVehicle", () => clicked.Add(n), ButtonLook.Secondary);
            b.SceneObject.Rect().Size = new Vector2(120, 50);
        }
        // One frame lays the rows out, so callers can read ContentSize at once.
        f.Frame();
        return (f, area, content, clicked);
    }

    /// <summary>
    /// Captions look like "Row 12", so cutting four characters leaves the index. The numbers come
    /// in drawing order, which the tests compare too.
    /// </summary>
    static List<int> DrawnRows(UiFixture f) =>
        f.Draw().Texts.Where(t => t.StartsWith("Row ")).Select(t => int.Parse(t[4..])).ToList();

    [Fact]
    public void A_list_of_200_rows_draws_only_the_rows_in_view()
    {
        var (f, area, _, _) = List(200);
        Assert.Equal(200 * 60 - 10, area.ContentSize.Y, 1);
        Assert.Equal(Enumerable.Range(0, 5), DrawnRows(f)); // 300 / 60 = 5 rows

        area.ScrollOffset = new Vector2(0, 6000 - 25); // row 99 half out at the top
        f.Frame();
        // The view covers 5975 to 6275 and row 104 starts at 6240, so a sixth row shows in part.
        Assert.Equal(Enumerable.Range(99, 6), DrawnRows(f));

        area.VerticalPosition = 1;
        f.Frame();
        // The end offset is 11990 - 300 = 11690, exactly where row 194 ends, so rows 195 to 199
        // are left.
        var last = DrawnRows(f);
        Assert.Equal(199, last[^1]);
        Assert.Equal(5, last.Count);
    }

    [Fact]
    public void The_wheel_and_dragging_scroll_and_a_drag_does_not_press_the_row()
    {
        var (f, area, _, clicked) = List(200);
        f.MoveMouse(new Vector2(300, 250));
        f.Runtime.Input.Source = new WheelOnce(-3, new Vector2(300, 250));
        f.Frame(30);
        // The source writes its own mouse position at each poll, so it is taken away before the
        // drag moves the pointer.
        f.Runtime.Input.Source = null;
        // Three notches give 270 units, 90 a notch; a negative wheel value raises the offset.
        Assert.Equal(270f, area.ScrollOffset.Y, 1);

        f.Press(new Vector2(300, 350));
        // The pointer climbs 200 units in steps of 10, and the whole way from the press point
        // counts towards the offset.
        for (int y = 340; y >= 150; y -= 10) f.MoveMouse(new Vector2(300, y));
        f.Release();
        Assert.Equal(270f + 200f, area.ScrollOffset.Y, 1);
        Assert.Empty(clicked);

        // A still click presses the row under the pointer: y 100..150 shows rows from 470 units on.
        f.Click(new Vector2(300, 125));
        Assert.Equal(new[] { 8 }, clicked); // 470 + 25 = 495 -> row 8 (480..530)
    }

    [Fact]
    public void Rows_out_of_view_cannot_be_pressed_or_found()
    {
        var (f, area, _, clicked) = List(200);
        // FindButton counts matches from 1, so of the numbers 1 to 10 only the five rows in view
        // give a result.
        Assert.Equal(5, Enumerable.Range(1, 10).Count(n => f.Ui.FindButton("Row", n) != null));
        // Below the viewport there is a row in the list, but it is clipped away.
        f.Click(new Vector2(300, 420));
        // y 420 is 320 units into the list, inside row 5 (300..350) but 20 below the viewport's
        // edge.
        Assert.Empty(clicked);
        Assert.Equal(0f, area.ScrollOffset.Y);
    }

    [Fact]
    public void The_scroll_bar_drags_the_list_to_its_end()
    {
        var (f, area, _, _) = List(200);
        f.Press(new Vector2(494, 110));
        f.MoveMouse(new Vector2(494, 300));
        // Far below the viewport, which ends at y 400, so the position has to stop at 1.
        f.MoveMouse(new Vector2(494, 600));
        f.Release();
        Assert.Equal(1f, area.VerticalPosition, 3);
    }

    [Fact]
    public void A_grid_lays_rows_in_cells_and_a_horizontal_list_in_a_row()
    {
        var (f, area, content, _) = List(10, ListKind.Grid);
        // 400 wide holds 3 cells of 120 with 10 between; 10 cells take 4 rows.
        Assert.Equal(4 * 50 + 3 * 10, area.ContentSize.Y, 1);
        var (h, harea, _, _) = List(10, ListKind.Horizontal);
        Assert.Equal(10 * 120 + 9 * 10, harea.ContentSize.X, 1);
        // Row 3 starts at 390 and shows only 10 units; row 4 would start at 520.
        Assert.Equal(4, DrawnRows(h).Count); // 400 / 130 -> rows 0..3 in view
        _ = content; _ = f;
    }

    /// <summary>
    /// Gives the wheel value in the first poll only, so the 30 frames of the test scroll by one
    /// turn and not by 30.
    /// </summary>
    sealed class WheelOnce(float notches, Vector2 at) : IInputSource
    {
        bool done;
        public void Poll(InputSnapshot into)
        {
            into.MousePosition = at;
            if (!done) { into.Wheel = notches; done = true; }
        }
    }

    [Fact]
    public void Wrapped_chat_lines_make_their_rows_as_tall_as_the_text()
    {
        var f = new UiFixture();
        var holder = Ui.Box(Ui.Screen(f.Scene, "Screen"), "Chat");
        holder.Rect().At(0, 0, 300, 200);
        var content = Ui.ScrollList(holder, "ChatLines", ListKind.Vertical, out var area);
        var list = content.GetComponent<ListLayout>()!;
        list.Spacing = 0;
        list.PaddingRight = 0;
        foreach (var line in new[] { "Player12345: hi", "Player67890: a line long enough to need two lines here, or even three of them" })
        {
            var l = Ui.Label(content, "Line", line);
            l.Wrap = l.FitHeight = true;
        }
        f.Frame();
        float lineH = FontLibrary.Shared.LineHeight(20);
        // One line for the short message and at least two for the long one. With no spacing, the
        // height must also be a whole number of lines.
        Assert.True(area.ContentSize.Y >= 3 * lineH, $"content {area.ContentSize.Y}");
        Assert.Equal(0, area.ContentSize.Y % lineH, 3);
    }
}
