using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;

namespace Dentwave.Engine.UI;

public enum TextAlign { Left, Center, Right }
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>Text inside the widget's rectangle: size in reference units, alignment, wrapping, clipping.</summary>
public sealed class Label : Widget
{
    string text = "";
    public string Text { get => text; set => text = value ?? ""; }
    public float FontSize = Theme.Current.FontBody;
    public bool Bold;
    public Color Color = Theme.Current.Text;
    public TextAlign Align = TextAlign.Left;
    public VerticalAlign VerticalAlign = VerticalAlign.Middle;
    /// <summary>Breaks lines at spaces to fit the width.</summary>
    public bool Wrap;
    /// <summary>Cuts off what falls outside the rectangle.</summary>
    public bool Clip;
    /// <summary>A soft dark copy under the text, for text over the 3D view.</summary>
    public bool Shadow;
    /// <summary>As a row of a vertical list (or a row's only child, filling it), the row is as tall as the wrapped text (chat lines).</summary>
    public bool FitHeight;

    /// <summary>Height in reference units the text takes at a width in pixels.</summary>
    public float HeightFor(float widthPixels, float scale, Theme theme, ITextMeasure fonts)
    {
        float px = TextLayout.PixelSize(FontSize, scale, theme);
        int count = Wrap ? TextLayout.Wrap(text, widthPixels, px, Bold, fonts).Count : TextLayout.Lines(text).Count;
        return count * fonts.LineHeight(px) / scale;
    }

    // The last split, kept while text, size and width stay the same (most labels never change).
    string? linesText;
    float linesPx, linesWidth;
    bool linesWrap, linesBold;
    List<string>? lines;

    List<string> LinesFor(float px, float width, ITextMeasure fonts)
    {
        if (lines != null && ReferenceEquals(linesText, text) && linesPx == px && linesWrap == Wrap && (!Wrap || linesWidth == width && linesBold == Bold)) return lines;
        lines = Wrap ? TextLayout.Wrap(text, width, px, Bold, fonts) : TextLayout.Lines(text);
        (linesText, linesPx, linesWidth, linesWrap, linesBold) = (text, px, width, Wrap, Bold);
        return lines;
    }

    protected internal override void Draw(in WidgetPaint p)
    {
        if (text.Length == 0) return;
        float px = TextLayout.PixelSize(FontSize, p);
        var lines = LinesFor(px, p.Rect.W, p.Fonts);
        float lineH = p.Fonts.LineHeight(px);
        float blockH = lines.Count * lineH;
        float y = VerticalAlign switch
        {
            VerticalAlign.Top => p.Rect.Y,
            VerticalAlign.Bottom => p.Rect.Bottom - blockH,
            _ => p.Rect.Y + (p.Rect.H - blockH) / 2,
        };
        // The line box is taller than the glyphs: centre the glyphs in it.
        y += (lineH - px) / 2;
        var color = p.Shade(Color);
        if (Clip) p.Canvas.PushClip(p.Rect);
        foreach (var line in lines)
        {
            float w = p.Fonts.Width(line, px, Bold);
            float x = Align switch
            {
                TextAlign.Center => p.Rect.X + (p.Rect.W - w) / 2,
                TextAlign.Right => p.Rect.Right - w,
                _ => p.Rect.X,
            };
            if (Shadow) p.Canvas.DrawText(line, new Vector2(x, y + MathF.Max(1, px / 14)), px, p.Fade(new Color(0, 0, 0, 0.6f * Color.A)), Bold);
            p.Canvas.DrawText(line, new Vector2(x, y), px, color, Bold);
            y += lineH;
        }
        if (Clip) p.Canvas.PopClip();
    }
}

/// <summary>Splitting text into lines that fit a width.</summary>
public static class TextLayout
{
    /// <summary>The whole pixel size text of a reference size is drawn at (whole sizes stay sharp), never below the theme's minimum.</summary>
    public static float PixelSize(float fontSize, in WidgetPaint p) => PixelSize(fontSize, p.Scale, p.Theme);

    public static float PixelSize(float fontSize, float scale, Theme theme) =>
        MathF.Round(MathF.Max(fontSize * scale, MathF.Min(fontSize, theme.MinTextPixels)));

    public static List<string> Lines(string text) => text.Split('\n').Select(l => l.TrimEnd('\r')).ToList();

    public static List<string> Wrap(string text, float width, float px, bool bold, ITextMeasure fonts)
    {
        var result = new List<string>();
        foreach (var para in Lines(text))
        {
            if (para.Length == 0) { result.Add(""); continue; }
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (fonts.Width(candidate, px, bold) <= width || line.Length == 0 && fonts.Width(word, px, bold) <= width)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) result.Add(line);
                line = word;
                // A word wider than the line is cut where it no longer fits.
                while (line.Length > 1 && fonts.Width(line, px, bold) > width)
                {
                    int cut = FitPrefix(line, width, px, bold, fonts);
                    result.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            result.Add(line);
        }
        return result;
    }

    static int FitPrefix(string s, float width, float px, bool bold, ITextMeasure fonts)
    {
        int best = 0;
        for (int i = 1; i <= s.Length; i++)
        {
            if (i < s.Length && char.IsLowSurrogate(s[i])) continue;
            if (fonts.Width(s[..i], px, bold) > width) break;
            best = i;
        }
        if (best == 0) best = char.IsHighSurrogate(s[0]) && s.Length > 1 ? 2 : 1;
        return best;
    }
}
