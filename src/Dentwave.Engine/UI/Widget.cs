using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;

namespace Dentwave.Engine.UI;

/// <summary>What a widget needs to draw itself this frame: its screen rectangle, opacity and scale.</summary>
public readonly struct WidgetPaint
{
    public ICanvas Canvas { get; init; }
    /// <summary>The widget's rectangle in screen pixels.</summary>
    public RectF Rect { get; init; }
    /// <summary>Reference units to pixels.</summary>
    public float Scale { get; init; }
    /// <summary>Product of the panel groups' alphas above the widget.</summary>
    public float Alpha { get; init; }
    /// <summary>The state colour of a control on the same object (white when there is none).</summary>
    public Color Tint { get; init; }
    /// <summary>Laid over a control's picture for hover and press (clear when there is none).</summary>
    public Color Overlay { get; init; }
    public Theme Theme { get; init; }
    public ITextMeasure Fonts { get; init; }
    /// <summary>Real seconds since the game started (caret blinking).</summary>
    public double Time { get; init; }

    /// <summary>The colour as it is drawn: tinted, with the panels' opacity.</summary>
    public Color Shade(Color c)
    {
        var t = c * Tint;
        return t with { A = c.A * Tint.A * Alpha };
    }

    /// <summary>The colour with the panels' opacity only.</summary>
    public Color Fade(Color c) => c with { A = c.A * Alpha };
}

/// <summary>A component that draws over the 3D view inside its <see cref="WidgetRect"/>.</summary>
public abstract class Widget : Component
{
    /// <summary>Draws before the object's children.</summary>
    protected internal virtual void Draw(in WidgetPaint paint) { }
    /// <summary>Draws after the object's children (scroll bars, frames).</summary>
    protected internal virtual void DrawOver(in WidgetPaint paint) { }
    /// <summary>True when a press on this widget stops here instead of reaching what lies below.</summary>
    public virtual bool CatchesPointer => false;
}

/// <summary>A widget the player can press, focus and drive with keys: buttons, sliders, toggles, input fields.</summary>
public abstract class Selectable : Widget
{
    public bool Interactable = true;

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool IsFocused { get; internal set; }
    /// <summary>Interactable here and in every panel group above; known after the widgets' last layout.</summary>
    public bool CanInteract { get; internal set; } = true;

    public override bool CatchesPointer => true;

    /// <summary>The colour a control that cannot be used is multiplied by; white when it can.</summary>
    public Color StateTint(Theme theme) => CanInteract ? Color.White : theme.DisabledTint;

    /// <summary>What is laid over the control's picture: a light veil on hover, a dark one while pressed.</summary>
    public Color StateOverlay(Theme theme) =>
        !CanInteract ? Color.Clear : IsPressed ? theme.PressedOverlay : IsHovered ? theme.HoverOverlay : Color.Clear;

    internal virtual void PointerDown(Vector2 at, RectF rect, float scale) { }
    internal virtual void PointerDrag(Vector2 at, RectF rect, float scale) { }
    internal virtual void PointerUp(bool inside) { }
    /// <summary>Enter or the gamepad's A on the focused control.</summary>
    internal virtual void Submit() { }
    /// <summary>An arrow on the focused control; true when the control used it (a slider moves).</summary>
    internal virtual bool Move(int dx, int dy) => false;
    /// <summary>Takes typed text and editing keys while focused.</summary>
    internal virtual bool TakesText => false;
    internal virtual void Edit(UiKeys keys, double time) { }
    internal virtual void FocusChanged(bool focused) { }

    protected static void Notify<T>(List<(string HandlerName, Action<T> Run)> handlers, T arg, string what)
    {
        foreach (var (name, run) in handlers.ToArray())
        {
            try { run(arg); }
            catch (Exception e) { Log.Error($"{what} handler {name} failed", e); }
        }
    }

    /// <summary>The method's name when it is a named method, for finding a control by its handler.</summary>
    protected internal static string HandlerNameOf(Delegate d)
    {
        var n = d.Method.Name;
        return n.Length > 0 && n[0] != '<' && !n.Contains('>') ? n : "";
    }
}
