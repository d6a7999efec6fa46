using System.Runtime.InteropServices;

namespace Zerin.Platform.Desktop;

/// <summary>
/// Tells whether a window can be opened. Opening a window with no reachable X display crashes the process inside the
/// native library, so the host asks Xlib first.
/// </summary>
public static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    private static readonly object Gate = new();
    private static nint _held;

    /// <summary>Closes the connection the check kept open; call once the window is open.</summary>
    public static void Release()
    {
        lock (Gate)
        {
            if (_held == 0) return;
            XCloseDisplay(_held);
            _held = 0;
        }
    }

    /// <summary>True when a display answers (always true off Linux, where the window system is always there).</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set (run under a desktop session or xvfb-run, or use --headless)"
                : "no X display: DISPLAY is not set (a Wayland session needs XWayland), or use --headless";
            return false;
        }
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0) { reason = $"the display {display} cannot be reached (or use --headless)"; return false; }
            // Kept open until the window exists: an X server with no client left resets itself, and a window opened
            // during that reset fails (and crashes inside the native library).
            lock (Gate) { if (_held != 0) XCloseDisplay(_held); _held = d; }
            return true;
        }
        catch (DllNotFoundException)
        {
            reason = "libX11 is not installed (apt-get install libx11-6), or use --headless";
            return false;
        }
    }
}
