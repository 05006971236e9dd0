using System.Runtime.InteropServices;

namespace Flindle.Desktop;

/// <summary>Tells, before the window is opened, whether it can be. The window library on Linux
/// speaks X11 only and crashes inside InitWindow when no X server answers, so the host asks
/// Xlib itself first (XWayland serves Wayland sessions).</summary>
static class DisplayProbe
{
    /// <summary>Why no window can open, or null when one can (or this system cannot tell).</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "DISPLAY is not set"
                : "DISPLAY is not set, and the window needs X11 or XWayland";
        return CanConnect() ? null : $"no X server answers on DISPLAY {display}";
    }

    static bool CanConnect()
    {
        try
        {
            var d = XOpenDisplay(0);
            if (d == 0) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libX11.so.6")]
    static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(nint display);
}
