using System.Collections;
using Dentwave.Engine.Core;

namespace Dentwave.Game.Shell;

/// <summary>How a scene controller follows a background scene load with its progress bar.</summary>
public static class LoadProgress
{
    /// <summary>
    /// Waits frame by frame until <paramref name="load"/> is done, reporting the share shown on the bar: the
    /// progress itself below 0.9, then progress / 0.9, so the bar is full once the scene is ready to show.
    /// </summary>
    public static IEnumerator Follow(SceneLoadOperation load, Action<float> report)
    {
        load.AllowActivation = true;
        while (!load.IsDone)
        {
            float p = load.Progress;
            if (p < 0.9f) report(p);
            else
            {
                report(p / 0.9f);
                load.AllowActivation = true;
            }
            yield return null;
        }
    }
}
