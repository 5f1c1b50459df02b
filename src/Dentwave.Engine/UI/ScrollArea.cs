using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;

namespace Dentwave.Engine.UI;

/// <summary>
/// A window onto a larger content object (its child, usually a list): scrolled by the mouse wheel, by dragging
/// the content, or by its scroll bar; what lies outside is clipped and rows out of view are not drawn.
/// </summary>
public sealed class ScrollArea : Widget
{
    Vector2 offset, target;
    bool smoothing;

    /// <summary>The scrolled object; the first child when not set.</summary>
    public SceneObject? Content;
    public bool Vertical = true;
    public bool Horizontal;
    public float WheelStep = 90f;
    public bool ShowScrollBar = true;

    /// <summary>Size of the content and of the visible window at the last layout, in reference units.</summary>
    public Vector2 ContentSize { get; internal set; }
    public Vector2 ViewportSize { get; internal set; }

    public override bool CatchesPointer => true;

    /// <summary>How far the content is scrolled, in reference units from its start.</summary>
    public Vector2 ScrollOffset
    {
        get => offset;
        set { offset = target = Clamp(value); smoothing = false; }
    }

    public Vector2 MaxOffset => new(Horizontal ? MathF.Max(0, ContentSize.X - ViewportSize.X) : 0, Vertical ? MathF.Max(0, ContentSize.Y - ViewportSize.Y) : 0);

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float VerticalPosition
    {
        get => MaxOffset.Y > 0 ? offset.Y / MaxOffset.Y : 0f;
        set => ScrollOffset = offset with { Y = Math.Clamp(value, 0, 1) * MaxOffset.Y };
    }

    internal SceneObject? ContentObject => Content ?? (SceneObject.Children.Count > 0 ? SceneObject.Children[0] : null);

    Vector2 Clamp(Vector2 v) => Vector2.Clamp(v, Vector2.Zero, MaxOffset);

    /// <summary>Scrolls by a step of the wheel, gliding there over a few frames.</summary>
    internal void Wheel(float notches)
    {
        var d = Vertical ? new Vector2(0, -notches * WheelStep) : new Vector2(-notches * WheelStep, 0);
        target = Clamp(target + d);
        smoothing = true;
    }

    internal void DragBy(Vector2 referenceDelta)
    {
        var d = new Vector2(Horizontal ? -referenceDelta.X : 0, Vertical ? -referenceDelta.Y : 0);
        ScrollOffset = offset + d;
    }

    internal void Advance(float dt)
    {
        target = Clamp(target);
        if (!smoothing) { offset = Clamp(offset); return; }
        float k = 1f - MathF.Exp(-dt * 18f);
        offset = Vector2.Lerp(offset, target, dt > 0 ? k : 1f);
        if (Vector2.Distance(offset, target) < 0.5f) { offset = target; smoothing = false; }
    }

    internal RectF BarTrack(RectF viewport, float scale)
    {
        float w = 6 * scale, m = 4 * scale;
        return new RectF(viewport.Right - w - m, viewport.Y + m, w, MathF.Max(0, viewport.H - 2 * m));
    }

    internal RectF BarThumb(RectF viewport, float scale)
    {
        var track = BarTrack(viewport, scale);
        float share = ContentSize.Y > 0 ? Math.Clamp(ViewportSize.Y / ContentSize.Y, 0.08f, 1f) : 1f;
        float h = track.H * share;
        float y = track.Y + (track.H - h) * VerticalPosition;
        return new RectF(track.X, y, track.W, h);
    }

    internal bool HasBar => ShowScrollBar && Vertical && MaxOffset.Y > 0.5f;

    /// <summary>The area a press grabs the bar in (wider than the bar itself).</summary>
    internal bool BarHit(RectF viewport, float scale, Vector2 p)
    {
        if (!HasBar) return false;
        var t = BarTrack(viewport, scale);
        return new RectF(t.X - 10 * scale, t.Y, t.W + 14 * scale, t.H).Contains(p);
    }

    internal void DragBarTo(RectF viewport, float scale, float pointerY, float grabOffset)
    {
        var track = BarTrack(viewport, scale);
        var thumb = BarThumb(viewport, scale);
        float free = track.H - thumb.H;
        if (free <= 0) return;
        VerticalPosition = (pointerY - grabOffset - track.Y) / free;
    }

    protected internal override void DrawOver(in WidgetPaint p)
    {
        if (!HasBar) return;
        var track = BarTrack(p.Rect, p.Scale);
        p.Canvas.FillRect(track, p.Fade(p.Theme.Track with { A = 0.06f }), track.W / 2);
        var thumb = BarThumb(p.Rect, p.Scale);
        p.Canvas.FillRect(thumb, p.Fade(p.Theme.Text with { A = 0.35f }), thumb.W / 2);
    }
}
