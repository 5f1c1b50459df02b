using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;

namespace Dentwave.Engine.UI;

/// <summary>
/// Where a widget sits inside its parent widget. Anchors are fractions of the parent (0,0 top left, 1,1 bottom
/// right); Size is added to the span between the anchors; Position moves the pivot from its anchored place.
/// Position and Size are in units of the 1280x720 reference screen and scale with the window.
/// </summary>
public sealed class WidgetRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100, 100);
    /// <summary>Among the root widgets of a scene, higher orders are drawn later (on top).</summary>
    public int SortOrder;

    /// <summary>The screen rectangle for a parent rectangle at the given reference-to-pixel scale.</summary>
    public RectF Compute(RectF parent, float scale)
    {
        float ax0 = parent.X + AnchorMin.X * parent.W, ax1 = parent.X + AnchorMax.X * parent.W;
        float ay0 = parent.Y + AnchorMin.Y * parent.H, ay1 = parent.Y + AnchorMax.Y * parent.H;
        float w = MathF.Max(0, ax1 - ax0 + Size.X * scale);
        float h = MathF.Max(0, ay1 - ay0 + Size.Y * scale);
        float px = ax0 + (ax1 - ax0) * Pivot.X + Position.X * scale;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + Position.Y * scale;
        return new RectF(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }

    // ---- the usual placements, for screen builders ----

    /// <summary>Fills the parent, inset by a margin on every side.</summary>
    public WidgetRect Stretch(float margin = 0f) => Stretch(margin, margin, margin, margin);

    public WidgetRect Stretch(float left, float top, float right, float bottom)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        Size = new(-(left + right), -(top + bottom));
        Position = new((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>A fixed-size box pinned to a point of the parent (anchor and pivot both there), moved by offset.</summary>
    public WidgetRect Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        Size = size;
        Position = offset;
        return this;
    }

    /// <summary>A fixed-size box with its top-left corner at (x, y) of the parent.</summary>
    public WidgetRect At(float x, float y, float width, float height) => Place(Vector2.Zero, new(width, height), new(x, y));

    /// <summary>A band across the top of the parent, of the given height.</summary>
    public WidgetRect Top(float height, float margin = 0f)
    {
        AnchorMin = new(0, 0); AnchorMax = new(1, 0); Pivot = new(0.5f, 0);
        Size = new(-2 * margin, height); Position = new(0, margin);
        return this;
    }

    /// <summary>A band across the bottom of the parent, of the given height.</summary>
    public WidgetRect Bottom(float height, float margin = 0f)
    {
        AnchorMin = new(0, 1); AnchorMax = new(1, 1); Pivot = new(0.5f, 1);
        Size = new(-2 * margin, height); Position = new(0, -margin);
        return this;
    }

    public static readonly Vector2 TopLeft = new(0, 0), TopCenter = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 MiddleLeft = new(0, 0.5f), Center = new(0.5f, 0.5f), MiddleRight = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), BottomCenter = new(0.5f, 1), BottomRight = new(1, 1);
}
