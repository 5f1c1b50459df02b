using Dentwave.Engine.Core;

namespace Dentwave.Game.Shell;

/// <summary>Keeps its object alive across scene loads.</summary>
public sealed class DontDestroy : Component
{
    public override void OnFirstFrame() => Engine.DontDestroyOnLoad(SceneObject);
}
