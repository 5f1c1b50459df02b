using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;

namespace Dentwave.Engine.UI;

/// <summary>A picture or a plain colour: tint, horizontal fill amount (for bars), rounded corners, frame and shadow.</summary>
public sealed class Image : Widget
{
    float fill = 1f;
    public Texture2D? Texture;
    public Color Color = Color.White;
    /// <summary>Part of the texture shown, in 0..1 texture coordinates; all of it when null.</summary>
    public RectF? SourceUv;
    /// <summary>With no SourceUv, the picture fills the rectangle at its own proportions, its edges cut off, rather than stretched.</summary>
    public bool Cover;
    public float CornerRadius;
    public Color BorderColor = Color.Clear;
    public float BorderWidth;
    /// <summary>Size of a soft shadow under the picture, 0 for none.</summary>
    public float Shadow;
    /// <summary>When set, a plain image fades from Color at the top to this at the bottom.</summary>
    public Color? GradientBottom;
    /// <summary>False lets presses through to what lies below.</summary>
    public bool RaycastTarget = true;

    /// <summary>Share shown from the left edge, held within 0..1.</summary>
    public float FillAmount
    {
        get => fill;
        set => fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : fill;
    }

    public override bool CatchesPointer => RaycastTarget;

    protected internal override void Draw(in WidgetPaint p)
    {
        var r = p.Rect;
        if (r.W <= 0 || r.H <= 0) return;
        float radius = MathF.Min(CornerRadius * p.Scale, MathF.Min(r.W, r.H) / 2);
        if (Shadow > 0)
        {
            float s = Shadow * p.Scale;
            for (int i = 3; i >= 1; i--)
            {
                float e = s * i / 3f;
                var sr = new RectF(r.X - e, r.Y - e + s * 0.5f, r.W + 2 * e, r.H + 2 * e);
                p.Canvas.FillRect(sr, p.Fade(p.Theme.Shadow with { A = p.Theme.Shadow.A * 0.34f }), radius + e);
            }
        }
        var shown = fill >= 1f ? r : r with { W = r.W * fill };
        if (shown.W > 0.01f)
        {
            var color = p.Shade(Color);
            if (Texture != null)
            {
                var uv = SourceUv ?? (Cover ? CoverUv(Texture, r) : new RectF(0, 0, 1, 1));
                if (fill < 1f) uv = uv with { W = uv.W * fill };
                p.Canvas.DrawTexture(Texture, shown, color, uv, radius);
            }
            else if (GradientBottom is Color bottom)
                p.Canvas.FillGradient(shown, color, p.Shade(bottom), MathF.Min(radius, shown.W / 2));
            else
                p.Canvas.FillRect(shown, color, MathF.Min(radius, shown.W / 2));
        }
        if (p.Overlay.A > 0) p.Canvas.FillRect(r, p.Fade(p.Overlay), radius);
        if (BorderWidth > 0 && BorderColor.A > 0)
            p.Canvas.StrokeRect(r, p.Fade(BorderColor), BorderWidth * p.Scale, radius);
    }

    /// <summary>The middle of the picture with the rectangle's proportions.</summary>
    static RectF CoverUv(Texture2D t, RectF r)
    {
        float picture = t.Width / (float)t.Height, box = r.W / r.H;
        return picture > box ? new RectF((1 - box / picture) / 2, 0, box / picture, 1) : new RectF(0, (1 - picture / box) / 2, 1, picture / box);
    }
}
