/*
 * Flattens the active and persistent scenes into a list of nodes, then reads that list for hit
 * testing, focus movement, drawing and automation. OnFrameStarted runs TakeInput, which lays out,
 * runs the immediate pass, then handles the pointer and the keys; Draw lays out again for the
 * canvas and paints. Layout must come before anything that looks up a rectangle, because node
 * indices and controlNode are rebuilt by it. Focus, hover, press and drag state is held as control
 * references instead, so it survives from one layout to the next.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Input;
using Dentwave.Engine.Rendering;

namespace Dentwave.Engine.UI;

/// <summary>
/// Lays out, drives and draws every live widget of a runtime. Input is taken at the start of each frame: the
/// top-most visible widget under the mouse that catches presses, inside panel groups that block input, gets the
/// press; Tab, the arrows and the gamepad's pad move the focus, Enter or A press the focused control, Escape or
/// B run the top-most screen's back action. Widgets are drawn as an overlay, parents before children and
/// siblings in child order; root widgets by sort order.
/// </summary>
public sealed class UiSystem : IOverlay, IUiAutomation
{
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;

    /// <summary>
    /// One laid-out object. Nodes are pooled between layouts, so a reference or index kept across a
    /// Layout call may describe a different object; Visit overwrites the fields on each reuse.
    /// </summary>
    sealed class Node
    {
        public SceneObject Obj = null!;
        public RectF Rect, Clip;
        public float Alpha;
        public bool Receives, Catches;
        /// <summary>
        /// Parent is the index of the nearest enclosing node, or -1 at the top. End is one past the
        /// last descendant, so a node at index 4 with three descendants has End 8.
        /// </summary>
        public int Parent, End;
        public Selectable? Control;
        public ScrollArea? Scroll;
        public BackAction? Back;
        public readonly List<Widget> Widgets = new();
        public bool HasOver;
    }

    readonly Runtime runtime;
    readonly List<Node> nodes = new();
    readonly List<Node> pool = new();
    readonly Dictionary<Selectable, int> controlNode = new(ReferenceEqualityComparer.Instance);
    readonly UiKeys keys = new();
    readonly ImmediateGui immediate = new();
    readonly List<SceneObject> roots = new();
    readonly List<Component> immediateOwners = new();
    RectF screenRect;

    Selectable? focused, hovered, pressed;
    ScrollArea? dragScroll, barDrag;
    RectF barViewport;
    /// <summary>
    /// Distance in pixels from the top of the thumb to the mouse, fixed at the press so the thumb
    /// does not jump under the pointer while dragged.
    /// </summary>
    float barGrab;
    Vector2 pressStart;
    bool dragging;

    public int Order => 100;
    /// <summary>Widths of text for layout; the same font files the window draws with.</summary>
    public ITextMeasure Fonts { get; set; } = FontLibrary.Shared;
    public Theme Theme => Theme.Current;
    public IClipboard Clipboard { get => keys.Clipboard; set => keys.Clipboard = value ?? new MemoryClipboard(); }
    /// <summary>Reference units to screen pixels at the last layout.</summary>
    public float Scale { get; private set; } = 1f;
    /// <summary>True when the mouse is over a widget that catches presses (the game then leaves the mouse alone).</summary>
    public bool PointerOverUi { get; private set; }
    /// <summary>The control that keys and the gamepad act on.</summary>
    public Selectable? Focused => focused;
    /// <summary>Whether the focus frame shows (it does after keys or the game moved the focus, not after a click).</summary>
    public bool FocusVisible { get; private set; }
    public ImmediateGui Immediate => immediate;

    UiSystem(Runtime runtime) { this.runtime = runtime; }

    /// <summary>
    /// Puts the widgets on a runtime: input each frame, drawing as an overlay of the runtime's renderer, and the
    /// playtest automation service. Installing twice returns the same system (and re-attaches it to a renderer set since).
    /// </summary>
    public static UiSystem Install(Runtime runtime)
    {
        var ui = runtime.Services.Get<UiSystem>();
        if (ui == null)
        {
            ui = new UiSystem(runtime);
            runtime.Services.Set(ui);
            runtime.Services.Set<IUiAutomation>(ui);
            runtime.FrameStarted += ui.OnFrameStarted;
        }
        if (!runtime.Renderer.Overlays.Contains(ui)) runtime.Renderer.Overlays.Add(ui);
        return ui;
    }

    /// <summary>The widgets of a runtime; null when they were not installed.</summary>
    public static UiSystem? Of(Runtime? runtime) => runtime?.Services.Get<UiSystem>();

    /// <summary>
    /// Without a real renderer the input state supplies the size, so layout and hit testing still
    /// work when nothing is drawn.
    /// </summary>
    public Vector2 ScreenSize => runtime.Renderer.IsReal ? runtime.Renderer.ScreenSize : runtime.Input.ScreenSize;

    // ---- focus ----

    /// <summary>Makes a control the focused one (the game's "selected control"), with its focus frame.</summary>
    public void Select(Selectable? control, bool showFocus = true)
    {
        // Selecting the focused control again can turn the frame on but not off, and sends no
        // focus change.
        if (ReferenceEquals(control, focused)) { FocusVisible = control != null && (showFocus || FocusVisible); return; }
        // The old control is told it lost the focus before the field changes and the new one is
        // told it gained it.
        if (focused != null) { focused.IsFocused = false; focused.FocusChanged(false); }
        focused = control;
        FocusVisible = control != null && showFocus;
        if (control != null) { control.IsFocused = true; control.FocusChanged(true); }
    }

    // ---- layout ----

    /// <summary>Lays every live widget out for the current screen size (done each frame; call to see changes at once).</summary>
    public void Layout() => Layout(ScreenSize);

    void Layout(Vector2 screen)
    {
        // Widget lists are emptied before pooling, since Visit only adds to them and a reused node
        // would otherwise keep its former widgets.
        foreach (var n in nodes) { n.Widgets.Clear(); pool.Add(n); }
        nodes.Clear();
        controlNode.Clear();
        float w = MathF.Max(1, screen.X), h = MathF.Max(1, screen.Y);
        // The tighter axis decides, so the reference screen fits whole: 1920x1080 gives 1.5, while
        // 1280x1440 gives min(1, 2) = 1. The floors keep later divisions by Scale away from zero.
        Scale = MathF.Max(0.05f, MathF.Min(w / ReferenceWidth, h / ReferenceHeight));
        screenRect = new RectF(0, 0, w, h);
        roots.Clear();
        immediateOwners.Clear();
        // Persistent roots are visited last and so lie above the active scene's; sort orders are
        // compared only within one scene.
        AddRoots(runtime.Scenes.Active);
        AddRoots(runtime.Scenes.Persistent);
        foreach (var r in roots) Visit(r, screenRect, screenRect, 1f, true, true, -1, null, Vector2.Zero);
    }

    void AddRoots(Scene scene)
    {
        int start = roots.Count;
        bool sorted = false;
        foreach (var r in scene.Roots)
        {
            roots.Add(r);
            if ((r.GetComponent<WidgetRect>()?.SortOrder ?? 0) != 0) sorted = true;
        }
        // Scenes whose roots all have order 0 skip the sort and its allocations, which matters
        // because this runs on every layout.
        if (!sorted) return;
        // Stable: equal orders keep the scene's own order.
        var ordered = roots.Skip(start).Select((r, i) => (r, i)).OrderBy(x => x.r.GetComponent<WidgetRect>()?.SortOrder ?? 0).ThenBy(x => x.i).Select(x => x.r).ToList();
        roots.RemoveRange(start, roots.Count - start);
        roots.AddRange(ordered);
    }

    Node Rent()
    {
        if (pool.Count == 0) return new Node();
        var n = pool[^1];
        pool.RemoveAt(pool.Count - 1);
        return n;
    }

    /// <summary>
    /// Adds a node for obj, then recurses into its children, so a parent precedes its descendants
    /// in the list. Clip, alpha and the two input flags are inherited and narrowed on the way down.
    /// A non-null placed is the rectangle a parent list assigned and wins over the object's own
    /// WidgetRect; shift is the scroll movement in pixels.
    /// </summary>
    void Visit(SceneObject obj, RectF parentRect, RectF clip, float alpha, bool receives, bool interactable, int parent, RectF? placed, Vector2 shift)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        WidgetRect? wr = null; PanelGroup? group = null; ListLayout? list = null; ScrollArea? scroll = null;
        Selectable? control = null; BackAction? back = null;
        Node? node = null;
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed) continue;
            if (c is IImmediateGui && c.Enabled) immediateOwners.Add(c);
            switch (c)
            {
                // The first component of each kind wins; Widget is the exception, as all enabled
                // widgets are collected and drawn in component order.
                case WidgetRect r: wr ??= r; break;
                case PanelGroup g when g.Enabled: group ??= g; break;
                case ListLayout l when l.Enabled: list ??= l; break;
                case BackAction b when b.Enabled: back ??= b; break;
                case Widget wgt when wgt.Enabled:
                    node ??= Rent();
                    node.Widgets.Add(wgt);
                    if (wgt is Selectable s) control ??= s;
                    if (wgt is ScrollArea sa) scroll ??= sa;
                    break;
            }
        }
        bool isUi = node != null || wr != null || group != null || list != null || back != null;
        if (!isUi)
        {
            // A plain object (a car, an empty holder): its widget children sit on the parent's rectangle.
            foreach (var ch in obj.Children) Visit(ch, parentRect, clip, alpha, receives, interactable, parent, null, Vector2.Zero);
            return;
        }
        node ??= Rent();
        // Precedence is the list's slot, then the object's own placement, then the parent's whole
        // rectangle.
        var rect = placed ?? wr?.Compute(parentRect, Scale) ?? parentRect;
        if (group != null)
        {
            // Nested groups combine: alphas multiply, so 0.5 inside 0.5 gives 0.25, and one group
            // that refuses input or interaction refuses it for everything beneath.
            alpha *= group.Alpha;
            receives &= group.BlocksInput;
            interactable &= group.Interactable;
        }
        List<Vector2>? sizes = null;
        List<SceneObject>? rows = null;
        if (list != null)
        {
            sizes = new List<Vector2>(); rows = new List<SceneObject>();
            foreach (var ch in obj.Children)
            {
                // Inactive children are left out of rows, so they take no slot; sizes and rows
                // must stay index for index in step.
                if (!ch.ActiveSelf || ch.IsDestroyed) continue;
                rows.Add(ch);
                var cr = ch.GetComponent<WidgetRect>();
                var size = cr?.Size ?? new Vector2(100, Theme.RowHeight);
                if (list.Kind == ListKind.Vertical && ch.GetComponent<Label>() is { FitHeight: true } text)
                {
                    // Wrapped text needs its width before its height is known: the list's inner
                    // width when rows are stretched, else the label's own. Paddings and sizes are
                    // in reference units, hence the multiplications.
                    float w = list.StretchRows ? rect.W - (list.PaddingLeft + list.PaddingRight) * Scale : size.X * Scale;
                    size.Y = text.HeightFor(w, Scale, Theme, Fonts);
                }
                sizes.Add(size);
            }
        }
        RectF[]? arranged = null;
        if (list != null)
        {
            arranged = list.Arrange(rect, sizes!, Scale, out var length);
            // Fitting changes the rectangle the rows were arranged in, so they are arranged a
            // second time against the final one.
            if (list.FitContent)
            {
                if (list.Kind == ListKind.Horizontal) rect = rect with { W = length };
                else rect = rect with { H = length };
                arranged = list.Arrange(rect, sizes!, Scale, out _);
            }
        }
        // The shift comes after arranging so that the content and its rows move by the same
        // amount.
        if (shift != Vector2.Zero)
        {
            rect = rect with { X = rect.X + shift.X, Y = rect.Y + shift.Y };
            if (arranged != null) for (int i = 0; i < arranged.Length; i++) arranged[i] = arranged[i] with { X = arranged[i].X + shift.X, Y = arranged[i].Y + shift.Y };
        }

        node.Obj = obj; node.Rect = rect; node.Clip = clip; node.Alpha = alpha; node.Receives = receives;
        node.Parent = parent; node.Control = control; node.Scroll = scroll; node.Back = back;
        node.Catches = node.Widgets.Exists(w => w.CatchesPointer);
        node.HasOver = node.Widgets.Count > 0;
        // The index is taken before the children are added; they receive it as their parent.
        int index = nodes.Count;
        nodes.Add(node);
        if (control != null)
        {
            // CanInteract is refreshed by layout alone, so a control disabled by code or by a
            // group answers as before until the next Layout.
            control.CanInteract = interactable && control.Interactable;
            controlNode[control] = index;
            // Only the local alpha is dimmed here, which reaches the children. The control's own
            // node has already stored the undimmed value and gets its disabled look through
            // StateTint.
            if (!control.CanInteract) alpha *= Theme.DisabledTint.A;
        }

        var childClip = scroll != null ? clip.Intersect(rect) : clip;
        var content = scroll?.ContentObject;
        if (arranged != null)
        {
            // A skipped row gets no node, and neither does anything under it, so keyboard
            // navigation and automation do not see it either.
            for (int i = 0; i < rows!.Count; i++)
            {
                // Rows out of view are neither drawn nor pressable.
                if (!Overlaps(arranged[i], childClip)) continue;
                Visit(rows[i], rect, childClip, alpha, receives, interactable, index, arranged[i], Vector2.Zero);
            }
        }
        else
        {
            foreach (var ch in obj.Children)
            {
                // Scrolling forward moves the content backwards: an offset of 40 units down at
                // scale 1.5 places it 60 pixels higher. Only the content object moves; other
                // children of the scroll area stay put.
                var childShift = scroll != null && ch == content ? -scroll.ScrollOffset * Scale : Vector2.Zero;
                Visit(ch, rect, childClip, alpha, receives, interactable, index, null, childShift);
            }
        }
        if (scroll != null)
        {
            scroll.ViewportSize = new Vector2(rect.W, rect.H) / Scale;
            // The content's size is known only once its node exists, so this follows the
            // recursion. Without such a node the viewport size is reported, leaving nothing to
            // scroll.
            var cn = content != null ? nodes.FindIndex(index + 1, n => n.Obj == content) : -1;
            scroll.ContentSize = cn >= 0 ? new Vector2(nodes[cn].Rect.W, nodes[cn].Rect.H) / Scale : scroll.ViewportSize;
        }
        node.End = nodes.Count;
    }

    /// <summary>
    /// Strict comparisons: rectangles that merely share an edge do not overlap.
    /// </summary>
    static bool Overlaps(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    static bool Visible(Node n) => n.Alpha > 0.001f && n.Clip.W > 0 && n.Clip.H > 0 && Overlaps(n.Rect, n.Clip);

    // ---- input ----

    void OnFrameStarted()
    {
        // A fault in the widgets costs this frame's input, never the game.
        try { TakeInput(); }
        catch (Exception e) { Log.Error($"the widgets failed to take input: {e}"); }
    }

    void TakeInput()
    {
        var input = runtime.Input;
        double now = runtime.Time.UnscaledTime;
        // The window host may have swapped the renderer since the widgets were installed.
        if (!runtime.Renderer.Overlays.Contains(this)) runtime.Renderer.Overlays.Add(this);
        var screen = ScreenSize;
        // The pointer and key handling below read rectangles and CanInteract, so this frame's
        // layout has to come first.
        Layout(screen);
        keys.Update(input, now);
        // A control that was hidden, disabled, destroyed or scrolled out of its clip loses the
        // focus before keys could reach it.
        if (focused != null && !Navigable(focused)) Select(null);

        // Runs ahead of HandlePointer, which checks whether the immediate gui captured the
        // pointer.
        RunImmediate(input, screen);
        HandlePointer(input);
        HandleKeys(input, now);
        foreach (var n in nodes) n.Scroll?.Advance(runtime.Time.UnscaledDeltaTime);
    }

    void RunImmediate(InputState input, Vector2 screen)
    {
        immediate.BeginPass(input, screen);
        // Iterates over a copy because a handler may call Layout, which clears and refills
        // immediateOwners.
        foreach (var c in immediateOwners.ToArray())
        {
            // An earlier owner's handler may have disabled or destroyed this one since layout.
            if (c is not IImmediateGui g || !c.IsActiveAndEnabled) continue;
            immediate.BeginOwner(g, c.Name);
            try { g.OnImmediateGui(immediate); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.Name}' failed in its immediate pass: {e}"); }
        }
        immediate.EndPass();
    }

    /// <summary>Index of the top-most node that catches a press at the point, or -1.</summary>
    int HitTest(Vector2 p)
    {
        // Backwards, because later nodes are drawn over earlier ones. The point must lie in the
        // clip too, so parts scrolled out of view are not hit.
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (n.Catches && n.Receives && Visible(n) && n.Rect.Contains(p) && n.Clip.Contains(p)) return i;
        }
        return -1;
    }

    /// <summary>
    /// Walks from node i itself up through its parents and returns the first non-null pick, so
    /// pressing a label inside a button finds the button.
    /// </summary>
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
        // A disabled control is dropped only after the hit test, so it still covers what lies
        // beneath it and counts for PointerOverUi.
        if (control != null && !control.CanInteract) control = null;
        var scroll = hit >= 0 ? Up(hit, n => n.Scroll) : null;

        // While a control is held it remains the hover candidate, so others do not light up as the
        // mouse passes over them.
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
            // The scroll bar is tried first; a press on it starts no control press and leaves the
            // focus alone.
            if (scroll != null && ScrollRect(scroll) is RectF vr && scroll.BarHit(vr, Scale, mp))
            {
                barDrag = scroll;
                barViewport = vr;
                var thumb = scroll.BarThumb(vr, Scale);
                // A press on the thumb keeps its offset; a press elsewhere on the bar centres the
                // thumb on the mouse, so a thumb 40 pixels high gives a grab of 20.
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
                    // A text control takes the focus on a click. Any other click ends text
                    // editing. Otherwise the focus follows a click only if its frame was showing,
                    // and the frame is then hidden.
                    if (control.TakesText) Select(control, showFocus: false);
                    else if (focused?.TakesText == true) Select(null);
                    else if (FocusVisible && focused != null) Select(control, showFocus: false);
                }
                else if (focused?.TakesText == true) Select(null);
            }
        }

        if (input.IsDown(MouseButton.Left))
        {
            // Priority of one held button: scroll bar, then sliders and text fields, which use the
            // drag themselves, then scrolling the content.
            if (barDrag != null) barDrag.DragBarTo(barViewport, Scale, mp.Y, barGrab);
            else if (pressed is Slider or InputField) pressed.PointerDrag(mp, RectOf(pressed), Scale);
            else if (dragScroll != null)
            {
                // Small movements still count as a click; the threshold is 8 reference units, or
                // 12 pixels at scale 1.5.
                if (!dragging && Vector2.Distance(mp, pressStart) > 8 * Scale)
                {
                    // Dragging the content scrolls it; the press on a row is dropped.
                    dragging = true;
                    if (pressed != null) { pressed.IsPressed = false; pressed = null; }
                }
                if (dragging) dragScroll.DragBy(input.MouseDelta / Scale);
            }
            // The pressed look goes away when the mouse leaves the control and returns when it
            // comes back.
            if (pressed != null) pressed.IsPressed = ReferenceEquals(control, pressed);
        }

        // The second condition cleans up when the button is up but no release was reported this
        // frame; PointerUp then gets false, so a toggle does not switch.
        if (input.WentUp(MouseButton.Left) || (!input.IsDown(MouseButton.Left) && (pressed != null || barDrag != null || dragScroll != null)))
        {
            var p = pressed;
            // Cleared before PointerUp, so handlers it triggers do not find this control still
            // held.
            pressed = null;
            if (p != null)
            {
                p.IsPressed = false;
                // Counts as inside only when the release is over the control that took the press.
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

    /// <summary>
    /// Being in controlNode means the control was reached by the last layout; the call to Visible
    /// then rules out faded and clipped ones.
    /// </summary>
    bool Navigable(Selectable s) =>
        !s.IsDestroyed && s.IsActiveAndEnabled && controlNode.TryGetValue(s, out var i) && s.CanInteract && nodes[i].Receives && Visible(nodes[i]);

    void HandleKeys(InputState input, double now)
    {
        if (focused is { TakesText: true } field)
        {
            field.Edit(keys, now);
            // Returns at once so the same Escape does not also run a back action.
            if (input.WentDown(Key.Escape)) { Select(null); return; }
        }

        int dx = 0, dy = 0;
        // Left and right belong to the caret while a text control has the focus; up and down can
        // still leave it.
        if (!(focused?.TakesText ?? false))
        {
            if (keys.Pressed(Key.Left)) dx = -1;
            else if (keys.Pressed(Key.Right)) dx = 1;
        }
        if (keys.Pressed(Key.Up)) dy = -1;
        else if (keys.Pressed(Key.Down)) dy = 1;
        bool pad = false;
        // Gamepad directions overwrite the keyboard's, and pad records that they may start a focus
        // where none exists.
        if (input.WentDown(GamepadButton.DpadLeft)) { dx = -1; pad = true; }
        else if (input.WentDown(GamepadButton.DpadRight)) { dx = 1; pad = true; }
        if (input.WentDown(GamepadButton.DpadUp)) { dy = -1; pad = true; }
        else if (input.WentDown(GamepadButton.DpadDown)) { dy = 1; pad = true; }
        // Called on each pass, even when the pad already gave a direction, because it keeps its
        // own repeat timing.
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

        // Enter is left to a focused text control, but gamepad A submits that one as well.
        bool submit = (input.WentDown(Key.Enter) && !(focused?.TakesText ?? false)) || input.WentDown(GamepadButton.A);
        if (submit && focused != null && Navigable(focused)) { FocusVisible = true; focused.Submit(); }

        if ((input.WentDown(Key.Escape) && !(focused?.TakesText ?? false)) || input.WentDown(GamepadButton.B))
        {
            // Reached with a text control only through gamepad B, which ends editing and runs the
            // back action in one press.
            if (focused?.TakesText == true) Select(null);
            RunBack();
        }
    }

    /// <summary>
    /// Direction of the last step, zero once the stick is released, and the time from which the
    /// next repeat is due.
    /// </summary>
    Vector2 stickHeld;
    double stickNext;

    /// <summary>The left stick as a pad: one step when pushed past half way, repeating while held.</summary>
    Vector2 StickStep(InputState input, double now)
    {
        if (!input.GamepadConnected) { stickHeld = Vector2.Zero; return Vector2.Zero; }
        float x = input.Axis(GamepadAxis.LeftX), y = input.Axis(GamepadAxis.LeftY);
        // Only the stronger axis counts, so steps are never diagonal: (0.7, 0.3) gives (1, 0) and
        // (0.5, 0.5) gives none.
        var dir = MathF.Abs(x) > MathF.Abs(y)
            ? (MathF.Abs(x) > 0.6f ? new Vector2(MathF.Sign(x), 0) : Vector2.Zero)
            : (MathF.Abs(y) > 0.6f ? new Vector2(0, MathF.Sign(y)) : Vector2.Zero);
        if (dir == Vector2.Zero) { stickHeld = Vector2.Zero; return dir; }
        // A new direction steps at once, repeats after 0.4 seconds and then every 0.12.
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
        // Wraps at both ends; adding Count handles the negative remainder, so from 0 of 3 a step
        // of -1 gives (-1 + 3) % 3 = 2. With no focus in the list it starts at the first or last
        // control.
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
            // Controls level with or behind the focused one are not candidates.
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? v.Y : v.X);
            // Sideways distance weighs 2.5 times as much, favouring controls in line: moving
            // right, one 100 ahead scores 100 and beats one 60 ahead and 40 aside, which scores
            // 160.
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
        // Climbs to the nearest scroll area and adjusts only that one, vertically. At scale 1 a
        // control ending at 500 in a view ending at 460 adds 40 + 8 = 48 to the offset.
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
            // The last node with a usable action wins, which is the one drawn on top. Hidden
            // layers and those refusing input are passed over.
            if (n.Back?.Run is not { } run || !n.Receives || n.Alpha <= 0.001f) continue;
            try { run(); }
            catch (Exception e) { Log.Error($"back action {n.Back.HandlerName} of '{n.Obj.Name}' failed: {e}"); }
            // Stops after one action even if it failed, so one press closes one screen. It also
            // must not go on, since the action may have rebuilt the nodes.
            return;
        }
    }

    // ---- drawing ----

    public void Draw(ICanvas canvas)
    {
        // Laid out again because the game may have moved or created widgets since input was taken,
        // and the canvas sets the size here.
        Layout(canvas.Size);
        double now = runtime.Time.UnscaledTime;
        // Nodes whose descendants are still being drawn. Each is popped at its End, so DrawOver
        // paints on top of the whole subtree but below later siblings.
        var open = new Stack<int>();
        RectF? current = null;
        for (int i = 0; i < nodes.Count; i++)
        {
            while (open.Count > 0 && nodes[open.Peek()].End <= i) DrawOver(canvas, open.Pop(), ref current, now);
            var n = nodes[i];
            if (!Visible(n) || n.Widgets.Count == 0) continue;
            SetClip(canvas, n.Clip, ref current);
            var paint = PaintFor(canvas, n, now);
            foreach (var w in n.Widgets)
            {
                try { w.Draw(paint); }
                catch (Exception e) { Log.Error($"{w.GetType().Name} on '{n.Obj.Name}' failed to draw: {e.Message}"); }
            }
            if (n.HasOver) open.Push(i);
        }
        while (open.Count > 0) DrawOver(canvas, open.Pop(), ref current, now);

        if (focused != null && FocusVisible && controlNode.TryGetValue(focused, out var fi) && Visible(nodes[fi]))
        {
            var n = nodes[fi];
            // The ring lies outside the control, so it is drawn on the full screen after the
            // widgets; the control's own clip could cut it off.
            SetClip(canvas, screenRect, ref current);
            float g = Theme.FocusRing * Scale;
            var r = n.Rect;
            // With g = 3 the ring starts 4.5 pixels out and is 9 wider and higher than the
            // control; the radius grows by the same 4.5.
            var ring = new RectF(r.X - g * 1.5f, r.Y - g * 1.5f, r.W + g * 3, r.H + g * 3);
            float radius = (n.Obj.GetComponent<Image>()?.CornerRadius ?? Theme.SmallRadius) * Scale + g * 1.5f;
            canvas.StrokeRect(ring, Theme.Focus with { A = Theme.Focus.A * n.Alpha }, g, radius);
        }
        SetClip(canvas, screenRect, ref current);
        immediate.Draw(canvas, Fonts);
    }

    /// <summary>
    /// Nodes without a control get a white tint and a clear overlay.
    /// </summary>
    WidgetPaint PaintFor(ICanvas canvas, Node n, double now) => new()
    {
        Canvas = canvas, Rect = n.Rect, Scale = Scale, Alpha = n.Alpha, Theme = Theme, Fonts = Fonts, Time = now,
        Tint = n.Control?.StateTint(Theme) ?? Color.White,
        Overlay = n.Control?.StateOverlay(Theme) ?? Color.Clear,
    };

    void DrawOver(ICanvas canvas, int i, ref RectF? current, double now)
    {
        var n = nodes[i];
        if (!Visible(n)) return;
        SetClip(canvas, n.Clip, ref current);
        var paint = PaintFor(canvas, n, now);
        foreach (var w in n.Widgets)
        {
            try { w.DrawOver(paint); }
            catch (Exception e) { Log.Error($"{w.GetType().Name} on '{n.Obj.Name}' failed to draw: {e.Message}"); }
        }
    }

    /// <summary>
    /// Keeps at most one clip pushed on the canvas, with current mirroring it; null means
    /// unclipped. Nested clips need no stack because Visit has already intersected them.
    /// </summary>
    void SetClip(ICanvas canvas, RectF clip, ref RectF? current)
    {
        bool full = clip.X <= 0 && clip.Y <= 0 && clip.Right >= screenRect.Right && clip.Bottom >= screenRect.Bottom;
        // Covering the whole screen is treated as no clip, so passing screenRect is also how Draw
        // removes the last one.
        if (full)
        {
            if (current != null) { canvas.PopClip(); current = null; }
            return;
        }
        if (current == clip) return;
        if (current != null) canvas.PopClip();
        canvas.PushClip(clip);
        current = clip;
    }

    // ---- automation ----

    /// <summary>
    /// Where a player would click the n-th visible, usable button (or toggle, or text field) named target, or
    /// failing that one whose handlers include target. Text fields are clicked near their end, so typing appends.
    /// </summary>
    public Vector2? FindButton(string target, int n)
    {
        // n counts from 1.
        if (string.IsNullOrEmpty(target) || n < 1) return null;
        Layout();
        var candidates = new List<(Selectable s, Vector2 at)>();
        foreach (var node in nodes)
        {
            if (node.Control is not (Button or Toggle or InputField) || !Navigable(node.Control)) continue;
            // Aims at the part left after clipping, as the centre of a half-scrolled control could
            // be out of view.
            var shown = node.Rect.Intersect(node.Clip);
            // Near the right edge for text: a field 360 wide at scale 1 is clicked min(90, 6) = 6
            // pixels in from the end.
            var at = node.Control is InputField ? new Vector2(shown.Right - MathF.Min(shown.W / 4, 6 * Scale), shown.Center.Y) : shown.Center;
            candidates.Add((node.Control, at));
        }
        var byName = candidates.Where(c => c.s.Name == target).Select(c => c.at).ToList();
        byName.AddRange(immediate.commands.Where(c => c.Owner == target).Select(c => c.Rect.Center));
        // Names and handlers are numbered separately: with one match by name, n = 2 asks for the
        // second match by handler.
        if (n <= byName.Count) return byName[n - 1];
        var byHandler = candidates.Where(c => c.s is Button b && b.HasHandler(target) || c.s is Toggle t && t.HasHandler(target)).ToList();
        return n <= byHandler.Count ? byHandler[n - 1].at : null;
    }

    public string? TextOf(string objectName)
    {
        // Falls back to inactive objects, so text can be read from a hidden screen; null means no
        // such object or no text on it.
        var o = runtime.Find(objectName) ?? runtime.FindIncludingInactive(objectName);
        if (o == null) return null;
        return o.GetComponent<Label>()?.Text ?? o.GetComponent<InputField>()?.Text;
    }
}
