/*
 * Holds a number between two bounds and turns mouse positions and arrow steps into new numbers.
 * PointerDrag maps the mouse onto the track and Move adds a step; both assign Value, which stores
 * through SetValueWithoutNotify and calls the handlers if the stored number changed. Draw shares
 * TrackOf and KnobRadius with the dragging code, so the knob is painted where the mouse maps to.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;

namespace Dentwave.Engine.UI;

/// <summary>A value in a range, dragged with the mouse or moved with the arrows; change handlers get the slider.</summary>
public sealed class Slider : Selectable
{
    float min, max = 1f, value;
    List<(string HandlerName, Action<Slider> Run)> changes = new();

    public bool WholeNumbers;
    /// <summary>Share of the range one arrow press moves (whole numbers move at least 1).</summary>
    public float KeyStep = 0.05f;

    /// <summary>
    /// A new bound re-clamps the current value silently, so the number can move here without a
    /// change handler running; NaN and infinite bounds are ignored.
    /// </summary>
    public float MinValue { get => min; set { if (float.IsFinite(value)) { min = value; SetValueWithoutNotify(this.value); } } }
    public float MaxValue { get => max; set { if (float.IsFinite(value)) { max = value; SetValueWithoutNotify(this.value); } } }

    /// <summary>Setting a different value calls the change handlers once.</summary>
    public float Value
    {
        get => value;
        set
        {
            var before = this.value;
            SetValueWithoutNotify(value);
            if (this.value != before) Notify(changes, this, $"slider '{SafeName}'");
        }
    }

    /// <summary>0..1 position of the value in the range.</summary>
    public float NormalizedValue => max > min ? (value - min) / (max - min) : 0f;

    public void SetValueWithoutNotify(float v)
    {
        if (!float.IsFinite(v)) return;
        // Ordering the bounds keeps Math.Clamp from throwing when min is above max, as can happen
        // while the two are set one after the other.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        value = v;
    }

    public void AddChange(Action<Slider> run) => AddChange(HandlerNameOf(run), run);
    public void AddChange(string handlerName, Action<Slider> run) => changes.Add((handlerName ?? "", run ?? throw new ArgumentNullException(nameof(run))));
    public void RemoveAllChanges() => changes.Clear();
    public bool HasHandler(string handlerName) => changes.Exists(c => c.HandlerName == handlerName);

    string SafeName => Runtime != null ? Name : "?";

    /// <summary>
    /// Insetting by a knob radius at both ends keeps the knob inside the rectangle at 0 and 1; the
    /// width floor of 1 keeps PointerDrag from dividing by zero.
    /// </summary>
    internal static RectF TrackOf(RectF r, float scale)
    {
        float knob = KnobRadius(r, scale);
        float h = MathF.Max(4, 8 * scale);
        return new RectF(r.X + knob, r.Y + (r.H - h) / 2, MathF.Max(1, r.W - 2 * knob), h);
    }

    static float KnobRadius(RectF r, float scale) => MathF.Min(r.H / 2, 12 * scale);

    internal override void PointerDown(Vector2 at, RectF rect, float scale) => PointerDrag(at, rect, scale);

    internal override void PointerDrag(Vector2 at, RectF rect, float scale)
    {
        if (!CanInteract) return;
        var track = TrackOf(rect, scale);
        float t = Math.Clamp((at.X - track.X) / track.W, 0f, 1f);
        Value = min + (max - min) * t;
    }

    internal override bool Move(int dx, int dy)
    {
        if (dx == 0 || !CanInteract) return false;
        // A range of 0 to 8 with KeyStep 0.05 gives 0.4; whole numbers round that to 0 and then
        // raise it to 1.
        float step = (max - min) * KeyStep;
        if (WholeNumbers) step = MathF.Max(1, MathF.Round(step));
        Value = value + dx * step;
        // True even at the end of the range, so UiSystem leaves the focus here instead of moving
        // it sideways.
        return true;
    }

    protected internal override void Draw(in WidgetPaint p)
    {
        var track = TrackOf(p.Rect, p.Scale);
        float knob = KnobRadius(p.Rect, p.Scale);
        var t = p.Theme;
        p.Canvas.FillRect(track, p.Shade(t.Track), track.H / 2);
        float x = track.X + track.W * NormalizedValue;
        if (x > track.X + 0.5f) p.Canvas.FillRect(track with { W = x - track.X }, p.Shade(t.Accent), track.H / 2);
        var c = new Vector2(x, track.Y + track.H / 2);
        if (IsHovered || IsPressed) p.Canvas.FillCircle(c, knob * 1.55f, p.Shade(t.AccentSoft));
        p.Canvas.FillCircle(c, knob, p.Shade(Color.White));
        p.Canvas.FillCircle(c, knob * 0.42f, p.Shade(t.Accent));
    }
}
