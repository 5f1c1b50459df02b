/*
 * Checks how scenes replace each other, both directly and through an asynchronous load that can be
 * held back. The tests share a two-scene setup in which one boot object marks itself persistent
 * and another does not, so a lookup by name shows what survived. Requests take effect while frames
 * run, so each test steps the runtime before looking at the result.
 */
using Dentwave.Engine.Core;

namespace Dentwave.Engine.Tests.Core;

public class SceneTests
{
    sealed class Keeper : Component
    {
        public override void OnCreated() => Engine.DontDestroyOnLoad(SceneObject);
    }

    /// <summary>
    /// List order gives the build index: boot is 0 and starts active, garage is 1.
    /// </summary>
    static Runtime TwoScenes() => TestKit.NewRuntime(
        ("boot", s => { s.Create("Music").AddComponent<Keeper>(); s.Create("BootOnly"); }),
        ("garage", s => s.Create("MainScript")));

    [Fact]
    public void Async_load_holds_at_point_nine_until_activation_is_allowed()
    {
        var rt = TwoScenes();
        var op = rt.Scenes.LoadAsync("garage")!;
        op.AllowActivation = false;
        Assert.Equal(0f, op.Progress);
        rt.Frames(1);
        Assert.Equal(0f, op.Progress);
        rt.Frames(30);
        // With activation held back, progress stops at 0.9 and the old scene stays active however
        // many frames pass.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("boot", rt.Scenes.ActiveName);
        Assert.Null(rt.Find("MainScript"));

        // Starts at -1, which is no valid index, so the later check proves that the event fired.
        int loadedAt = -1;
        rt.Scenes.SceneLoaded += (_, index) => loadedAt = index;
        op.AllowActivation = true;
        rt.Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("garage", rt.Scenes.ActiveName);
        Assert.Equal(1, rt.Scenes.ActiveBuildIndex);
        Assert.Equal(1, loadedAt);
        Assert.NotNull(rt.Find("MainScript"));
        Assert.Null(rt.Find("BootOnly"));
    }

    [Fact]
    public void A_second_async_request_during_a_load_returns_the_running_one()
    {
        var rt = TwoScenes();
        var first = rt.Scenes.LoadAsync("garage");
        // Index 1 is the same garage scene, asked for by number instead of by name.
        var second = rt.Scenes.LoadAsync(1);
        Assert.Same(first, second);
    }

    [Fact]
    public void Persistent_objects_survive_loads_and_a_reload_makes_a_second_copy()
    {
        var rt = TwoScenes();
        Assert.Single(rt.FindComponents<Keeper>());
        rt.Scenes.Load("garage");
        rt.Frames(1);
        Assert.NotNull(rt.Find("Music"));
        Assert.Equal(0f, rt.Time.TimeSinceSceneLoad, 3);
        rt.Scenes.Load(0);
        rt.Frames(1);
        // Loading boot again builds a new Music object beside the one that survived, and nothing
        // merges them.
        Assert.Equal(2, rt.FindComponents<Keeper>().Count);
    }

    [Fact]
    public void Unknown_scene_is_refused_and_the_current_one_stays()
    {
        var rt = TwoScenes();
        Assert.False(rt.Scenes.Load("endless"));
        Assert.Null(rt.Scenes.LoadAsync(9));
        // Gives a wrongly queued load the chance to show itself before the active scene is
        // checked.
        rt.Frames(2);
        Assert.Equal("boot", rt.Scenes.ActiveName);
    }
}
