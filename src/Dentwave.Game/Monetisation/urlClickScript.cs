using Dentwave.Engine.Core;
using Dentwave.Game.Platform;

namespace Dentwave.Game.Monetisation;

/// <summary>A button's handler that opens a configured web address.</summary>
public sealed class urlClickScript : Component
{
    public string URL = "";

    public void OpenURL() => LinkOpener.Of(Engine).Open(URL);
}
