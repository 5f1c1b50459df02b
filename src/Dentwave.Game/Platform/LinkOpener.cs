using Dentwave.Engine.Core;
using Dentwave.Engine.Hosting;

namespace Dentwave.Game.Platform;

/// <summary>Opens a web address with the system's browser: http and https addresses only.</summary>
public interface ILinkOpener
{
    /// <summary>False when the address was refused or could not be handed over.</summary>
    bool Open(string address);
}

public static class LinkOpener
{
    /// <summary>The opener in the runtime's services; else the desktop's browser, or with no window only a log line.</summary>
    public static ILinkOpener Of(Runtime runtime) =>
        runtime.Services.Get<ILinkOpener>() ?? (runtime.Renderer.IsReal ? Browser.Instance : NoWindow.Instance);

    sealed class Browser : ILinkOpener
    {
        public static readonly Browser Instance = new();
        public bool Open(string address) => Desktop.OpenUrl(address);
    }

    /// <summary>Without a window there is no one at the desktop to read the page (tests, headless playtests).</summary>
    sealed class NoWindow : ILinkOpener
    {
        public static readonly NoWindow Instance = new();

        public bool Open(string address)
        {
            if (!Desktop.IsOpenable(address, out var uri))
            {
                Log.Warn($"not opening '{address}': only http and https addresses are opened");
                return false;
            }
            Log.Info($"no window: {uri!.AbsoluteUri} is not opened");
            return false;
        }
    }
}
