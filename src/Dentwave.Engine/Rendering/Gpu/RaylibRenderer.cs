/*
 * Turns the scene's mesh renderers into raylib draw calls, for the window through Render and for
 * an offscreen picture through RenderToTarget. Both lead to DrawScene, which sets the shared
 * shader's uniforms, culls and sorts the meshes with the help of Frustum, then draws opaque
 * meshes, sky, transparent meshes and particles in that order. Upload and TextureOf cache GPU
 * copies per engine object, refresh them when its version changes and stamp them with the frame
 * number, by which ReleaseUnused drops idle ones. Mesh draws share one material, so Draw rewrites
 * its state for each mesh.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Dentwave.Engine.Core;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Color = Dentwave.Engine.Core.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Dentwave.Engine.Rendering.Gpu;

/// <summary>
/// Draws scenes in the window with raylib. Owns every GPU object it makes and frees them in Dispose, which
/// must run on the window's thread before the window closes. The game's world is left-handed; it is mirrored
/// in X on the way to the GPU, which is why front faces are the clockwise ones.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    sealed class GpuMesh
    {
        public RlMesh Mesh;
        /// <summary>
        /// Version follows any change to the mesh, Topology only those that need new buffers; -1
        /// means nothing has been uploaded yet.
        /// </summary>
        public int Version = -1, Topology = -1;
        public long LastUsed;
    }

    sealed class GpuTexture
    {
        public RlTexture Texture;
        public int Version = -1;
        public long LastUsed;
    }

    /// <summary>
    /// Keys are compared by identity, so two meshes with equal contents get separate GPU copies.
    /// The dictionary also keeps its keys alive until ReleaseUnused removes them.
    /// </summary>
    readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture2D, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Filled on a target's first use and emptied only by Dispose; ReleaseUnused does not look
    /// here.
    /// </summary>
    readonly Dictionary<RenderTarget, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    RlShader shader;
    RlMaterial material;
    /// <summary>
    /// Bound where a material has no main texture, or the sky no cloud picture, so that sampling
    /// gives plain white.
    /// </summary>
    RlTexture white;
    readonly Dictionary<string, int> locs = new();
    readonly SkyDome sky;
    string? screenshotPath;
    long frame;
    bool disposed;
    /// <summary>
    /// Refilled by each DrawScene and kept as fields to reuse their storage. The dist value is a
    /// squared distance, good for ordering but not a length.
    /// </summary>
    readonly List<(MeshRenderer r, Matrix4x4 m, float dist)> transparent = new(), opaque = new();
    readonly ParticleDrawer particles = new();
    readonly ViewPass viewPass = new();

    public bool IsReal => true;
    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    public List<IOverlay> Overlays { get; } = new();
    /// <summary>Meshes and triangles drawn in the last frame (for measuring scenes).</summary>
    public (int Draws, long Triangles) LastFrameStats => (lastDraws, lastTriangles);
    /// <summary>
    /// Draw counts up the running pair; the start of the next Render moves it to the last pair. Sky
    /// and particles are not counted, while meshes drawn by RenderToTarget between two frames are.
    /// </summary>
    int draws, lastDraws;
    long triangles, lastTriangles;
    /// <summary>Draws overlays with this canvas (the widgets layer provides the real one).</summary>
    public ICanvas? Canvas { get; set; }

    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public RaylibRenderer()
    {
        shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (shader.Id == 0) throw new InvalidOperationException("the lit shader did not compile (OpenGL 3.3 is needed)");
        // DrawMesh sends the model and normal matrices itself, but finds them through raylib's own
        // location table, so they go there and not into locs.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        // Set looks its location up by name in locs, so a uniform missing from this list makes Set
        // throw KeyNotFoundException.
        foreach (var n in new[] { "sunDirection", "sunColor", "skyAmbient", "groundAmbient", "viewPos", "fogColor", "fogRange", "shine", "emission", "unlit", "redMask", "detail" })
            locs[n] = Raylib.GetShaderLocation(shader, n);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var img = Raylib.GenImageColor(4, 4, RlColor.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        sky = new SkyDome();
    }

    /// <summary>
    /// Only notes the path: the picture is taken at the end of the next Render, and a second
    /// request before then replaces the first.
    /// </summary>
    public void RequestScreenshot(string path) => screenshotPath = path;

    public void Render(Runtime runtime)
    {
        frame++;
        (lastDraws, lastTriangles, draws, triangles) = (draws, triangles, 0, 0);
        var camera = Camera.Main(runtime);
        var env = runtime.ActiveScene.Environment;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(Background(env)));
        // A scene that fails to draw still gets its screens drawn and its frame ended; the fault is thrown after.
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? fault = null;
        try
        {
            if (camera != null) DrawView(runtime, camera, env);
        }
        catch (Exception e)
        {
            fault = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            // The 3D mode was begun inside the view pass's texture mode, so it has to be closed
            // first, while that picture is still bound.
            if (in3D) EndScene();
            viewPass.Abandon();
        }
        DrawOverlays();
        if (screenshotPath != null)
        {
            // Must come after the overlays, to include them, and before EndDrawing, which swaps
            // the finished picture away.
            SaveScreen(screenshotPath);
            screenshotPath = null;
        }
        Raylib.EndDrawing();
        // Checked only now and then, so an idle entry outlives the 600-frame limit a little: one
        // last used in frame 10 is 590 old at frame 600 and stays, then 890 old at frame 900 and
        // goes.
        if (frame % 300 == 0) ReleaseUnused();
        fault?.Throw();
    }

    /// <summary>The camera's view on the screen: straight there, or through the view pass at the quality level's resolution and with post-processing.</summary>
    void DrawView(Runtime runtime, Camera camera, SceneEnvironment env)
    {
        var graphics = GraphicsSettings.Of(runtime);
        var level = graphics.Current;
        bool post = graphics.PostProcessing;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (!ViewPass.Needed(level, post))
        {
            DrawScene(runtime, camera, w, h, level, withSky: env.SkyVisible);
            return;
        }
        // The scene must be drawn at the size returned here, not the window's: a 1280x720 window
        // at scale 0.5 gives 640x360.
        var (vw, vh) = viewPass.Begin(w, h, level.ResolutionScale, post);
        // The clear in Render reached only the screen; the pass's picture is now bound and still
        // holds the last frame.
        Raylib.ClearBackground(ToRl(Background(env)));
        DrawScene(runtime, camera, vw, vh, level, withSky: env.SkyVisible);
        viewPass.End(w, h, post);
    }

    /// <summary>
    /// True from BeginMode3D until EndScene, so that Render's catch knows whether a fault left the
    /// 3D mode open.
    /// </summary>
    bool in3D;

    /// <summary>What shows where nothing is drawn: below the sky dome that is the horizon's haze.</summary>
    static Color Background(SceneEnvironment env) => env.SkyVisible ? env.FogColor : env.SkyColor;

    void EndScene()
    {
        // Geometry still waiting in the batch must be drawn before the culling and the matrices
        // change, or it would be drawn with the wrong ones.
        Rlgl.DrawRenderBatchActive();
        // Back to culling back faces, the usual setting, which raylib's 2D drawing expects after
        // DrawScene's reversed one.
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        in3D = false;
    }

    void DrawOverlays()
    {
        if (Canvas == null) return;
        // Low orders are drawn first and so lie underneath; equal orders keep their list order.
        // The sort copies the list before the first draw, so an overlay may add or remove overlays
        // while drawing.
        foreach (var o in Overlays.OrderBy(o => o.Order))
        {
            try { o.Draw(Canvas); }
            catch (Exception e) { Log.Error($"overlay {o.GetType().Name} failed to draw: {e.Message}"); }
        }
    }

    /// <summary>
    /// Draws a camera's view into its own target. EndTextureMode goes back to the screen and not to
    /// an earlier target, so this must not be called while another texture mode is open.
    /// </summary>
    public void RenderToTarget(Runtime runtime, Camera camera)
    {
        if (camera.Target == null) return;
        if (!targets.TryGetValue(camera.Target, out var rt))
        {
            rt = Raylib.LoadRenderTexture(camera.Target.Width, camera.Target.Height);
            targets[camera.Target] = rt;
            // From here on TextureOf returns the target's picture directly, with no upload, so a
            // material can show it like any other texture.
            camera.Target.Texture.GpuHandle = rt.Texture;
        }
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        // Uses the highest level whatever the player has chosen. The sky is left out, so pixels
        // that nothing covers stay transparent.
        DrawScene(runtime, camera, camera.Target.Width, camera.Target.Height, GraphicsSettings.Levels[GraphicsSettings.Highest]);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Draws into whatever target is bound, which the caller has already cleared. Width and height
    /// must be that target's size, since the aspect ratio and the small-mesh test come from them.
    /// </summary>
    void DrawScene(Runtime runtime, Camera camera, int width, int height, QualityLevel level, bool withSky = false)
    {
        UseSmoothTextures(level.SmoothTextures);
        shineOn = level.Shine;
        var env = runtime.ActiveScene.Environment;
        // One light acts as the sun; without one, a fixed white light shines down at a slant. The
        // direction is the way the light travels, not the way to the sun.
        var sun = runtime.FindComponent<Light>();
        var sunDir = sun != null ? sun.Transform.Forward : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        var sunCol = sun != null ? sun.Color * sun.Intensity : new Color(1, 1, 1);
        var eye = camera.Transform.Position;

        Set("sunDirection", sunDir);
        Set("sunColor", new Vector3(sunCol.R, sunCol.G, sunCol.B));
        var amb = env.AmbientColor;
        Set("skyAmbient", new Vector3(amb.R, amb.G, amb.B));
        Set("groundAmbient", new Vector3(amb.R, amb.G, amb.B) * 0.6f);
        Set("viewPos", eye);
        Set("fogColor", new Vector3(env.FogColor.R, env.FogColor.G, env.FogColor.B));
        // A view distance short of the fog draws the fog in closer, so the world fades out before it is cut off.
        float fogEnd = level.Fog && env.FogEnd > 0 ? MathF.Min(env.FogEnd, camera.FarClip) : 0f;
        // Keeps at least 40% of the range for the fade. With FogStart 300, FogEnd 1000 and FarClip
        // 400, the fog ends at 400 and starts at min(300, 240) = 240.
        float fogStart = MathF.Min(env.FogStart, fogEnd * 0.6f);
        Set("fogRange", new Vector2(fogStart, fogEnd));

        float aspect = height > 0 ? (float)width / height : 1f;
        // CreatePerspectiveFieldOfView throws on an angle outside 0 to 180 degrees, on a near
        // distance of zero or less and on a far one not beyond it. The limits prevent this for any
        // near clip of 0 or more.
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(camera.FieldOfView, 1f, 170f) * MathUtil.Deg2Rad, aspect,
            Math.Max(0.01f, camera.NearClip), Math.Max(camera.NearClip + 0.1f, camera.FarClip));
        var rot = camera.Transform.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var m = new Vector3(-1, 1, 1);
        // Vectors are rows here, so the mirror acts first and the look-at then works wholly in
        // mirrored space, which is why eye, target and up are mirrored too. With the eye at the
        // origin facing +Z, the point (2, 0, 5) becomes (-2, 0, 5) and then (2, 0, -5) in view
        // space: still on the right, and in front, since the view looks down -Z.
        var view = Mirror * Matrix4x4.CreateLookAt(eye * m, (eye + fwd) * m, up * m);

        // This camera is a placeholder: the call is needed for raylib's 3D state, and its matrices
        // are replaced just below.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        in3D = true;
        // System.Numerics multiplies row vectors and raylib column vectors, so matrices are
        // transposed on the way over, as in Draw.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetCullFace(0); // cull the faces that reach the screen counter-clockwise: ours are clockwise

        // The view already contains the mirror, so the planes come out in the game's own
        // coordinates and bounds are tested unmirrored.
        var frustum = new Frustum(view * proj);
        // Pixels covered by one unit at distance 1. At height 720 and 90 degrees it is 720 / (2 *
        // 1) = 360, so a unit 10 away covers 36 pixels.
        float pixelsPerUnit = height / (2f * MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 170f) * MathUtil.Deg2Rad / 2f));
        float minPixels = level.MinPixels;
        transparent.Clear();
        opaque.Clear();
        foreach (var r in runtime.FindComponents<MeshRenderer>())
        {
            if (!r.Enabled || !r.Visible || r.Mesh == null || r.Mesh.VertexCount == 0) continue;
            var model = r.Transform.LocalToWorld;
            var (center, radius) = Frustum.WorldSphere(r.Mesh.Bounds, model);
            if (!frustum.Intersects(center, radius)) continue;
            // Left squared, and the size test below is squared to match, which saves a root per
            // mesh. With 360 pixels per unit and a limit of 2, a radius of 0.5 at distance 100
            // covers 1.8 pixels: 32400 < 40000, so it is skipped.
            float dist = Vector3.DistanceSquared(center, eye);
            // Parts a pixel or two across (mirrors, lamps, far trees) cost a whole draw each on software GL.
            if (radius * radius * pixelsPerUnit * pixelsPerUnit < minPixels * minPixels * dist) continue;
            // Only the first material counts, so the list must not be empty; it decides the pass
            // for the whole mesh.
            var mat = r.SharedMaterials[0];
            (mat.Transparent ? transparent : opaque).Add((r, model, dist));
        }
        // Near first: hidden pixels then fail the depth test before the costly lighting runs.
        opaque.Sort((a, b) => a.dist.CompareTo(b.dist));
        foreach (var (r, model, _) in opaque) Draw(r.Mesh!, r.SharedMaterials[0], model);
        // Transparent surfaces blend with what is already in the picture, so the sky has to be
        // there before them.
        if (withSky)
        {
            Rlgl.SetCullFace(1);
            sky.Draw(env, eye, new Vector3(sunCol.R, sunCol.G, sunCol.B), sunDir, env.Clouds != null ? TextureOf(env.Clouds) : white, runtime.Time.UnscaledTime);
            Rlgl.SetCullFace(0);
        }
        // Far first, the reverse of the opaque order, so that each surface blends over those
        // behind it. The order goes by the centres of whole meshes, not by triangle.
        transparent.Sort((a, b) => b.dist.CompareTo(a.dist));
        foreach (var (r, model, _) in transparent) Draw(r.Mesh!, r.SharedMaterials[0], model);
        // The atlas is passed as a function, so it is looked up, and uploaded if need be, only
        // when the drawer asks for it.
        particles.Draw(runtime, new ParticleDrawer.View(eye, rot, sunDir, new Vector3(sunCol.R, sunCol.G, sunCol.B), new Vector3(amb.R, amb.G, amb.B),
            new Vector3(env.FogColor.R, env.FogColor.G, env.FogColor.B), fogStart, fogEnd), () => TextureOf(ParticleAtlas.Texture));

        EndScene();
    }

    /// <summary>
    /// Rewriting the shared material for each mesh works because DrawMesh draws at once instead of
    /// queueing.
    /// </summary>
    void Draw(Mesh mesh, Material mat, Matrix4x4 model)
    {
        draws++;
        triangles += mesh.TriangleCount;
        var gm = Upload(mesh);
        var tex = mat.MainTexture != null ? TextureOf(mat.MainTexture) : white;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.Color);
        Set("shine", new Vector2(shineOn ? mat.Specular : 0f, mat.Shininess));
        Set("emission", mat.Emission);
        Set("unlit", mat.Unlit ? 1f : 0f);
        Set("detail", mat.DetailScale);
        var mask = mat.GetColor("_RedMaskColor");
        // The fourth component is a flag: 1 when the material has a mask colour, 0 when it has
        // none.
        Set("redMask", new Vector4(mask.R, mask.G, mask.B, mat.HasColor("_RedMaskColor") ? 1f : 0f));
        Raylib.DrawMesh(gm.Mesh, material, Matrix4x4.Transpose(model));
    }

    /// <summary>The GPU copy of a texture, uploaded when its pixels changed; render targets are used as they are.</summary>
    public RlTexture TextureOf(Texture2D t)
    {
        if (t.GpuHandle is RlTexture rtTex) return rtTex;
        if (!textures.TryGetValue(t, out var g))
        {
            g = new GpuTexture();
            // Pixels must hold four bytes for each of Width * Height pixels, as the driver reads
            // that many from the pinned array.
            fixed (byte* p = t.Pixels)
            {
                uint id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                g.Texture = new RlTexture { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            // Must come before the filter is set: raylib picks a filter that uses mip levels only
            // if the texture's Mipmaps count is above 1, and this call updates that count.
            Raylib.GenTextureMipmaps(ref g.Texture);
            Raylib.SetTextureFilter(g.Texture, FilterOf(t));
            Raylib.SetTextureWrap(g.Texture, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            g.Version = t.Version;
            textures[t] = g;
        }
        else if (g.Version != t.Version)
        {
            // Refills the existing GPU texture at the size of the first upload, so a texture's
            // size must not change along with its version.
            fixed (byte* p = t.Pixels) Raylib.UpdateTexture(g.Texture, p);
            g.Version = t.Version;
        }
        // The stamp keeps the texture from being released. Callers should ask again each frame
        // rather than keep the result, which may be freed once it goes unstamped.
        g.LastUsed = frame;
        return g.Texture;
    }

    bool smoothTextures = true, shineOn = true;

    TextureFilter FilterOf(Texture2D t) => t.BlendMipLevels && smoothTextures ? TextureFilter.Trilinear : TextureFilter.Bilinear;

    /// <summary>Blending between mip levels reads twice the texels; the quality level can do without.</summary>
    void UseSmoothTextures(bool smooth)
    {
        if (smooth == smoothTextures) return;
        smoothTextures = smooth;
        // Textures already uploaded need switching by hand; later ones get the right filter from
        // FilterOf at upload.
        foreach (var (t, g) in textures) Raylib.SetTextureFilter(g.Texture, FilterOf(t));
    }

    /// <summary>
    /// Returns the mesh's GPU copy, up to date. An unchanged Version costs only a lookup, a changed
    /// one refreshes positions and normals, and a changed TopologyVersion rebuilds everything.
    /// Changes to triangles, UVs, colours or the vertex count must therefore raise TopologyVersion
    /// as well as Version, or they never reach the GPU.
    /// </summary>
    GpuMesh Upload(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var g)) { g = new GpuMesh(); meshes[mesh] = g; }
        g.LastUsed = frame;
        if (g.Version == mesh.Version) return g;
        if (g.Topology != mesh.TopologyVersion || g.Mesh.VaoId == 0)
        {
            if (g.Mesh.VaoId != 0) Raylib.UnloadMesh(g.Mesh);
            g.Mesh = Build(mesh);
            // True asks for buffers meant to be rewritten, as the refresh below does.
            Raylib.UploadMesh(ref g.Mesh, true);
            g.Topology = mesh.TopologyVersion;
        }
        else
        {
            // Only positions and normals move when a car is dented: refresh those two buffers.
            CopyVec3(mesh.Vertices, g.Mesh.Vertices);
            CopyVec3(mesh.Normals, g.Mesh.Normals);
            // Three floats of four bytes each: 1000 vertices make 12000 bytes. In the calls below,
            // 0 and 2 are raylib's buffer slots for positions and normals.
            int bytes = mesh.VertexCount * 12;
            Raylib.UpdateMeshBuffer(g.Mesh, 0, g.Mesh.Vertices, bytes, 0);
            Raylib.UpdateMeshBuffer(g.Mesh, 2, g.Mesh.Normals, bytes, 0);
        }
        g.Version = mesh.Version;
        return g;
    }

    /// <summary>
    /// Fills only the CPU side of a raylib mesh; the caller uploads it and later unloads it. The
    /// arrays come from raylib's allocator because UnloadMesh frees them with raylib's own.
    /// </summary>
    internal static RlMesh Build(Mesh mesh)
    {
        int n = mesh.VertexCount;
        var m = new RlMesh { VertexCount = n, TriangleCount = mesh.TriangleCount };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 12));
        m.Normals = (float*)Raylib.MemAlloc((uint)(n * 12));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 8));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.Triangles.Length * 2));
        CopyVec3(mesh.Vertices, m.Vertices);
        CopyVec3(mesh.Normals, m.Normals);
        fixed (System.Numerics.Vector2* uv = mesh.UV) Buffer.MemoryCopy(uv, m.TexCoords, n * 8, n * 8);
        var tri = mesh.Triangles;
        // Indices are narrowed to 16 bits, so a mesh may use vertex numbers up to 65535 only.
        for (int i = 0; i < tri.Length; i++) m.Indices[i] = (ushort)tri[i];
        // Without colours the pointer stays null, and raylib supplies white for every vertex.
        if (mesh.Colors is { } cols)
        {
            m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                var (r, g, b, a) = cols[i].ToBytes();
                m.Colors[i * 4] = r; m.Colors[i * 4 + 1] = g; m.Colors[i * 4 + 2] = b; m.Colors[i * 4 + 3] = a;
            }
        }
        return m;
    }

    /// <summary>
    /// The target's size is not checked, because src.Length is passed for both limits: dst must
    /// have room for every element of src.
    /// </summary>
    static void CopyVec3(Vector3[] src, float* dst)
    {
        fixed (Vector3* s = src) Buffer.MemoryCopy(s, dst, src.Length * 12, src.Length * 12);
    }

    /// <summary>
    /// What is freed here is not lost: the engine object still has its data, and its next use
    /// uploads it again.
    /// </summary>
    void ReleaseUnused()
    {
        // Meshes of destroyed cars and dropped pictures are freed after ten seconds unused.
        foreach (var (k, g) in meshes.Where(kv => frame - kv.Value.LastUsed > 600).ToList())
        {
            if (g.Mesh.VaoId != 0) Raylib.UnloadMesh(g.Mesh);
            meshes.Remove(k);
        }
        // ToList finishes the search first, so that the dictionary is not changed while it is
        // being read.
        foreach (var (k, g) in textures.Where(kv => frame - kv.Value.LastUsed > 600).ToList())
        {
            Raylib.UnloadTexture(g.Texture);
            textures.Remove(k);
        }
    }

    static void SaveScreen(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Draws still waiting in raylib's batch (the last overlay's text) would be missing from the picture.
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            // raylib chooses the image format by the file's extension and reports failure through
            // the result, not by an exception.
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (ok) Log.Info($"screenshot saved to {full}"); else Log.Error($"screenshot could not be written to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot could not be written to {path}: {e.Message}");
        }
    }

    // Uniforms keep their value between draws: only changes reach the driver, which is costly per call on software GL.
    readonly Dictionary<string, Vector4> uniformCache = new();

    /// <summary>
    /// Remembers the value as well as comparing it, so a caller that gets true must send it. The
    /// cache holds only while all writes to this shader's uniforms go through Set. If 200 meshes in
    /// a row are lit normally, "unlit" is sent at most once.
    /// </summary>
    bool Changed(string name, Vector4 v)
    {
        if (uniformCache.TryGetValue(name, out var old) && old == v) return false;
        uniformCache[name] = v;
        return true;
    }

    /// <summary>
    /// Shorter values are padded with zeros for the comparison; no mix-up can follow, as each name
    /// is set from one place and so with one type.
    /// </summary>
    void Set(string name, float v) { if (Changed(name, new Vector4(v, 0, 0, 0))) Raylib.SetShaderValue(shader, locs[name], v, ShaderUniformDataType.Float); }
    void Set(string name, Vector2 v) { if (Changed(name, new Vector4(v, 0, 0))) Raylib.SetShaderValue(shader, locs[name], v, ShaderUniformDataType.Vec2); }
    void Set(string name, Vector3 v) { if (Changed(name, new Vector4(v, 0))) Raylib.SetShaderValue(shader, locs[name], v, ShaderUniformDataType.Vec3); }
    void Set(string name, Vector4 v) { if (Changed(name, v)) Raylib.SetShaderValue(shader, locs[name], v, ShaderUniformDataType.Vec4); }

    public static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var g in meshes.Values) if (g.Mesh.VaoId != 0) Raylib.UnloadMesh(g.Mesh);
        meshes.Clear();
        foreach (var g in textures.Values) Raylib.UnloadTexture(g.Texture);
        textures.Clear();
        foreach (var t in targets.Values) Raylib.UnloadRenderTexture(t);
        targets.Clear();
        // The shared material's map must not point at a texture we already freed.
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = new RlTexture { Id = Rlgl.GetTextureIdDefault() };
        Raylib.UnloadMaterial(material); // also frees the shader
        // Freed by itself, since the material's map no longer points at it and UnloadMaterial has
        // left it alone.
        Raylib.UnloadTexture(white);
        sky.Dispose();
        viewPass.Dispose();
    }
}

/// <summary>View frustum for skipping meshes that are off screen.</summary>
readonly struct Frustum
{
    /// <summary>
    /// Each plane holds a normal facing inward in XYZ and an offset in W. The normals are not of
    /// unit length, so Intersects divides by it.
    /// </summary>
    readonly Vector4[] planes;

    public Frustum(Matrix4x4 viewProj)
    {
        var m = viewProj;
        // With row vectors, a clip coordinate is the point's product with one column. A point is
        // inside when -w <= x <= w, so column 4 plus or minus column 1 gives left and right, and
        // column 2 bottom and top. The near plane is column 3 alone because System.Numerics maps
        // depth to 0..1, not -1..1.
        planes = new[]
        {
            new Vector4(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41),
            new Vector4(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41),
            new Vector4(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42),
            new Vector4(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42),
            new Vector4(m.M13, m.M23, m.M33, m.M43),
            new Vector4(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43),
        };
    }

    /// <summary>A sphere round a mesh's bounds after the model's scale and turn.</summary>
    public static (Vector3 Center, float Radius) WorldSphere(Bounds local, Matrix4x4 model)
    {
        var e = local.Extents;
        // The rows' lengths are the scales along the mesh's axes. Adding the scaled extents gives
        // at least the box's half diagonal, so the sphere is never too small: extents 1, 2 and 0.5
        // give 3.5, against a true 2.29.
        var r = new Vector3(model.M11, model.M12, model.M13).Length() * e.X
              + new Vector3(model.M21, model.M22, model.M23).Length() * e.Y
              + new Vector3(model.M31, model.M32, model.M33).Length() * e.Z;
        return (Vector3.Transform(local.Center, model), r);
    }

    /// <summary>
    /// False only when the sphere lies wholly outside one plane: at distance -2, a radius of 1.5 is
    /// rejected and 2.5 kept. A sphere just past a corner can still pass, which costs a draw but
    /// never hides a visible mesh.
    /// </summary>
    public bool Intersects(Vector3 c, float r)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            var len = n.Length();
            // A plane without a usable normal can't be divided by its length and rejects nothing.
            if (len < 1e-9f) continue;
            if ((Vector3.Dot(n, c) + p.W) / len < -r) return false;
        }
        return true;
    }
}
