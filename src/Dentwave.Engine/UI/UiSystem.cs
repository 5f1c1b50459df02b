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
public sealed partial class UiSystem : IOverlay, IUiAutomation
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
    /// <summary>Components with an immediate pass, and the node count after their object's subtree: their layer.
    /// Widgets laid out later (overlays, dialogs) are drawn over their buttons and keep the pointer from them.</summary>
    readonly List<(Component Owner, int Layer)> immediateOwners = new();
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

    void Visit(SceneObject obj, RectF parentRect, RectF clip, float alpha, bool receives, bool interactable, int parent, RectF? placed, Vector2 shift)
    {
        int owners = immediateOwners.Count;
        VisitObject(obj, parentRect, clip, alpha, receives, interactable, parent, placed, shift);
        for (int k = owners; k < immediateOwners.Count; k++)
            if (immediateOwners[k].Layer < 0 && immediateOwners[k].Owner.SceneObject == obj) immediateOwners[k] = (immediateOwners[k].Owner, nodes.Count);
    }

    void VisitObject(SceneObject obj, RectF parentRect, RectF clip, float alpha, bool receives, bool interactable, int parent, RectF? placed, Vector2 shift)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        WidgetRect? wr = null; PanelGroup? group = null; ListLayout? list = null; ScrollArea? scroll = null;
        Selectable? control = null; BackAction? back = null;
        Node? node = null;
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed) continue;
            if (c is IImmediateGui && c.Enabled) immediateOwners.Add((c, -1));
            switch (c)
            {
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
        var rect = placed ?? wr?.Compute(parentRect, Scale) ?? parentRect;
        if (group != null)
        {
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
                if (!ch.ActiveSelf || ch.IsDestroyed) continue;
                rows.Add(ch);
                var cr = ch.GetComponent<WidgetRect>();
                var size = cr?.Size ?? new Vector2(100, Theme.RowHeight);
                // A row's own text, or its one child's (a chat line's text object), may set the row's height.
                var rowText = ch.GetComponent<Label>() ?? (ch.Children.Count == 1 ? ch.Children[0].GetComponent<Label>() : null);
                if (list.Kind == ListKind.Vertical && rowText is { FitHeight: true } text)
                {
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
            if (list.FitContent)
            {
                if (list.Kind == ListKind.Horizontal) rect = rect with { W = length };
                else rect = rect with { H = length };
                arranged = list.Arrange(rect, sizes!, Scale, out _);
            }
        }
        if (shift != Vector2.Zero)
        {
            rect = rect with { X = rect.X + shift.X, Y = rect.Y + shift.Y };
            if (arranged != null) for (int i = 0; i < arranged.Length; i++) arranged[i] = arranged[i] with { X = arranged[i].X + shift.X, Y = arranged[i].Y + shift.Y };
        }

        node.Obj = obj; node.Rect = rect; node.Clip = clip; node.Alpha = alpha; node.Receives = receives;
        node.Parent = parent; node.Control = control; node.Scroll = scroll; node.Back = back;
        node.Catches = node.Widgets.Exists(w => w.CatchesPointer);
        node.HasOver = node.Widgets.Count > 0;
        int index = nodes.Count;
        nodes.Add(node);
        if (control != null)
        {
            control.CanInteract = interactable && control.Interactable;
            controlNode[control] = index;
            if (!control.CanInteract) alpha *= Theme.DisabledTint.A;
        }

        var childClip = scroll != null ? clip.Intersect(rect) : clip;
        var content = scroll?.ContentObject;
        if (arranged != null)
        {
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
                var childShift = scroll != null && ch == content ? -scroll.ScrollOffset * Scale : Vector2.Zero;
                Visit(ch, rect, childClip, alpha, receives, interactable, index, null, childShift);
            }
        }
        if (scroll != null)
        {
            scroll.ViewportSize = new Vector2(rect.W, rect.H) / Scale;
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

    // ---- drawing ----

    public void Draw(ICanvas canvas)
    {
        Layout(canvas.Size);
        double now = runtime.Time.UnscaledTime;
        var open = new Stack<int>();
        RectF? current = null;
        int drawn = 0;
        for (int i = 0; i < nodes.Count; i++)
        {
            while (open.Count > 0 && nodes[open.Peek()].End <= i) DrawOver(canvas, open.Pop(), ref current, now);
            if (immediate.HasBelow(drawn, i))
            {
                SetClip(canvas, screenRect, ref current);
                drawn = immediate.Draw(canvas, Fonts, drawn, i);
            }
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
            SetClip(canvas, screenRect, ref current);
            float g = Theme.FocusRing * Scale;
            var r = n.Rect;
            var ring = new RectF(r.X - g * 1.5f, r.Y - g * 1.5f, r.W + g * 3, r.H + g * 3);
            float radius = (n.Obj.GetComponent<Image>()?.CornerRadius ?? Theme.SmallRadius) * Scale + g * 1.5f;
            canvas.StrokeRect(ring, Theme.Focus with { A = Theme.Focus.A * n.Alpha }, g, radius);
        }
        SetClip(canvas, screenRect, ref current);
        immediate.Draw(canvas, Fonts, drawn, int.MaxValue);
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
        if (string.IsNullOrEmpty(target) || n < 1) return null;
        Layout();
        var candidates = new List<(Selectable s, Vector2 at)>();
        foreach (var node in nodes)
        {
            if (node.Control is not (Button or Toggle or InputField or Slider) || !Navigable(node.Control)) continue;
            var shown = node.Rect.Intersect(node.Clip);
            var at = node.Control is InputField ? new Vector2(shown.Right - MathF.Min(shown.W / 4, 6 * Scale), shown.Center.Y) : shown.Center;
            candidates.Add((node.Control, at));
        }
        var byName = candidates.Where(c => c.s.Name == target).Select(c => c.at).ToList();
        byName.AddRange(immediate.commands.Where(c => c.Owner == target).Select(c => c.Rect.Center));
        if (n <= byName.Count) return byName[n - 1];
        var byHandler = candidates.Where(c => c.s is Button b && b.HasHandler(target) || c.s is Toggle t && t.HasHandler(target)).ToList();
        return n <= byHandler.Count ? byHandler[n - 1].at : null;
    }

    public bool? IsOn(string objectName) =>
        (runtime.Find(objectName) ?? runtime.FindIncludingInactive(objectName))?.GetComponent<Toggle>()?.IsOn;

    public string? TextOf(string objectName)
    {
        // Falls back to inactive objects, so text can be read from a hidden screen; null means no
        // such object or no text on it.
        var o = runtime.Find(objectName) ?? runtime.FindIncludingInactive(objectName);
        if (o == null) return null;
        return o.GetComponent<Label>()?.Text ?? o.GetComponent<InputField>()?.Text;
    }
}