using System.Runtime.InteropServices;

namespace RampRider.Desktop.Host;

/// <summary>
/// Checks, before the window is asked for, that an X display with OpenGL is there and whether it
/// offers 4× multisampling. The window library does not survive a failed start (it goes on to use
/// a GL context it never got), so the host has to know beforehand. The check's connection is kept
/// open until the window has closed: a fresh virtual display resets when its last client leaves,
/// and a check that hung up just before the window connected would catch it mid-reset.
/// </summary>
internal static unsafe class DisplayProbe
{
    const int GLX_DOUBLEBUFFER = 5, GLX_DEPTH_SIZE = 12, GLX_DRAWABLE_TYPE = 0x8010, GLX_RENDER_TYPE = 0x8011,
              GLX_X_RENDERABLE = 0x8012, GLX_SAMPLE_BUFFERS = 100000, GLX_SAMPLES = 100001,
              GLX_WINDOW_BIT = 1, GLX_RGBA_BIT = 1;

    static nint _held, _closeDisplay;

    /// <summary>True when the window can be opened; <paramref name="multisample"/> tells whether 4× MSAA can be asked for.</summary>
    public static bool Check(out bool multisample, out string? error)
    {
        multisample = true;
        error = null;
        // Windows and macOS always have a desktop to open a window on.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            error = "there is no display to open the window on (DISPLAY is not set); use --headless, or run under xvfb-run";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            error = "the X11 library (libX11.so.6) is not installed";
            return false;
        }
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            error = "OpenGL (libGL.so.1) is not installed";
            return false;
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openDisplay) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeDisplay) ||
            !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen) ||
            !NativeLibrary.TryGetExport(x11, "XFree", out var xFree) ||
            !NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var queryExtension) ||
            !NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var chooseConfig))
        {
            // Unusual libraries: let the window library try on its own.
            return true;
        }

        var display = ((delegate* unmanaged<nint, nint>)openDisplay)(0);
        if (display == 0)
        {
            error = $"the display {Environment.GetEnvironmentVariable("DISPLAY")} cannot be opened; use --headless, or run under xvfb-run";
            return false;
        }
        try
        {
            int errBase, evtBase;
            if (((delegate* unmanaged<nint, int*, int*, int>)queryExtension)(display, &errBase, &evtBase) == 0)
            {
                error = "the display has no OpenGL (GLX) support";
                return false;
            }
            int screen = ((delegate* unmanaged<nint, int>)defaultScreen)(display);
            var choose = (delegate* unmanaged<nint, int, int*, int*, nint>)chooseConfig;
            var free = (delegate* unmanaged<nint, int>)xFree;

            int* plain = stackalloc int[] { GLX_X_RENDERABLE, 1, GLX_DRAWABLE_TYPE, GLX_WINDOW_BIT, GLX_RENDER_TYPE, GLX_RGBA_BIT, GLX_DOUBLEBUFFER, 1, GLX_DEPTH_SIZE, 16, 0 };
            int count = 0;
            var configs = choose(display, screen, plain, &count);
            if (configs != 0) free(configs);
            if (configs == 0 || count == 0)
            {
                error = "the display offers no double-buffered OpenGL visual";
                return false;
            }

            int* msaa = stackalloc int[] { GLX_X_RENDERABLE, 1, GLX_DRAWABLE_TYPE, GLX_WINDOW_BIT, GLX_RENDER_TYPE, GLX_RGBA_BIT, GLX_DOUBLEBUFFER, 1, GLX_DEPTH_SIZE, 16, GLX_SAMPLE_BUFFERS, 1, GLX_SAMPLES, 4, 0 };
            count = 0;
            configs = choose(display, screen, msaa, &count);
            if (configs != 0) free(configs);
            multisample = configs != 0 && count > 0;
            Release();
            _held = display;
            _closeDisplay = closeDisplay;
            display = 0;
            return true;
        }
        finally
        {
            if (display != 0) ((delegate* unmanaged<nint, int>)closeDisplay)(display);
        }
    }

    /// <summary>Hangs up the check's connection (after the window has closed).</summary>
    public static void Release()
    {
        if (_held == 0) return;
        ((delegate* unmanaged<nint, int>)_closeDisplay)(_held);
        _held = 0;
    }
}
