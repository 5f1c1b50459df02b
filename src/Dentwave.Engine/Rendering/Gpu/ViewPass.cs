using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Dentwave.Engine.Rendering.Gpu;

/// <summary>
/// Where the 3D view is drawn when it is not drawn straight to the screen: a picture at the quality level's share
/// of the window, scaled up to it pixel for pixel, and, with post-processing on, a glow round what is brighter than
/// the sky (lamps, fire, sparks), a light colour grade and a vignette. The glow is blurred at a quarter of the view's
/// size, so the full-size cost is one pass that reads two pictures. Owns its pictures and shaders; use and dispose
/// it on the window's thread.
/// </summary>
sealed class ViewPass : IDisposable
{
    const int GlowDivisor = 4;

    // Plain copy: the picture as it is, opaque (particles leave alpha below 1 that must not let the screen through).
    const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0); }
        """;

    // A quarter-size picture of what is brighter than the threshold; four bilinear taps cover a 4x4 block of the view.
    const string BrightFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        vec3 bright(vec2 uv) {
            vec3 c = texture(texture0, uv).rgb;
            // Brightness, not the strongest channel: bright red paint is not a lamp.
            float l = max(dot(c, vec3(0.299, 0.587, 0.114)), max(c.r, max(c.g, c.b)) * 0.6);
            return c * smoothstep(0.74, 0.95, l);
        }
        void main() {
            vec3 c = bright(fragTexCoord + texel * vec2(-1.0, -1.0)) + bright(fragTexCoord + texel * vec2(1.0, -1.0))
                   + bright(fragTexCoord + texel * vec2(-1.0, 1.0)) + bright(fragTexCoord + texel * vec2(1.0, 1.0));
            finalColor = vec4(c * 0.25, 1.0);
        }
        """;

    // One direction of a 9-tap Gaussian in five bilinear reads.
    const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 step;
        out vec4 finalColor;
        void main() {
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.227027;
            c += texture(texture0, fragTexCoord + step * 1.384615).rgb * 0.316216;
            c += texture(texture0, fragTexCoord - step * 1.384615).rgb * 0.316216;
            c += texture(texture0, fragTexCoord + step * 3.230769).rgb * 0.070270;
            c += texture(texture0, fragTexCoord - step * 3.230769).rgb * 0.070270;
            finalColor = vec4(c, 1.0);
        }
        """;

    const string CompositeFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D glow;
        uniform float aspect;
        out vec4 finalColor;
        void main() {
            vec3 c = texture(texture0, fragTexCoord).rgb + texture(glow, fragTexCoord).rgb * 0.7;
            // A little more contrast and colour, warm highlights, cool shadows.
            float l = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(vec3(l), c, 1.1);
            c = (c - 0.5) * 1.06 + 0.5;
            c *= mix(vec3(0.97, 0.99, 1.04), vec3(1.04, 1.0, 0.95), clamp(l, 0.0, 1.0));
            vec2 d = (fragTexCoord - 0.5) * vec2(aspect, 1.0);
            c *= 1.0 - 0.32 * smoothstep(0.35, 1.05, length(d));
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    RenderTexture2D view, glowA, glowB;
    RlShader copy, bright, blur, composite;
    readonly int brightTexel, blurStep, compositeGlow, compositeAspect;
    bool disposed, drawing;

    public ViewPass()
    {
        copy = Load(CopyFragment);
        bright = Load(BrightFragment);
        blur = Load(BlurFragment);
        composite = Load(CompositeFragment);
        brightTexel = Raylib.GetShaderLocation(bright, "texel");
        blurStep = Raylib.GetShaderLocation(blur, "step");
        compositeGlow = Raylib.GetShaderLocation(composite, "glow");
        compositeAspect = Raylib.GetShaderLocation(composite, "aspect");
    }

    static RlShader Load(string fragment)
    {
        var s = Raylib.LoadShaderFromMemory(null, fragment);
        if (s.Id == 0) throw new InvalidOperationException("a post-process shader did not compile (OpenGL 3.3 is needed)");
        return s;
    }

    /// <summary>Whether the view needs this pass at all: drawn straight to the screen it costs nothing.</summary>
    public static bool Needed(QualityLevel level, bool postProcessing) => postProcessing || level.ResolutionScale < 0.999f;

    /// <summary>Starts drawing the view into its picture; returns the picture's size, which the 3D drawing must use.</summary>
    public (int Width, int Height) Begin(int screenWidth, int screenHeight, float scale, bool postProcessing)
    {
        int w = Math.Max(1, (int)MathF.Round(screenWidth * Math.Clamp(scale, 0.25f, 1f)));
        int h = Math.Max(1, (int)MathF.Round(screenHeight * Math.Clamp(scale, 0.25f, 1f)));
        // Software GL pays for a filtered read of every screen pixel about as much as for a quarter of the view:
        // the view is scaled up unfiltered, the blurred glow filtered.
        Ensure(ref view, w, h, TextureFilter.Point);
        if (postProcessing)
        {
            Ensure(ref glowA, Math.Max(1, w / GlowDivisor), Math.Max(1, h / GlowDivisor), TextureFilter.Bilinear);
            Ensure(ref glowB, Math.Max(1, w / GlowDivisor), Math.Max(1, h / GlowDivisor), TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(view);
        drawing = true;
        return (w, h);
    }

    /// <summary>After a fault in the view's drawing: back to the screen, nothing shown.</summary>
    public void Abandon()
    {
        if (!drawing) return;
        drawing = false;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
    }

    /// <summary>Ends the view's picture and puts it on the screen, filling it.</summary>
    public void End(int screenWidth, int screenHeight, bool postProcessing)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        drawing = false;
        var whole = new Rectangle(0, 0, screenWidth, screenHeight);
        if (!postProcessing)
        {
            Raylib.BeginShaderMode(copy);
            Blit(view.Texture, whole);
            Raylib.EndShaderMode();
            return;
        }

        var small = new Rectangle(0, 0, glowA.Texture.Width, glowA.Texture.Height);
        Raylib.BeginTextureMode(glowA);
        Raylib.BeginShaderMode(bright);
        Raylib.SetShaderValue(bright, brightTexel, new Vector2(1f / view.Texture.Width, 1f / view.Texture.Height), ShaderUniformDataType.Vec2);
        Blit(view.Texture, small);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        Blur(glowA, glowB, new Vector2(1f / small.Width, 0f));
        Blur(glowB, glowA, new Vector2(0f, 1f / small.Height));

        Raylib.BeginShaderMode(composite);
        Raylib.SetShaderValue(composite, compositeAspect, screenHeight > 0 ? (float)screenWidth / screenHeight : 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValueTexture(composite, compositeGlow, glowA.Texture);
        Blit(view.Texture, whole);
        Raylib.EndShaderMode();
    }

    void Blur(RenderTexture2D from, RenderTexture2D to, Vector2 step)
    {
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(blur);
        Raylib.SetShaderValue(blur, blurStep, step, ShaderUniformDataType.Vec2);
        Blit(from.Texture, new Rectangle(0, 0, to.Texture.Width, to.Texture.Height));
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    // Pictures drawn into are stored upside down: the negative source height turns them the right way up.
    static void Blit(RlTexture texture, Rectangle dest) =>
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), dest, Vector2.Zero, 0f, Color.White);

    static void Ensure(ref RenderTexture2D target, int width, int height, TextureFilter filter)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, filter);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var t in new[] { view, glowA, glowB })
            if (t.Id != 0) Raylib.UnloadRenderTexture(t);
        view = glowA = glowB = default;
        foreach (var s in new[] { copy, bright, blur, composite }) Raylib.UnloadShader(s);
    }
}
