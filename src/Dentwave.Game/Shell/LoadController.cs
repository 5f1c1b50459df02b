using System.Collections;
using Dentwave.Engine.Core;

namespace Dentwave.Game.Shell;

/// <summary>Loads "DemoGlobalMap" three seconds after its scene starts, once the load is ready.</summary>
public sealed class LoadController : Component
{
    public override void OnFirstFrame() => StartSequence(Run());

    IEnumerator Run()
    {
        yield return new WaitSeconds(3f);
        var load = Engine.Scenes.LoadAsync(SceneTable.DemoGlobalMap);
        if (load == null) yield break;
        load.AllowActivation = false;
        while (!load.IsDone)
        {
            if (load.Progress == 0.9f) load.AllowActivation = true;
            yield return null;
        }
    }
}
