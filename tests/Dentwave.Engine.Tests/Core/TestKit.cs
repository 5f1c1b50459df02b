/*
 * Gives tests a seeded runtime whose first listed scene is already loaded, a fixed-step way to
 * advance it, and a component that logs its callbacks as "label.event" strings so their order can
 * be asserted.
 */
using Dentwave.Engine.Core;

namespace Dentwave.Engine.Tests.Core;

/// <summary>A runtime with one empty scene per name, stepped at 1/60 s.</summary>
static class TestKit
{
    public static Runtime NewRuntime(params (string name, Action<Scene> build)[] scenes)
    {
        var rt = new Runtime(seed: 7);
        int i = 0;
        // Indices count up from 0 in argument order. With no arguments a lone "empty" scene takes
        // index 0, so Table[0] below exists either way.
        foreach (var (name, build) in scenes) rt.Scenes.Register(name, i++, build);
        if (scenes.Length == 0) rt.Scenes.Register("empty", 0, _ => { });
        rt.Scenes.LoadNow(rt.Scenes.Table[0].Name);
        return rt;
    }

    public static void Frames(this Runtime rt, int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) rt.Tick(dt);
    }
}

/// <summary>Writes every callback it receives into a shared journal.</summary>
class Recorder : Component
{
    /// <summary>
    /// Several recorders can be given the same list, which interleaves their callbacks; Label then
    /// tells them apart.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "r";
    void Add(string what) => Journal.Add($"{Label}.{what}");
    public override void OnCreated() => Add("created");
    public override void OnEnabled() => Add("enabled");
    public override void OnDisabled() => Add("disabled");
    public override void OnFirstFrame() => Add("first");
    public override void OnFrame() => Add("frame");
    public override void OnPhysicsStep() => Add("physics");
    public override void OnAfterFrame() => Add("after");
    public override void OnDestroyed() => Add("destroyed");
}
