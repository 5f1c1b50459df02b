using BenchmarkDotNet.Attributes;
using Dentwave.Engine.Core;
using Dentwave.Game.Assets;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;
using Dentwave.Game.Dev;

namespace Dentwave.Bench;

/// <summary>
/// Generating the content the game needs at start-up: every car template (plain, networked and police), the
/// arenas, the road pieces, the garage and the sound effects. Pictures and textures are made once per process
/// and cached, so these times are the models' own; the first run of a process adds the textures
/// (measured cold by running the gallery scene).
/// </summary>
[MemoryDiagnoser]
public class ContentBuildBench
{
    [Benchmark]
    public int AllCarTemplates()
    {
        var rt = new Runtime(1);
        CarTemplates.Register(rt);
        int n = 0;
        foreach (var name in rt.Resources.Names.ToList()) n += rt.Resources.Get(name)!.Children.Count;
        return n;
    }

    [Benchmark]
    public int ArenasAndStages()
    {
        var rt = new Runtime(1);
        int n = 0;
        rt.Scenes.Register("all", 0, s =>
        {
            n += Arenas.BuildFreeride(s).Respawns.Count;
            for (int t = 1; t <= Arenas.TrackNames.Length; t++) n += Arenas.BuildTrack(s, t).Coins.Count;
            n += EndlessRoad.Elements().Count + EndlessRoad.Start().Children.Count + EndlessRoad.Finish().Children.Count;
            n += GarageStage.Build(s).CameraPivots.Count;
            n += LobbyBackdrop.Build(s).Children.Count;
        });
        rt.Scenes.LoadNow("all");
        return n;
    }
}
