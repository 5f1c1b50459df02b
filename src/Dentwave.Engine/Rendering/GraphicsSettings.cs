using Dentwave.Engine.Core;

namespace Dentwave.Engine.Rendering;

/// <summary>
/// What one quality level spends. On software GL most of a frame is spent per pixel, and most of that on reading
/// textures, so the levels trade the view's resolution, texture filtering and the shine first, then the smallest
/// part drawn, fog and how thick the particle effects are.
/// </summary>
/// <param name="MinPixels">Meshes that would cover fewer pixels across than this are skipped.</param>
/// <param name="Fog">Distance fog in the lit shader.</param>
/// <param name="ResolutionScale">The 3D view is drawn at this share of the window's size and scaled up pixel for
/// pixel (the widgets stay sharp); 1/2 or 1/3 keep the pixels even.</param>
/// <param name="ParticleShare">Share of the particles every effect emits and keeps.</param>
/// <param name="SmoothTextures">Textures blend between their sizes (trilinear); off, each pixel reads one size.</param>
/// <param name="Shine">Highlights and rim light on shiny paint.</param>
public sealed record QualityLevel(string Name, float MinPixels, bool Fog, float ResolutionScale, float ParticleShare, bool SmoothTextures, bool Shine);

/// <summary>
/// The picture settings of one running game: the quality level and the post-process pass. The renderer reads
/// them every frame; headless, only the particle share has an effect.
/// </summary>
public sealed class GraphicsSettings
{
    /// <summary>Best first: a fresh profile's level 0 shows the game at its best, which even software GL keeps at 60 fps.</summary>
    public static readonly IReadOnlyList<QualityLevel> Levels =
    [
        new("High", MinPixels: 0.75f, Fog: true, ResolutionScale: 1f, ParticleShare: 1f, SmoothTextures: true, Shine: true),
        new("Medium", MinPixels: 1.5f, Fog: true, ResolutionScale: 2f / 3f, ParticleShare: 0.7f, SmoothTextures: false, Shine: true),
        new("Low", MinPixels: 2.5f, Fog: false, ResolutionScale: 0.5f, ParticleShare: 0.4f, SmoothTextures: false, Shine: false),
    ];

    public const int Highest = 0;

    readonly Particles particles;
    int level = Highest;

    GraphicsSettings(Particles particles) => this.particles = particles;

    /// <summary>Index into <see cref="Levels"/>; a game that never sets one draws at the highest.</summary>
    public int Level => level;

    public QualityLevel Current => Levels[level];

    /// <summary>Switches to a level at once, the costly parts (the view's resolution) included; false for a level that does not exist.</summary>
    public bool SetLevel(int index)
    {
        if (index < 0 || index >= Levels.Count)
        {
            Log.Warn($"quality level {index} does not exist (0 to {Levels.Count - 1}); keeping {Current.Name}");
            return false;
        }
        level = index;
        particles.Share = Levels[index].ParticleShare;
        return true;
    }

    /// <summary>The post-process pass: a glow round bright lamps and fire, a gentle colour grade and a vignette. Off draws the plain picture.</summary>
    public bool PostProcessing { get; set; }

    /// <summary>The settings of this game, made on first use.</summary>
    public static GraphicsSettings Of(Runtime runtime)
    {
        var s = runtime.Services.Get<GraphicsSettings>();
        if (s == null) runtime.Services.Set(s = new GraphicsSettings(Particles.Of(runtime)));
        return s;
    }
}
