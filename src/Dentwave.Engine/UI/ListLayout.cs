using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;

namespace Dentwave.Engine.UI;

public enum ListKind { Vertical, Horizontal, Grid }

/// <summary>
/// Places the object's active children one after another (rows, columns or a grid of cells), in child order,
/// and grows the object along the list so a scroll area around it knows how far it goes. Rows keep the size of
/// their own <see cref="WidgetRect"/>; grid cells take CellSize.
/// </summary>
public sealed class ListLayout : Component
{
    public ListKind Kind = ListKind.Vertical;
    public float Spacing = Theme.Current.Spacing;
    public float PaddingLeft, PaddingTop, PaddingRight, PaddingBottom;
    public Vector2 CellSize = new(200, 120);
    /// <summary>Grid columns; 0 fits as many as the width holds.</summary>
    public int Columns;
    /// <summary>Rows take the list's full width (vertical) or height (horizontal).</summary>
    public bool StretchRows = true;
    /// <summary>The object grows (or shrinks) to hold its rows.</summary>
    public bool FitContent = true;

    public ListLayout Padding(float all) { PaddingLeft = PaddingTop = PaddingRight = PaddingBottom = all; return this; }

    /// <summary>Rectangles of the given rows inside rect, and the length the list needs along its direction.</summary>
    public RectF[] Arrange(RectF rect, IReadOnlyList<Vector2> rowSizes, float scale, out float length)
    {
        var result = new RectF[rowSizes.Count];
        float gap = Spacing * scale, pl = PaddingLeft * scale, pt = PaddingTop * scale, pr = PaddingRight * scale, pb = PaddingBottom * scale;
        switch (Kind)
        {
            case ListKind.Vertical:
            {
                float y = rect.Y + pt;
                for (int i = 0; i < result.Length; i++)
                {
                    float h = rowSizes[i].Y * scale;
                    float w = StretchRows ? rect.W - pl - pr : rowSizes[i].X * scale;
                    result[i] = new RectF(rect.X + pl, y, MathF.Max(0, w), h);
                    y += h + gap;
                }
                length = (result.Length > 0 ? y - gap : y) - rect.Y + pb;
                break;
            }
            case ListKind.Horizontal:
            {
                float x = rect.X + pl;
                for (int i = 0; i < result.Length; i++)
                {
                    float w = rowSizes[i].X * scale;
                    float h = StretchRows ? rect.H - pt - pb : rowSizes[i].Y * scale;
                    result[i] = new RectF(x, rect.Y + pt, w, MathF.Max(0, h));
                    x += w + gap;
                }
                length = (result.Length > 0 ? x - gap : x) - rect.X + pr;
                break;
            }
            default:
            {
                float cw = CellSize.X * scale, ch = CellSize.Y * scale;
                int cols = Columns > 0 ? Columns : Math.Max(1, (int)MathF.Floor((rect.W - pl - pr + gap) / MathF.Max(1, cw + gap)));
                for (int i = 0; i < result.Length; i++)
                {
                    int c = i % cols, r = i / cols;
                    result[i] = new RectF(rect.X + pl + c * (cw + gap), rect.Y + pt + r * (ch + gap), cw, ch);
                }
                int rows = (result.Length + cols - 1) / cols;
                length = pt + pb + rows * ch + Math.Max(0, rows - 1) * gap;
                break;
            }
        }
        return result;
    }
}
