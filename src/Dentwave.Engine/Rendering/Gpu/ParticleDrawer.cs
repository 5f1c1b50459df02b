/*
 * Turns the live particles of the enabled particle system into textured quads in two passes. The
 * first collects a depth, emitter and index for each visible particle into a reusable array, which
 * is then sorted; the second reads the particles again through those indices and emits four
 * corners each. Emitters must therefore not change their live particles while Draw runs. Blend,
 * depth and culling state is changed only between batch flushes and put back at the end.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Dentwave.Engine.Rendering.Gpu;

/// <summary>
/// Draws every live particle as a camera-facing sprite in raylib's batch: one texture, one premultiplied blend
/// (glowing particles add, the rest cover), sorted far to near, depth tested but not written.
/// </summary>
sealed class ParticleDrawer
{
    /// <summary>
    /// Refers to a particle by its place in the emitter's Live, which keeps the sorted entries
    /// small.
    /// </summary>
    struct Sprite
    {
        public float Depth;
        public ParticleEmitter Emitter;
        public int Index;
    }

    /// <summary>What the sprites need to know about the view and the light.</summary>
    public readonly record struct View(
        Vector3 Eye, Quaternion Rotation, Vector3 SunDirection, Vector3 SunColor, Vector3 Ambient,
        Vector3 FogColor, float FogStart, float FogEnd);

    /// <summary>
    /// Kept between calls and doubled when full; only the first n entries belong to the current
    /// call.
    /// </summary>
    Sprite[] sprites = new Sprite[256];
    const int QuadsPerFlush = 2048;

    /// <summary>
    /// Reset at the start of Draw, so a call that returns early reports zero.
    /// </summary>
    public int LastDrawn { get; private set; }

    public void Draw(Runtime runtime, View view, Func<RlTexture> atlas)
    {
        LastDrawn = 0;
        var system = runtime.Services.Get<Particles>();
        if (system is not { Enabled: true }) return;
        // The view looks along +Z of its rotation; depth, stretching and the sprite axes all build
        // on these three vectors.
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        var right = Vector3.Transform(Vector3.UnitX, view.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, view.Rotation);

        int n = 0;
        foreach (var e in system.Emitters)
        {
            if (e.AliveCount == 0) continue;
            var local = e.Space == ParticleSpace.Local;
            var toWorld = local ? e.Transform.LocalToWorld : Matrix4x4.Identity;
            var live = e.Live;
            for (int i = 0; i < live.Length; i++)
            {
                // Fully faded sprites would cost pixels and show nothing.
                if (live[i].Color.A < 0.004f) continue;
                var pos = local ? Vector3.Transform(live[i].Position, toWorld) : live[i].Position;
                float depth = Vector3.Dot(pos - view.Eye, forward);
                // The margin grows with the sprite, so a large one does not pop out when its
                // centre passes the eye: size 1 is kept down to depth -0.95.
                if (depth < 0.05f - live[i].Size) continue;
                if (n == sprites.Length) Array.Resize(ref sprites, n * 2);
                sprites[n++] = new Sprite { Depth = depth, Emitter = e, Index = i };
            }
        }
        if (n == 0) return;
        // Asked for only once there is something to draw.
        var texture = atlas();
        Array.Sort(sprites, 0, n, FarFirst.Instance);

        // Sends out what was queued earlier, so it is still drawn under the old blend and depth
        // state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        var toLight = -Vector3.Normalize(view.SunDirection);
        bool fog = view.FogEnd > view.FogStart && view.FogEnd > 0f;
        for (int s = 0; s < n; s++)
        {
            // Splits long runs into batches of 2048 quads. The texture is set again because a
            // flush returns the batch to raylib's default texture.
            if (s > 0 && s % QuadsPerFlush == 0)
            {
                Rlgl.End();
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetTexture(texture.Id);
                Rlgl.Begin(DrawMode.Quads);
            }
            var e = sprites[s].Emitter;
            ref readonly var p = ref e.Live[sprites[s].Index];
            bool local = e.Space == ParticleSpace.Local;
            var toWorld = local ? e.Transform.LocalToWorld : Matrix4x4.Identity;
            var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            var vel = local ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;

            Vector3 a, b, centre = pos;
            float half = p.Size * 0.5f;
            if (e.Stretch > 0f)
            {
                // Along the motion as seen on screen; the head sits on the particle, the tail trails behind.
                var flat = vel - Vector3.Dot(vel, forward) * forward;
                float speed = flat.Length();
                var dir = speed > 1e-4f ? flat / speed : right;
                // Size 0.2 at an on-screen speed of 10 with Stretch 0.05 gives a length of 0.2 +
                // 0.5 = 0.7.
                float len = p.Size + speed * e.Stretch;
                a = dir * (len * 0.5f);
                b = Vector3.Normalize(Vector3.Cross(forward, dir)) * half;
                centre = pos - a;
            }
            else
            {
                if (e.Shape is ParticleShape.Puff or ParticleShape.Glow)
                {
                    // Soft sprites step a little toward the eye, shrunk to keep their size on screen,
                    // so the ground cuts less of a puff that sits on it.
                    float depth = Vector3.Dot(pos - view.Eye, forward);
                    // At most a quarter of the size, and never closer than depth 0.3; nearer
                    // sprites get a negative step and stay put. Size 2 at depth 10 moves 0.5 and
                    // its half size shrinks from 1 to 0.95.
                    float step = MathF.Min(half * 0.5f, depth - 0.3f);
                    if (step > 0f)
                    {
                        centre = pos - Vector3.Normalize(pos - view.Eye) * step;
                        half *= (depth - step) / depth;
                    }
                }
                float c = MathF.Cos(p.Rotation), si = MathF.Sin(p.Rotation);
                a = (right * c + up * si) * half;
                b = (up * c - right * si) * half;
            }

            var col = p.Color;
            float fogK = 0f;
            if (fog) fogK = Math.Clamp((Vector3.Distance(view.Eye, pos) - view.FogStart) / (view.FogEnd - view.FogStart), 0f, 1f);
            var uv = ParticleAtlas.Uv(e.Shape, p.Variant);
            bool add = e.Blend == ParticleBlend.Additive;
            // The share of the background a glowing sprite hides: 0 only adds light, 1 hides as
            // much as its alpha. It fades out with the fog.
            float cover = MathUtil.Clamp01(e.Cover) * (1f - fogK);

            // Corners counter-clockwise from bottom left; lit sprites are brighter on the side facing the sun.
            Corner(centre - a - b, uv.X, uv.W, -a - b);
            Corner(centre + a - b, uv.Z, uv.W, a - b);
            Corner(centre + a + b, uv.Z, uv.Y, a + b);
            Corner(centre - a + b, uv.X, uv.Y, -a + b);

            void Corner(Vector3 at, float u, float v, Vector3 outward)
            {
                Vector3 rgb = new(col.R, col.G, col.B);
                if (e.Lit)
                {
                    // The outward vector lies in the sprite's plane, so the sun factor runs from
                    // 0.05 on the far side to 0.85 toward the sun, and is 0.45 when the sun stands
                    // square to the sprite.
                    float facing = Vector3.Dot(Vector3.Normalize(outward), toLight);
                    rgb *= view.Ambient + view.SunColor * (0.45f + 0.4f * facing);
                }
                float alpha = col.A;
                // Colour is multiplied by alpha here because the blend mode expects it. In fog an
                // additive sprite fades to nothing, since mixing in the fog colour would make it
                // add that colour as light.
                if (add) rgb *= alpha * (1f - fogK);
                else rgb = Vector3.Lerp(rgb, view.FogColor, fogK) * alpha;
                Rlgl.Color4ub(B(rgb.X), B(rgb.Y), B(rgb.Z), B(add ? alpha * cover : alpha));
                Rlgl.TexCoord2f(u, v);
                Rlgl.Vertex3f(at.X, at.Y, at.Z);
            }
        }
        Rlgl.End();
        // Draws the last quads before the state below is restored; otherwise they would be blended
        // with the wrong mode.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        LastDrawn = n;
    }

    /// <summary>
    /// Rounds to the nearest step, so 0.5 becomes 128; lighting can push a channel above 1, which
    /// ends at 255.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    sealed class FarFirst : IComparer<Sprite>
    {
        public static readonly FarFirst Instance = new();
        /// <summary>
        /// The operands are swapped to put the greatest depth first. Array.Sort is not stable, so
        /// sprites of equal depth have no fixed order.
        /// </summary>
        public int Compare(Sprite x, Sprite y) => y.Depth.CompareTo(x.Depth);
    }
}
