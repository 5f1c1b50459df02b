using System.Diagnostics;
using Dentwave.Engine.Core;

namespace Dentwave.Engine.Hosting;

/// <summary>Hands web addresses to the desktop's browser.</summary>
public static class Desktop
{
    /// <summary>Only absolute http and https addresses; anything else is refused with a log line.</summary>
    public static bool IsOpenable(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        uri = u;
        return true;
    }

    /// <summary>Opens the address with the desktop's opener, passed as one argument and never through a shell.</summary>
    public static bool OpenUrl(string? address, Func<ProcessStartInfo, Process?>? start = null)
    {
        if (!IsOpenable(address, out var uri))
        {
            Log.Warn($"not opening '{address}': only http and https addresses are opened");
            return false;
        }
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(uri!.AbsoluteUri);
        try
        {
            using var p = (start ?? Process.Start)(psi);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
