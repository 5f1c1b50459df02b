/*
 * Draws widget shapes, pictures and text through raylib in screen pixels. Square shapes go
 * straight into the batch, while rounded or outlined ones pass through Shaped, which draws a plain
 * rectangle and lets the fragment shader cut the outline. Text uses fonts loaded on demand per
 * weight and pixel size, and reloaded when the font library's codepoint version changes. Clips
 * form a stack whose top is the active scissor rectangle, so each PushClip needs its PopClip.
 */
using System.Numerics;
using Dentwave.Engine.UI;
using Raylib_cs;
using Color = Dentwave.Engine.Core.Color;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlShader = Raylib_cs.Shader;
using Texture2D = Dentwave.Engine.Rendering.Texture2D;

namespace Dentwave.Engine.Rendering.Gpu;

/// <summary>
/// The widgets' canvas in the window: rounded shapes with smooth edges (a small shader), TTF text from the
/// font library at whole pixel sizes with bilinear filtering (the built-in font when there is no font file),
/// nested clipping, and the system clipboard. Create, use and dispose it on the window's thread, after the
/// window is open and before it closes.
/// </summary>
public sealed unsafe class RaylibCanvas : ICanvas, IClipboard, IDisposable
{
    /// <summary>
    /// Computes d, the signed distance in pixels to the rounded outline, negative inside. For a 100
    /// by 40 rectangle with radius 10, the centre gives q = (-40, -10) and d = -10 - 10 = -20.
    /// Coverage falls from 1 to 0 as d goes from -0.5 to 0.5, which smooths the edge. A border of 2
    /// also cuts the inside: d = -1 stays, d = -3 vanishes. The y axis is flipped because
    /// gl_FragCoord counts from the bottom.
    /// </summary>
    const string RoundFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 shapeRect;
        uniform vec2 shapeStyle;
        uniform float screenHeight;
        out vec4 finalColor;
        void main()
        {
            vec2 p = vec2(gl_FragCoord.x, screenHeight - gl_FragCoord.y);
            vec2 hs = shapeRect.zw * 0.5;
            float r = min(shapeStyle.x, min(hs.x, hs.y));
            vec2 q = abs(p - (shapeRect.xy + hs)) - (hs - vec2(r));
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            float a = clamp(0.5 - d, 0.0, 1.0);
            if (shapeStyle.y > 0.0) a *= clamp(d + shapeStyle.y + 0.5, 0.0, 1.0);
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb, c.a * a);
        }
        """;

    readonly RaylibRenderer renderer;
    readonly FontLibrary fonts;
    /// <summary>
    /// The version is the library's codepoint version at loading time; a differing one marks the
    /// font as out of date.
    /// </summary>
    readonly Dictionary<(bool bold, int px), (RlFont font, int version)> loaded = new();
    /// <summary>
    /// Each entry is already cut by those below it, so the top alone describes the visible area.
    /// </summary>
    readonly Stack<RectF> clips = new();
    RlShader round;
    int locRect, locStyle, locHeight;
    bool disposed;

    public RaylibCanvas(RaylibRenderer renderer, FontLibrary? fonts = null)
    {
        this.renderer = renderer;
        this.fonts = fonts ?? FontLibrary.Shared;
        // The null vertex source selects raylib's default vertex shader, which supplies
        // fragTexCoord and fragColor.
        round = Raylib.LoadShaderFromMemory(null, RoundFragment);
        locRect = Raylib.GetShaderLocation(round, "shapeRect");
        locStyle = Raylib.GetShaderLocation(round, "shapeStyle");
        locHeight = Raylib.GetShaderLocation(round, "screenHeight");
    }

    public Vector2 Size => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    // ---- shapes ----

    public void FillRect(RectF rect, Color color, float cornerRadius = 0f)
    {
        if (rect.W <= 0 || rect.H <= 0 || color.A <= 0) return;
        // A radius this small would hardly show, and skipping the shader saves the batch flushes
        // that Shaped costs.
        if (cornerRadius < 0.75f) { Raylib.DrawRectangleRec(Rl(rect), RaylibRenderer.ToRl(color)); return; }
        Shaped(rect, cornerRadius, 0, () => Raylib.DrawRectangleRec(Rl(rect), RaylibRenderer.ToRl(color)));
    }

    public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0f)
    {
        if (rect.W <= 0 || rect.H <= 0 || color.A <= 0 || thickness <= 0) return;
        // Outlines go through the shader even with square corners, because the shader is what
        // removes the inside; a radius of 0.01 looks square.
        Shaped(rect, MathF.Max(0.01f, cornerRadius), thickness, () => Raylib.DrawRectangleRec(Rl(rect), RaylibRenderer.ToRl(color)));
    }

    public void FillGradient(RectF rect, Color top, Color bottom, float cornerRadius = 0f)
    {
        if (rect.W <= 0 || rect.H <= 0) return;
        void draw() => Raylib.DrawRectangleGradientEx(Rl(rect), RaylibRenderer.ToRl(top), RaylibRenderer.ToRl(bottom), RaylibRenderer.ToRl(bottom), RaylibRenderer.ToRl(top));
        if (cornerRadius < 0.75f) draw(); else Shaped(rect, cornerRadius, 0, draw);
    }

    public void DrawTexture(Texture2D texture, RectF dest, Color tint, RectF? sourceUv = null, float cornerRadius = 0f)
    {
        if (dest.W <= 0 || dest.H <= 0) return;
        var tex = renderer.TextureOf(texture);
        var uv = sourceUv ?? new RectF(0, 0, 1, 1);
        // Source coordinates run from 0 to 1 and are scaled to texels: X 0.5 and W 0.25 on a 256
        // wide texture give 128 and 64.
        var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.W * tex.Width, uv.H * tex.Height);
        // Render targets are stored upside down.
        if (texture.GpuHandle != null) src = new Rectangle(src.X, tex.Height - src.Y - src.Height, src.Width, -src.Height);
        void draw() => Raylib.DrawTexturePro(tex, src, Rl(dest), Vector2.Zero, 0, RaylibRenderer.ToRl(tint));
        if (cornerRadius < 0.75f) draw(); else Shaped(dest, cornerRadius, 0, draw);
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) => Raylib.DrawLineEx(a, b, thickness, RaylibRenderer.ToRl(color));

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (radius <= 0 || color.A <= 0) return;
        // A square whose corner radius is half its side is a circle, so the same shader serves.
        var box = new RectF(center.X - radius, center.Y - radius, radius * 2, radius * 2);
        Shaped(box, radius, 0, () => Raylib.DrawRectangleRec(Rl(box), RaylibRenderer.ToRl(color)));
    }

    /// <summary>
    /// Draws one shape per batch, because the uniforms hold for a whole batch and not for a single
    /// rectangle. EndShaderMode flushes while this shape's values are still set; draw must
    /// therefore queue its geometry before returning.
    /// </summary>
    void Shaped(RectF rect, float radius, float border, Action draw)
    {
        if (round.Id == 0) { draw(); return; }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(round);
        var r = new Vector4(rect.X, rect.Y, rect.W, rect.H);
        var style = new Vector2(radius, border);
        float h = Raylib.GetRenderHeight();
        Raylib.SetShaderValue(round, locRect, r, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(round, locStyle, style, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(round, locHeight, h, ShaderUniformDataType.Float);
        draw();
        Raylib.EndShaderMode();
    }

    // ---- text ----

    public void DrawText(string text, Vector2 position, float size, Color color, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0) return;
        int px = FontLibrary.PixelSizeFor(size);
        // Whole pixel positions keep the filtered glyphs from blurring.
        var pos = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        if (!fonts.HasFontFile)
        {
            // The built-in pixel font, scaled to the size asked for.
            var def = Raylib.GetFontDefault();
            Raylib.DrawTextEx(def, text, pos, size, size / 10f, RaylibRenderer.ToRl(color));
            return;
        }
        // Must come before FontFor, which compares the codepoint version, so that a change caused
        // by this text is seen in the same draw.
        fonts.Prepare(text, px, bold);
        var font = FontFor(bold, px);
        Raylib.DrawTextEx(font, text, pos, size, 0, RaylibRenderer.ToRl(color));
    }

    public Vector2 MeasureText(string text, float size, bool bold = false)
    {
        // Uses the same size / 10 spacing as DrawText, so the measured width matches what is
        // drawn.
        if (!fonts.HasFontFile) return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, size / 10f);
        return new Vector2(fonts.Width(text, size, bold), fonts.LineHeight(size));
    }

    /// <summary>
    /// Needs a font file to be present, which DrawText checks first.
    /// </summary>
    RlFont FontFor(bool bold, int px)
    {
        // Without a bold file both weights share the regular key, so the same font is not loaded
        // twice.
        var key = (bold && fonts.BoldPath != null, px);
        if (loaded.TryGetValue(key, out var f) && f.version == fonts.CodepointVersion) return f.font;
        // Reached with a font only when its version is out of date; after a failed lookup f is the
        // default value with texture id 0, and nothing is unloaded.
        if (f.font.Texture.Id != 0) Raylib.UnloadFont(f.font);
        var path = key.Item1 ? fonts.BoldPath! : fonts.RegularPath!;
        var cps = fonts.Codepoints();
        var font = Raylib.LoadFontEx(path, px, cps, cps.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded[key] = (font, fonts.CodepointVersion);
        return font;
    }

    // ---- clipping ----

    public void PushClip(RectF rect)
    {
        // Intersecting with the current clip keeps a child from drawing outside its parent.
        var r = clips.Count > 0 ? clips.Peek().Intersect(rect) : rect;
        clips.Push(r);
        Scissor(r);
    }

    public void PopClip()
    {
        // A pop without a matching push is ignored.
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.Count > 0) Scissor(clips.Peek());
        else Raylib.EndScissorMode();
    }

    /// <summary>
    /// Rounds outward so partly covered pixels stay visible: left 10.4 and right 20.2 give x = 10
    /// and a width of 21 - 10 = 11. An empty intersection could give a negative size, which becomes
    /// 0.
    /// </summary>
    static void Scissor(RectF r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.Right) - x), h = Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    // ---- clipboard ----

    public string Text
    {
        get
        {
            var p = Raylib.GetClipboardText();
            // A missing clipboard text reads as an empty string, so callers never get null.
            return p == null ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)p) ?? "";
        }
        set => Raylib.SetClipboardText(value ?? "");
    }

    static Rectangle Rl(RectF r) => new(r.X, r.Y, r.W, r.H);

    /// <summary>
    /// Frees the fonts and shader loaded here; the renderer and font library come from outside and
    /// are left alone. A second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var (font, _) in loaded.Values) Raylib.UnloadFont(font);
        loaded.Clear();
        if (round.Id != 0) Raylib.UnloadShader(round);
    }
}
