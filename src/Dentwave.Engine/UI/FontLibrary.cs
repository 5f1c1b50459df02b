using System.Diagnostics;
using Dentwave.Engine.Core;
using Raylib_cs;

namespace Dentwave.Engine.UI;

/// <summary>Widths of text, the same with and without a window, so layout can be checked headless.</summary>
public interface ITextMeasure
{
    /// <summary>Width in pixels of one line of text at the given pixel size.</summary>
    float Width(string text, float pixelSize, bool bold = false);
    /// <summary>Distance between two lines at the given pixel size.</summary>
    float LineHeight(float pixelSize);
}

/// <summary>
/// The game's fonts: TTF files found through fontconfig at run time, measured glyph by glyph from the file
/// (no GPU is involved, so it works headless). Without a font file widths are estimated.
/// </summary>
public sealed unsafe class FontLibrary : ITextMeasure
{
    static readonly Lazy<FontLibrary> shared = new(() => new FontLibrary(FindFont("DejaVu Sans"), FindFont("DejaVu Sans:bold")));
    /// <summary>The fonts of this machine, found once.</summary>
    public static FontLibrary Shared => shared.Value;

    public string? RegularPath { get; }
    public string? BoldPath { get; }
    public bool HasFontFile => regular != null;

    readonly byte[]? regular, bold;
    readonly HashSet<int> codepoints = new(BaseCodepoints());
    readonly Dictionary<(bool bold, int px), Dictionary<int, float>> advances = new();
    /// <summary>Grows when text shows a character not loaded yet; drawing atlases are rebuilt after it.</summary>
    public int CodepointVersion { get; private set; }

    public FontLibrary(string? regularPath, string? boldPath)
    {
        RegularPath = regularPath;
        regular = TryRead(regularPath);
        BoldPath = regular != null && boldPath != null ? boldPath : null;
        bold = TryRead(BoldPath);
        if (regular == null) Log.Warn("no TTF font found through fontconfig: text uses the built-in font");
    }

    /// <summary>The characters loaded into every atlas: Latin, Greek, Cyrillic, common punctuation and symbols.</summary>
    public int[] Codepoints()
    {
        lock (advances) return codepoints.Order().ToArray();
    }

    /// <summary>The pixel size an atlas is made for (text is drawn at whole pixel sizes to stay sharp).</summary>
    public static int PixelSizeFor(float size) => Math.Clamp((int)MathF.Round(size), 6, 200);

    public float LineHeight(float pixelSize) => MathF.Round(pixelSize * 1.2f);

    public float Width(string text, float pixelSize, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        // One library serves every runtime of the process (tests run several at once).
        lock (advances) return WidthLocked(text, pixelSize, bold);
    }

    float WidthLocked(string text, float pixelSize, bool bold)
    {
        int px = PixelSizeFor(pixelSize);
        byte[]? data = bold && this.bold != null ? this.bold : regular;
        if (data == null) return Estimate(text, px) * (pixelSize / px);
        var table = Table(bold && this.bold != null, px, data);
        AddMissing(text, table, bold && this.bold != null, px, data);
        float w = 0f;
        foreach (var r in text.EnumerateRunes())
            w += table.TryGetValue(r.Value, out var a) ? a : table.GetValueOrDefault('?', px * 0.6f);
        return w * (pixelSize / px);
    }

    /// <summary>Makes sure every character of the text is in the atlases (call before drawing it).</summary>
    public void Prepare(string text, float pixelSize, bool bold)
    {
        if (regular == null || string.IsNullOrEmpty(text)) return;
        Width(text, pixelSize, bold);
    }

    static float Estimate(string text, int px)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes())
            w += r.Value is 'i' or 'l' or 'j' or '.' or ',' or '\'' or '|' or '!' or ':' or ';' ? px * 0.3f
               : r.Value is 'm' or 'w' or 'M' or 'W' ? px * 0.85f
               : r.Value == ' ' ? px * 0.32f : px * 0.6f;
        return w;
    }

    Dictionary<int, float> Table(bool isBold, int px, byte[] data)
    {
        if (advances.TryGetValue((isBold, px), out var t)) return t;
        t = new Dictionary<int, float>();
        Measure(data, px, codepoints.ToArray(), t);
        advances[(isBold, px)] = t;
        return t;
    }

    void AddMissing(string text, Dictionary<int, float> table, bool isBold, int px, byte[] data)
    {
        List<int>? missing = null;
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && !table.ContainsKey(r.Value) && !(missing?.Contains(r.Value) ?? false))
                (missing ??= new()).Add(r.Value);
        if (missing == null) return;
        var measured = new Dictionary<int, float>();
        Measure(data, px, missing.ToArray(), measured);
        float fallback = table.GetValueOrDefault('?', px * 0.6f);
        foreach (var c in missing)
        {
            // A character the font does not have is drawn as '?', so it is measured as one and kept out of the atlases.
            if (measured.TryGetValue(c, out var a) && a > 0)
            {
                table[c] = a;
                if (codepoints.Add(c)) CodepointVersion++;
            }
            else table[c] = fallback;
        }
    }

    static void Measure(byte[] data, int px, int[] cps, Dictionary<int, float> into)
    {
        fixed (byte* d = data)
        fixed (int* c = cps)
        {
            // Glyph metrics only: the images raylib makes alongside are freed at once.
            GlyphInfo* glyphs = Raylib.LoadFontData(d, data.Length, px, c, cps.Length, FontType.Default);
            if (glyphs == null) return;
            for (int i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                float adv = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
                into[g.Value] = adv;
            }
            Raylib.UnloadFontData(glyphs, cps.Length);
        }
    }

    static byte[]? TryRead(string? path)
    {
        if (path == null) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"font {path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Asks fontconfig for the file of a font pattern; null when fontconfig or the font is missing.</summary>
    public static string? FindFont(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            return path.Length > 0 && File.Exists(path) && path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    static IEnumerable<int> BaseCodepoints()
    {
        for (int c = 32; c < 127; c++) yield return c;
        // Latin-1 and Latin Extended-A (without J circumflex, taller than the em box; it is added when used).
        for (int c = 160; c < 384; c++) if (c is not (0x134 or 0x135)) yield return c;
        for (int c = 0x391; c < 0x3CA; c++) yield return c;     // Greek
        for (int c = 0x400; c < 0x460; c++) yield return c;     // Cyrillic
        foreach (var c in "–—‘’‚“”„•…‰‹›€₽™←↑→↓✓✕×÷±°·")
            yield return c;
    }

}
