using System.Collections;
using Dentwave.Engine.Core;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;

namespace Dentwave.Game.Shell;

/// <summary>The boot scene's controller: sends the garage to its main menu, then loads the next scene behind a bar.</summary>
public sealed class FirstScene : Component
{
    /// <summary>Progress shown, 0 at start; the bar is full from 1.</summary>
    public float percent;
    public SceneLoadOperation? async;
    public string nextSceneName = SceneTable.Garage;
    public Image? progressImage;

    public override void OnFirstFrame()
    {
        Engine.Profile?.SetInt(ProfileKeys.MenuIndex, 0);
        StartSequence(LoadNextScene());
    }

    public IEnumerator LoadNextScene()
    {
        yield return new WaitSeconds(0.1f);
        async = Engine.Scenes.LoadAsync(nextSceneName);
        if (async == null) yield break; // the scene table has no such scene: the log says so, the boot screen stays
        yield return LoadProgress.Follow(async, p => percent = p);
    }

    public override void OnFrame()
    {
        if (progressImage != null) progressImage.FillAmount = percent;
    }
}
