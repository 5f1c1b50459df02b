using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;

namespace Dentwave.Bench;

/// <summary>
/// What the arenas' look costs to draw: the hot-pursuit view at High with the sky dome, the ground pictures' second,
/// larger scale and their full-size pictures each taken away in turn (see <see cref="FrameRounds"/>):
/// <c>dotnet run -c Release --project bench/Dentwave.Bench -- --look-rounds 30</c>.
/// </summary>
static class LookRounds
{
    sealed record Case(string Name, bool Sky, bool Detail, bool FullSizePictures);

    public static void Run(int rounds)
    {
        using var view = new PursuitView(Dentwave.Engine.Rendering.GraphicsSettings.Highest, false);
        var env = view.Runtime.ActiveScene.Environment;
        // The ground materials are the ones laid at a second scale.
        var grounds = view.Runtime.FindComponents<MeshRenderer>().SelectMany(r => r.SharedMaterials).Where(m => m.DetailScale > 0).Distinct()
            .Select(m => (Material: m, Detail: m.DetailScale, Full: m.MainTexture!, Half: Half(m.MainTexture!))).ToList();
        Case[] cases =
        {
            new("as built", true, true, true),
            new("no sky dome (screen cleared)", false, true, true),
            new("no second scale", true, false, true),
            new("ground pictures at half size", true, true, false),
            new("none of these", false, false, false),
        };
        var results = FrameRounds.Measure(view.Runtime, cases, c =>
        {
            env.SkyVisible = c.Sky;
            foreach (var g in grounds)
            {
                g.Material.DetailScale = c.Detail ? g.Detail : 0f;
                g.Material.MainTexture = c.FullSizePictures ? g.Full : g.Half;
            }
        }, rounds);
        var built = results[cases[0]];
        Console.WriteLine($"{rounds} rounds of 20 frames a case, 1280x720, {grounds.Count} ground materials");
        Console.WriteLine("| case | median frame | middle half | processor time a frame | vs as built |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var c in cases)
        {
            var r = results[c];
            Console.WriteLine($"| {c.Name} | {r.Median:0.00} ms | {r.LowerQuartile:0.00}–{r.UpperQuartile:0.00} ms | {r.ProcessorTime:0.00} ms | {r.ProcessorTime / built.ProcessorTime:0.00}× |");
        }
    }

    /// <summary>The picture at half its size, each pixel the mean of four.</summary>
    static Texture2D Half(Texture2D t)
    {
        var h = new Texture2D(Math.Max(1, t.Width / 2), Math.Max(1, t.Height / 2), t.Name + "Half");
        for (int y = 0; y < h.Height; y++)
            for (int x = 0; x < h.Width; x++)
            {
                var a = t.GetPixel(2 * x, 2 * y); var b = t.GetPixel(2 * x + 1, 2 * y);
                var c = t.GetPixel(2 * x, 2 * y + 1); var d = t.GetPixel(2 * x + 1, 2 * y + 1);
                h.SetPixel(x, y, new Color((a.R + b.R + c.R + d.R) / 4, (a.G + b.G + c.G + d.G) / 4, (a.B + b.B + c.B + d.B) / 4, 1));
            }
        h.MarkChanged();
        return h;
    }
}
