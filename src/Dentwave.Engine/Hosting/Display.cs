using System.Runtime.InteropServices;

namespace Dentwave.Engine.Hosting;

/// <summary>Finds out, without touching the GPU, whether a window can be opened at all.</summary>
public static class Display
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    /// <summary>Null when a display is reachable; otherwise why not, in one line.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland)) return "no display found (DISPLAY is not set)";
        if (string.IsNullOrEmpty(x)) return null; // Wayland without X: let the window library try
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"cannot reach the display {x}";
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException) { return "the X11 client library (libX11.so.6) is not installed"; }
    }
}
