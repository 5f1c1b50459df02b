using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;
using Jitter2.Collision.Shapes;

namespace Dentwave.Engine.Tests.Core;

/// <summary>Faults outside the components' callbacks: each is logged once with its scene, reported, and the game goes on.</summary>
public class SceneFaultTests
{
    public enum Site { Builder, AsyncBuilder, PhysicsStep, SceneLoadedListener, Renderer }

    [Theory]
    [InlineData(Site.Builder, "broken", SceneFault.Building)]
    [InlineData(Site.AsyncBuilder, "broken", SceneFault.Building)]
    [InlineData(Site.PhysicsStep, "shaky", SceneFault.PhysicsStep)]
    [InlineData(Site.SceneLoadedListener, "shaky", SceneFault.SceneLoadedListener)]
    [InlineData(Site.Renderer, "shaky", SceneFault.Drawing)]
    public void A_fault_is_logged_once_with_its_scene_reported_and_the_frames_go_on(Site site, string scene, string where)
    {
        // The log is shared with tests running alongside: this run's faults carry a mark of their own.
        var mark = Guid.NewGuid().ToString("N");
        var rt = TestKit.NewRuntime(
            ("home", s => s.Create("Home").AddComponent<Recorder>()),
            ("broken", s => { s.Create("HalfBuilt"); throw new InvalidOperationException(mark); }),
            ("shaky", s =>
            {
                s.Create("Ticker").AddComponent<Recorder>();
                if (site == Site.PhysicsStep) s.Create("Crate").AddComponent<BrokenCollider>().mark = mark;
            }));
        var faults = new List<SceneFault>();
        rt.Faulted += faults.Add;
        if (site == Site.SceneLoadedListener) rt.Scenes.SceneLoaded += (_, _) => throw new InvalidOperationException(mark);
        var heard = new List<string>();
        rt.Scenes.SceneLoaded += (name, _) => heard.Add(name);
        if (site == Site.Renderer) rt.Renderer = new ThrowingRenderer(mark);
        int logged = Log.FaultCount;

        SceneLoadOperation? load = null;
        switch (site)
        {
            case Site.Builder: rt.Scenes.Load("broken"); break;
            case Site.AsyncBuilder: load = rt.Scenes.LoadAsync("broken"); break;
            default: rt.Scenes.Load("shaky"); break;
        }
        for (int i = 0; i < 30; i++)
        {
            rt.Tick(1f / 60f);
            rt.Render();
        }

        var fault = Assert.Single(faults);
        Assert.Equal((scene, where), (fault.Scene, fault.Where));
        Assert.True(Log.FaultCount > logged);
        var line = Assert.Single(Log.Recent, l => l.Contains(mark, StringComparison.Ordinal));
        Assert.StartsWith($"scene '{scene}': {where} failed", line);
        // A scene that could not be built changes nothing; one that broke later keeps running.
        var running = site is Site.Builder or Site.AsyncBuilder ? "Home" : "Ticker";
        Assert.Equal(site is Site.Builder or Site.AsyncBuilder ? "home" : "shaky", rt.Scenes.ActiveName);
        Assert.Contains("r.frame", rt.Find(running)!.GetComponent<Recorder>()!.Journal);
        if (load != null) Assert.True(load.IsDone && load.Failed);
        if (site == Site.SceneLoadedListener) Assert.Equal(["shaky"], heard); // the other listeners still hear
    }

    [Fact]
    public void The_same_fault_in_the_next_scene_is_reported_again()
    {
        // The log is shared with tests running alongside: this run's faults carry a mark of their own.
        var mark = Guid.NewGuid().ToString("N");
        var rt = TestKit.NewRuntime(("a", _ => { }), ("b", _ => { }));
        rt.Renderer = new ThrowingRenderer("the GPU said no");
        var faults = new List<SceneFault>();
        rt.Faulted += faults.Add;

        rt.Render();
        rt.Render();
        rt.Scenes.Load("b");
        rt.Tick(1f / 60f);
        rt.Render();

        Assert.Equal(["a", "b"], faults.Select(f => f.Scene));
    }

    /// <summary>A collider whose shape cannot be made: the world fails inside its step.</summary>
    sealed class BrokenCollider : Collider
    {
        public string mark = "";
        internal override RigidBodyShape? CreateShape(Vector3 scale) => throw new InvalidOperationException(mark);
    }

    sealed class ThrowingRenderer(string mark) : IRenderer
    {
        public bool IsReal => false;
        public Vector2 ScreenSize => new(1280, 720);
        public void Render(Runtime runtime) => throw new InvalidOperationException(mark);
        public void RequestScreenshot(string path) { }
        public void RenderToTarget(Runtime runtime, Camera camera) { }
        public List<IOverlay> Overlays { get; } = new();
        public int QualityLevel { get; set; }
        public void Dispose() { }
    }
}
