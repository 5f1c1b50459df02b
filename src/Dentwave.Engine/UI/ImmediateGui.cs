using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Input;
using Dentwave.Engine.Rendering;

namespace Dentwave.Engine.UI;

/// <summary>A component that draws controls by calling them every frame instead of keeping widget objects.</summary>
public interface IImmediateGui
{
    void OnImmediateGui(ImmediateGui gui);
}

/// <summary>Look of an immediate-mode button: pictures (or colours) per state and its caption's font.</summary>
public sealed class GuiStyle
{
    public Texture2D? Normal, Hover, Active;
    public Color Fill = Theme.Current.Surface;
    public Color HoverFill = Theme.Current.Surface * 1.2f;
    public Color ActiveFill = Theme.Current.Surface * 0.8f;
    public Color Border = Theme.Current.SurfaceBorder;
    public Color TextColor = Theme.Current.Text;
    /// <summary>In units of the drawing transform (it scales with it).</summary>
    public float FontSize = 14f;
    public float CornerRadius = 6f;
    public bool Bold = true;
}

/// <summary>
/// The immediate-mode pass: each frame every <see cref="IImmediateGui"/> component calls its controls, which
/// report a press at once and are drawn over the widgets. Rectangles go through Matrix (a pure scale for
/// screens of a reference size); it is the identity at the start of each component's pass.
/// </summary>
public sealed class ImmediateGui
{
    internal readonly record struct Command(RectF Rect, string Caption, GuiStyle Style, bool Hover, bool Active, float FontScale, string Owner, int Layer);

    internal readonly List<Command> commands = new();
    (object owner, int index)? hot;
    object? owner;
    string ownerName = "";
    int index, layer;
    bool covered;
    Vector2 mouse;
    bool wentDown, isDown, wentUp;

    /// <summary>Drawing transform from the component's units to screen pixels.</summary>
    public Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;
    /// <summary>The screen in pixels.</summary>
    public Vector2 ScreenSize { get; internal set; }
    /// <summary>True when a control of this pass took the mouse press (the widgets below do not get it).</summary>
    public bool CapturedPointer { get; private set; }

    /// <summary>The transform that maps a reference screen onto the real one, each axis on its own.</summary>
    public static Matrix4x4 ScaleToScreen(float referenceWidth, float referenceHeight, Vector2 screen) =>
        referenceWidth > 0 && referenceHeight > 0
            ? Matrix4x4.CreateScale(screen.X / referenceWidth, screen.Y / referenceHeight, 1f)
            : Matrix4x4.Identity;

    /// <summary>A rectangle in the component's units as it lands on the screen.</summary>
    public RectF ToScreen(RectF r)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), Matrix);
        var b = Vector2.Transform(new Vector2(r.Right, r.Bottom), Matrix);
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>Draws a button this frame; true in the frame it is pressed (released over it after a press on it).</summary>
    public bool Button(RectF rect, string caption, GuiStyle? style = null)
    {
        style ??= DefaultStyle;
        var id = (owner ?? this, index++);
        var screen = ToScreen(rect);
        bool over = !covered && screen.Contains(mouse);
        if (wentDown && over && !CapturedPointer) { hot = id; CapturedPointer = true; }
        bool mine = hot is { } h && h.Equals(id);
        bool pressed = wentUp && mine && over;
        float fontScale = new Vector2(Matrix.M12, Matrix.M22).Length();
        commands.Add(new Command(screen, caption ?? "", style, over, mine && isDown, fontScale, ownerName, layer));
        return pressed;
    }

    static readonly GuiStyle DefaultStyle = new();

    internal void BeginPass(InputState input, Vector2 screen)
    {
        commands.Clear();
        ScreenSize = screen;
        mouse = input.MousePosition;
        wentDown = input.WentDown(MouseButton.Left);
        isDown = input.IsDown(MouseButton.Left);
        wentUp = input.WentUp(MouseButton.Left);
        CapturedPointer = false;
        if (!isDown && !wentUp) hot = null;
    }

    /// <summary>Starts a component's controls: drawn just before widget node <paramref name="drawLayer"/>, and blind to
    /// the pointer while a widget drawn over them is under it.</summary>
    internal void BeginOwner(object component, string name, int drawLayer = int.MaxValue, bool covered = false)
    {
        owner = component;
        ownerName = name;
        layer = drawLayer;
        this.covered = covered;
        index = 0;
        Matrix = Matrix4x4.Identity;
    }

    internal void EndPass()
    {
        if (wentUp) hot = null;
        owner = null;
        // Drawn layer by layer; an owner nested inside another's objects may come first in a lower layer. Stable.
        for (int i = 1; i < commands.Count; i++)
        {
            var c = commands[i];
            int j = i - 1;
            for (; j >= 0 && commands[j].Layer > c.Layer; j--) commands[j + 1] = commands[j];
            commands[j + 1] = c;
        }
    }

    /// <summary>Whether commands from <paramref name="from"/> on belong below widget node <paramref name="node"/>.</summary>
    internal bool HasBelow(int from, int node) => from < commands.Count && commands[from].Layer <= node;

    /// <summary>Draws the commands from <paramref name="from"/> whose layer is at most <paramref name="upTo"/>; returns where it stopped.</summary>
    internal int Draw(ICanvas canvas, ITextMeasure fonts, int from = 0, int upTo = int.MaxValue)
    {
        int i = from;
        for (; i < commands.Count && commands[i].Layer <= upTo; i++)
        {
            var c = commands[i];
            var s = c.Style;
            var tex = c.Active ? s.Active ?? s.Normal : c.Hover ? s.Hover ?? s.Normal : s.Normal;
            float radius = s.CornerRadius * c.FontScale;
            if (tex != null) canvas.DrawTexture(tex, c.Rect, Color.White, null, radius);
            else canvas.FillRect(c.Rect, c.Active ? s.ActiveFill : c.Hover ? s.HoverFill : s.Fill, radius);
            if (s.Border.A > 0) canvas.StrokeRect(c.Rect, s.Border, MathF.Max(1, c.FontScale), radius);
            if (c.Caption.Length == 0) continue;
            float px = MathF.Round(s.FontSize * c.FontScale);
            float w = fonts.Width(c.Caption, px, s.Bold);
            canvas.DrawText(c.Caption, new Vector2(c.Rect.X + (c.Rect.W - w) / 2, c.Rect.Y + (c.Rect.H - px) / 2), px, s.TextColor, s.Bold);
        }
        return i;
    }
}
