using System.Runtime.InteropServices;

namespace RampRider.Desktop.Host;

/// <summary>
/// The checks before the window is asked for that need no connection to the display: that there
/// is one to connect to, and that the X11 and OpenGL libraries are installed. Whether the display
/// itself can give an OpenGL window is learnt while the window opens (see <see cref="WindowOpening"/>):
/// a connection of our own would be a client of its own, and a fresh virtual display resets when
/// its last client leaves.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>True when the window can be asked for; otherwise false with the reason.</summary>
    public static bool Check(out string? error)
    {
        error = null;
        // Windows and macOS always have a desktop to open a window on.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            error = "there is no display to open the window on (DISPLAY is not set); use --headless, or run under xvfb-run";
        else if (!NativeLibrary.TryLoad("libX11.so.6", out _))
            error = "the X11 library (libX11.so.6) is not installed";
        else if (!NativeLibrary.TryLoad("libGL.so.1", out _))
            error = "OpenGL (libGL.so.1) is not installed";
        return error == null;
    }
}
