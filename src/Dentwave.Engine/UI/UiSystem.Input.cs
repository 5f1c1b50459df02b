using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Input;
using Dentwave.Engine.Rendering;

namespace Dentwave.Engine.UI;

// Pointer, keyboard and gamepad input: hits, focus moves, scrolling and the back action.
public sealed partial class UiSystem
{
    // ---- input ----

    void OnFrameStarted()
    {
        // A fault in the widgets costs this frame's input, never the game.
        try { TakeInput(); }
        catch (Exception e) { Log.Error($"the widgets failed to take input", e); }
    }

    void TakeInput()
    {
        var input = runtime.Input;
        double now = runtime.Time.UnscaledTime;
        // The window host may have swapped the renderer since the widgets were installed.
        if (!runtime.Renderer.Overlays.Contains(this)) runtime.Renderer.Overlays.Add(this);
        var screen = ScreenSize;
        Layout(screen);
        keys.Update(input, now);
        if (focused != null && !Navigable(focused)) Select(null);

        RunImmediate(input, screen);
        HandlePointer(input);
        HandleKeys(input, now);
        foreach (var n in nodes) n.Scroll?.Advance(runtime.Time.UnscaledDeltaTime);
    }

    void RunImmediate(InputState input, Vector2 screen)
    {
        immediate.BeginPass(input, screen);
        // The top-most widget under the pointer; an owner whose layer lies below it does not see the pointer.
        int top = HitTest(input.MousePosition);
        foreach (var (c, layer) in immediateOwners.ToArray())
        {
            if (c is not IImmediateGui g || !c.IsActiveAndEnabled) continue;
            immediate.BeginOwner(g, c.Name, layer, covered: top >= layer);
            try { g.OnImmediateGui(immediate); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.Name}' failed in its immediate pass", e); }
        }
        immediate.EndPass();
    }

    /// <summary>Index of the top-most node that catches a press at the point, or -1.</summary>
    int HitTest(Vector2 p)
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (n.Catches && n.Receives && Visible(n) && n.Rect.Contains(p) && n.Clip.Contains(p)) return i;
        }
        return -1;
    }

    T? Up<T>(int i, Func<Node, T?> pick) where T : class
    {
        for (; i >= 0; i = nodes[i].Parent)
            if (pick(nodes[i]) is { } t) return t;
        return null;
    }

    void HandlePointer(InputState input)
    {
        var mp = input.MousePosition;
        int hit = immediate.CapturedPointer ? -1 : HitTest(mp);
        PointerOverUi = hit >= 0 || immediate.commands.Exists(c => c.Rect.Contains(mp));
        var control = hit >= 0 ? Up(hit, n => n.Control) : null;
        if (control != null && !control.CanInteract) control = null;
        var scroll = hit >= 0 ? Up(hit, n => n.Scroll) : null;

        var hoverNow = pressed ?? control;
        if (!ReferenceEquals(hovered, hoverNow))
        {
            if (hovered != null) hovered.IsHovered = false;
            hovered = hoverNow;
        }
        if (hovered != null) hovered.IsHovered = ReferenceEquals(control, hovered);

        if (input.MouseWheel != 0 && scroll != null) scroll.Wheel(input.MouseWheel);

        if (input.WentDown(MouseButton.Left) && !immediate.CapturedPointer)
        {
            pressStart = mp;
            dragging = false;
            if (scroll != null && ScrollRect(scroll) is RectF vr && scroll.BarHit(vr, Scale, mp))
            {
                barDrag = scroll;
                barViewport = vr;
                var thumb = scroll.BarThumb(vr, Scale);
                barGrab = thumb.Contains(mp) ? mp.Y - thumb.Y : thumb.H / 2;
                scroll.DragBarTo(vr, Scale, mp.Y, barGrab);
            }
            else
            {
                dragScroll = scroll;
                pressed = control;
                if (control != null)
                {
                    control.IsPressed = true;
                    control.PointerDown(mp, RectOf(control), Scale);
                    if (control.TakesText) Select(control, showFocus: false);
                    else if (focused?.TakesText == true) Select(null);
                    else if (FocusVisible && focused != null) Select(control, showFocus: false);
                }
                else if (focused?.TakesText == true) Select(null);
            }
        }

        if (input.IsDown(MouseButton.Left))
        {
            if (barDrag != null) barDrag.DragBarTo(barViewport, Scale, mp.Y, barGrab);
            else if (pressed is Slider or InputField) pressed.PointerDrag(mp, RectOf(pressed), Scale);
            else if (dragScroll != null)
            {
                if (!dragging && Vector2.Distance(mp, pressStart) > 8 * Scale)
                {
                    // Dragging the content scrolls it; the press on a row is dropped.
                    dragging = true;
                    if (pressed != null) { pressed.IsPressed = false; pressed = null; }
                }
                if (dragging) dragScroll.DragBy(input.MouseDelta / Scale);
            }
            if (pressed != null) pressed.IsPressed = ReferenceEquals(control, pressed);
        }

        if (input.WentUp(MouseButton.Left) || (!input.IsDown(MouseButton.Left) && (pressed != null || barDrag != null || dragScroll != null)))
        {
            var p = pressed;
            pressed = null;
            if (p != null)
            {
                p.IsPressed = false;
                if (!p.IsDestroyed && p.IsActiveAndEnabled) p.PointerUp(input.WentUp(MouseButton.Left) && ReferenceEquals(control, p));
            }
            barDrag = null;
            dragScroll = null;
            dragging = false;
        }
    }

    RectF RectOf(Selectable s) => controlNode.TryGetValue(s, out var i) ? nodes[i].Rect : default;

    RectF? ScrollRect(ScrollArea s)
    {
        foreach (var n in nodes) if (ReferenceEquals(n.Scroll, s)) return n.Rect;
        return null;
    }

    bool Navigable(Selectable s) =>
        !s.IsDestroyed && s.IsActiveAndEnabled && controlNode.TryGetValue(s, out var i) && s.CanInteract && nodes[i].Receives && Visible(nodes[i]);

    void HandleKeys(InputState input, double now)
    {
        if (focused is { TakesText: true } field)
        {
            field.Edit(keys, now);
            if (input.WentDown(Key.Escape)) { Select(null); return; }
        }

        int dx = 0, dy = 0;
        if (!(focused?.TakesText ?? false))
        {
            if (keys.Pressed(Key.Left)) dx = -1;
            else if (keys.Pressed(Key.Right)) dx = 1;
        }
        if (keys.Pressed(Key.Up)) dy = -1;
        else if (keys.Pressed(Key.Down)) dy = 1;
        bool pad = false;
        if (input.WentDown(GamepadButton.DpadLeft)) { dx = -1; pad = true; }
        else if (input.WentDown(GamepadButton.DpadRight)) { dx = 1; pad = true; }
        if (input.WentDown(GamepadButton.DpadUp)) { dy = -1; pad = true; }
        else if (input.WentDown(GamepadButton.DpadDown)) { dy = 1; pad = true; }
        var stick = StickStep(input, now);
        if (stick != Vector2.Zero) { dx = (int)stick.X; dy = (int)stick.Y; pad = true; }

        if (keys.Pressed(Key.Tab)) MoveFocusInOrder(keys.Shift ? -1 : 1);
        else if (dx != 0 || dy != 0)
        {
            // Arrows only move a focus that exists: while driving they steer, they do not pick buttons.
            if (focused == null) { if (pad) MoveFocusInOrder(1); }
            else if (!focused.Move(dx, dy)) MoveFocusSpatial(dx, dy);
            else FocusVisible = true;
        }

        bool submit = (input.WentDown(Key.Enter) && !(focused?.TakesText ?? false)) || input.WentDown(GamepadButton.A);
        if (submit && focused != null && Navigable(focused)) { FocusVisible = true; focused.Submit(); }

        if ((input.WentDown(Key.Escape) && !(focused?.TakesText ?? false)) || input.WentDown(GamepadButton.B))
        {
            if (focused?.TakesText == true) Select(null);
            RunBack();
        }
    }

    Vector2 stickHeld;
    double stickNext;

    /// <summary>The left stick as a pad: one step when pushed past half way, repeating while held.</summary>
    Vector2 StickStep(InputState input, double now)
    {
        if (!input.GamepadConnected) { stickHeld = Vector2.Zero; return Vector2.Zero; }
        float x = input.Axis(GamepadAxis.LeftX), y = input.Axis(GamepadAxis.LeftY);
        var dir = MathF.Abs(x) > MathF.Abs(y)
            ? (MathF.Abs(x) > 0.6f ? new Vector2(MathF.Sign(x), 0) : Vector2.Zero)
            : (MathF.Abs(y) > 0.6f ? new Vector2(0, MathF.Sign(y)) : Vector2.Zero);
        if (dir == Vector2.Zero) { stickHeld = Vector2.Zero; return dir; }
        if (dir != stickHeld) { stickHeld = dir; stickNext = now + 0.4; return dir; }
        if (now < stickNext) return Vector2.Zero;
        stickNext = now + 0.12;
        return dir;
    }

    List<Selectable> NavigableControls()
    {
        var list = new List<Selectable>();
        foreach (var n in nodes)
            if (n.Control != null && Navigable(n.Control)) list.Add(n.Control);
        return list;
    }

    void MoveFocusInOrder(int step)
    {
        var list = NavigableControls();
        if (list.Count == 0) return;
        int i = focused != null ? list.IndexOf(focused) : -1;
        int next = i < 0 ? (step > 0 ? 0 : list.Count - 1) : ((i + step) % list.Count + list.Count) % list.Count;
        Select(list[next]);
        ScrollIntoView(list[next]);
    }

    void MoveFocusSpatial(int dx, int dy)
    {
        if (focused == null) return;
        var from = RectOf(focused).Center;
        var dir = new Vector2(dx, dy);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in NavigableControls())
        {
            if (ReferenceEquals(s, focused)) continue;
            var v = RectOf(s).Center - from;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? v.Y : v.X);
            float score = along + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best != null) { Select(best); ScrollIntoView(best); }
        else FocusVisible = true;
    }

    void ScrollIntoView(Selectable s)
    {
        if (!controlNode.TryGetValue(s, out var i)) return;
        var rect = nodes[i].Rect;
        for (int p = nodes[i].Parent; p >= 0; p = nodes[p].Parent)
        {
            var sa = nodes[p].Scroll;
            if (sa == null) continue;
            var view = nodes[p].Rect;
            float margin = 8 * Scale;
            if (rect.Y < view.Y) sa.ScrollOffset -= new Vector2(0, (view.Y - rect.Y + margin) / Scale);
            else if (rect.Bottom > view.Bottom) sa.ScrollOffset += new Vector2(0, (rect.Bottom - view.Bottom + margin) / Scale);
            break;
        }
    }

    void RunBack()
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (n.Back?.Run is not { } run || !n.Receives || n.Alpha <= 0.001f) continue;
            try { run(); }
            catch (Exception e) { Log.Error($"back action {n.Back.HandlerName} of '{n.Obj.Name}' failed", e); }
            return;
        }
    }
}
