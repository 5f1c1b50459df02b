using System.Numerics;
using Dentwave.Engine.Core;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;
using Color = Dentwave.Engine.Core.Color;

namespace Dentwave.Engine.Rendering.Gpu;

/// <summary>
/// A sphere round the eye on the far plane, drawn after the opaque scene so that only the pixels where the
/// sky shows are shaded: the gradient, the sun's glow and the clouds.
/// </summary>
sealed unsafe class SkyDome : IDisposable
{
    const float Radius = 10f;
    readonly RlShader shader;
    RlMaterial material;
    readonly RlMesh mesh;
    readonly int zenith, horizon, sunDirection, sunColor, cloudColor, cloudLayer;

    public SkyDome()
    {
        shader = Raylib.LoadShaderFromMemory(SkyShader.Vertex, SkyShader.Fragment);
        if (shader.Id == 0) throw new InvalidOperationException("the sky shader did not compile (OpenGL 3.3 is needed)");
        zenith = Raylib.GetShaderLocation(shader, "zenith");
        horizon = Raylib.GetShaderLocation(shader, "horizon");
        sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
        sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        cloudColor = Raylib.GetShaderLocation(shader, "cloudColor");
        cloudLayer = Raylib.GetShaderLocation(shader, "cloudLayer");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        mesh = RaylibRenderer.Build(Dome());
        Raylib.UploadMesh(ref mesh, false);
    }

    public void Draw(SceneEnvironment env, Vector3 eye, Vector3 sun, Vector3 sunDir, RlTexture clouds, double time)
    {
        Raylib.SetShaderValue(shader, zenith, Rgb(env.SkyColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, horizon, Rgb(env.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, sunDirection, Vector3.Normalize(sunDir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, sunColor, sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, cloudColor, Rgb(env.CloudColor), ShaderUniformDataType.Vec3);
        float drift = (float)(time / 60.0 * env.CloudDrift % 1.0);
        Raylib.SetShaderValue(shader, cloudLayer, new Vector3(drift, drift * 0.35f, env.Clouds != null ? 1f : 0f), ShaderUniformDataType.Vec3);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = clouds;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(Matrix4x4.CreateScale(Radius) * Matrix4x4.CreateTranslation(eye)));
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// The upper half of a unit sphere and a band a little below the horizon: lower down the ground always
    /// covers the view, so those pixels are not even visited.
    /// </summary>
    static Mesh Dome()
    {
        const int rings = 14, slices = 48;
        const float lowest = -8f * MathF.PI / 180f;
        var b = new MeshBuilder();
        for (int j = 0; j <= rings; j++)
        {
            // Rings close together near the horizon, where the clouds' picture changes fastest.
            float t = (float)j / rings;
            float elevation = lowest + (MathF.PI / 2 - lowest) * t * t;
            for (int i = 0; i <= slices; i++)
            {
                float a = MathF.Tau * i / slices;
                var p = new Vector3(MathF.Cos(elevation) * MathF.Cos(a), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Sin(a));
                b.AddVertex(p, -p, Vector2.Zero);
            }
        }
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < slices; i++)
            {
                int k = j * (slices + 1) + i;
                b.AddTriangle(k, k + 1, k + slices + 2);
                b.AddTriangle(k, k + slices + 2, k + slices + 1);
            }
        return b.ToMesh("skyDome");
    }

    public void Dispose()
    {
        // The cloud picture belongs to the renderer's texture cache, not to this material.
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = new RlTexture { Id = Rlgl.GetTextureIdDefault() };
        Raylib.UnloadMaterial(material); // also frees the shader
        Raylib.UnloadMesh(mesh);
    }
}
