/*
 * Holds the GLSL 3.30 source of two shader programs, one for surfaces and one for the sky. In each
 * program the vertex stage's outputs feed the fragment stage's inputs by name and type, so a
 * change to one must be made in the other or linking fails. Surfaces are lit per pixel in world
 * space, while the sky does most of its work per vertex and leaves only the sharp details to the
 * pixels. The sky relies on being drawn after the surfaces with depth testing on.
 */
namespace Dentwave.Engine.Rendering.Gpu;

/// <summary>One lit shader for every surface: sun, sky/ground ambient, paint shine, emission and distance fog.</summary>
static class LitShader
{
    /// <summary>
    /// Position goes on in world space because the fragment stage measures view direction and fog
    /// distance from it. The normal is transformed with w = 0, so the object's translation cannot
    /// bend it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The order matters: detail and repaint alter the texel before tinting, and fog comes last so
    /// it also covers emission and unlit surfaces. Texel (0.9, 0.1, 0.1) gives 0.8 * 1.5, clamped
    /// to 1, so with redMask.a = 1 it becomes the mask colour times 0.9, keeping its shading; greys
    /// give 0 and stay. Detail divides by the coarsest mip level as the picture's mean, so the
    /// texture needs mipmaps. The step() removes highlights from faces turned away from the sun.
    /// Fog from 100 to 300 is half strength at 200; start and end must differ.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;   // direction the light travels
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;       // start, end; end <= 0 turns fog off
        uniform vec2 shine;          // specular strength, exponent
        uniform float emission;
        uniform float unlit;
        uniform vec4 redMask;        // paint over the red parts of a picture
        uniform float detail;        // > 0: the picture again at this scale shades the first, so no repeat lines up
        out vec4 finalColor;
        void main() {
            vec4 tex = texture(texture0, fragTexCoord);
            if (detail > 0.0) {
                vec3 wide = texture(texture0, fragTexCoord * detail + vec2(0.31, 0.67)).rgb;
                vec3 mean = textureLod(texture0, vec2(0.5), 12.0).rgb;
                tex.rgb *= clamp(0.6 + 0.4 * wide / max(mean, vec3(0.02)), 0.7, 1.3);
            }
            float mask = clamp((tex.r - max(tex.g, tex.b)) * 1.5, 0.0, 1.0) * redMask.a;
            tex.rgb = mix(tex.rgb, redMask.rgb * tex.r, mask);
            vec4 base = tex * colDiffuse * fragColor;
            // Fully clear texels (edges of soft sprites and shadows) must not hide what lies behind them.
            if (base.a < 0.02) discard;
            vec3 color;
            if (unlit > 0.5) {
                color = base.rgb;
            } else {
                vec3 n = normalize(fragNormal);
                vec3 l = normalize(-sunDirection);
                float diff = max(dot(n, l), 0.0);
                float specular = 0.0, rim = 0.0;
                // Matte surfaces (and every surface at the lowest quality) skip the costly part.
                if (shine.x > 0.0) {
                    vec3 v = normalize(viewPos - fragPosition);
                    vec3 h = normalize(l + v);
                    specular = pow(max(dot(n, h), 0.0), shine.y) * shine.x * step(0.0001, diff);
                    rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * shine.x * 0.35;
                }
                vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                color = base.rgb * (ambient + sunColor * diff) + sunColor * specular + skyAmbient * rim;
                color += base.rgb * emission;
            }
            if (fogRange.y > 0.0) {
                float d = length(viewPos - fragPosition);
                float f = clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;
}

/// <summary>
/// The sky: a gradient from the fog colour at the horizon to the sky colour overhead, the sun's glow and disc, and a
/// drifting cloud layer. All but the disc and the cloud picture is worked out at the dome's corners, since on
/// software GL every per-pixel step over the sky's pixels counts.
/// </summary>
static class SkyShader
{
    /// <summary>
    /// Vertex positions double as view directions, so the dome must be centred on its own origin.
    /// The square root lifts the gradient quickly: at up = 0.25 it is already halfway to the zenith
    /// colour. Adding 0.06 keeps the cloud division finite at the horizon, and cloudShare is zero
    /// from there down. Depth comes out at 0.99999 after the divide by w, just inside the far
    /// plane, so the sky is not clipped away.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 sunDirection;   // direction the light travels
        uniform vec3 sunColor;
        uniform vec3 cloudColor;
        uniform vec3 cloudLayer;     // drift offset u, v; 1 when there are clouds
        out vec3 skyColor;
        out vec3 cloudLit;
        out vec2 cloudUv;
        out float cloudShare;
        out vec3 fragDirection;
        void main() {
            vec3 d = normalize(vertexPosition);
            float up = max(d.y, 0.0);
            float toSun = max(dot(d, normalize(-sunDirection)), 0.0);
            skyColor = mix(horizon, zenith, sqrt(up)) + sunColor * pow(toSun, 6.0) * 0.10;
            cloudLit = cloudColor * (0.92 + 0.25 * pow(toSun, 3.0));
            // A flat layer high above: far clouds crowd toward the horizon and fade into its haze.
            cloudUv = d.xz / (up + 0.06) * 0.3 + cloudLayer.xy;
            cloudShare = cloudLayer.z * smoothstep(0.0, 0.22, d.y);
            fragDirection = vertexPosition;
            // On the far plane: drawn after the scene, the depth test leaves only the pixels where sky shows.
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.99999, p.w);
        }
        """;

    /// <summary>
    /// The direction is normalised per pixel, because interpolation across a triangle changes its
    /// length. sunDirection is used as given here, so it must have unit length for toSun to be a
    /// cosine: the disc is full within about 1.6 degrees and gone by 2.8. Clouds are mixed in after
    /// the disc and so cover it, with dense cover darkening down to 0.74.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 skyColor;
        in vec3 cloudLit;
        in vec2 cloudUv;
        in float cloudShare;
        in vec3 fragDirection;
        uniform sampler2D texture0;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main() {
            float toSun = dot(fragDirection, -sunDirection) * inversesqrt(dot(fragDirection, fragDirection));
            vec3 color = skyColor + sunColor * smoothstep(0.9988, 0.9996, toSun) * 0.8;
            if (cloudShare > 0.002) {
                float cover = texture(texture0, cloudUv).a;
                color = mix(color, cloudLit * mix(1.0, 0.74, cover * cover), cover * cloudShare);
            }
            finalColor = vec4(color, 1.0);
        }
        """;
}
