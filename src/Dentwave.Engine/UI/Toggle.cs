using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;

namespace Dentwave.Engine.UI;

/// <summary>An on/off switch drawn at the left of its rectangle; a label beside it is a child text widget.</summary>
public sealed class Toggle : Selectable
{
    bool isOn;
    float shown = -1f;
    List<(string HandlerName, Action<Toggle> Run)> changes = new();

    /// <summary>Setting a different state calls the change handlers once.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            Notify(changes, this, $"toggle '{(Runtime != null ? Name : "?")}'");
        }
    }

    public void SetIsOnWithoutNotify(bool on) => isOn = on;

    public void AddChange(Action<Toggle> run) => AddChange(HandlerNameOf(run), run);
    public void AddChange(string handlerName, Action<Toggle> run) => changes.Add((handlerName ?? "", run ?? throw new ArgumentNullException(nameof(run))));
    public void RemoveAllChanges() => changes.Clear();
    public bool HasHandler(string handlerName) => changes.Exists(c => c.HandlerName == handlerName);

    internal override void PointerUp(bool inside)
    {
        if (inside && CanInteract) IsOn = !isOn;
    }

    internal override void Submit()
    {
        if (CanInteract) IsOn = !isOn;
    }

    /// <summary>The switch's own box inside the rectangle (reference size 56x30).</summary>
    public static RectF SwitchRect(RectF r, float scale)
    {
        float h = MathF.Min(r.H, 30 * scale), w = h * 1.85f;
        return new RectF(r.X, r.Y + (r.H - h) / 2, w, h);
    }

    protected internal override void Draw(in WidgetPaint p)
    {
        // The knob slides rather than jumps.
        float target = isOn ? 1f : 0f;
        shown = shown < 0 ? target : shown + Math.Clamp(target - shown, -0.2f, 0.2f);
        var t = p.Theme;
        var box = SwitchRect(p.Rect, p.Scale);
        p.Canvas.FillRect(box, p.Shade(Color.Lerp(t.Track with { A = 0.22f }, t.Accent, shown)), box.H / 2);
        if (p.Overlay.A > 0) p.Canvas.FillRect(box, p.Fade(p.Overlay), box.H / 2);
        float pad = MathF.Max(2, 3 * p.Scale), r = box.H / 2 - pad;
        var c = new Vector2(box.X + pad + r + (box.W - 2 * pad - 2 * r) * shown, box.Y + box.H / 2);
        p.Canvas.FillCircle(c, r, p.Shade(Color.White));
    }
}
