using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RampRider.Engine;

namespace RampRider.Desktop.Host;

/// <summary>
/// Opens the window library's window. The library does not survive a failed start: it goes on to
/// use the window and GL context it never got, and crashes. The only word of the failure is its
/// log, so while the window opens that log comes here, and a line that means the window cannot be
/// made hands its reason to the caller, which ends the process before the library gets control back.
/// Nothing here talks to the display itself: a fresh virtual display resets when its last client
/// leaves, so a check of our own would pull the display out from under the window.
/// </summary>
internal static unsafe class WindowOpening
{
    // The window library's error codes (raylib reports them as "GLFW: Error: CODE Description: TEXT").
    const int OutOfMemory = 0x00010005, ApiUnavailable = 0x00010006, VersionUnavailable = 0x00010007,
              PlatformError = 0x00010008, FormatUnavailable = 0x00010009, PlatformUnavailable = 0x0001000E;

    const string Hint = "; --headless runs without a window";

    static Action<string>? _fail;
    static bool _forward;
    static string? _lastError;

    /// <summary>
    /// Opens the window. <paramref name="fail"/> gets the reason when it cannot and must end the
    /// process (returning would hand control back to a library about to crash). The library's
    /// warnings go to the game's log when <paramref name="forwardLog"/> is set; once the window is
    /// open its logging is its own again, at warning level.
    /// </summary>
    public static void Open(int width, int height, string title, Action<string> fail, bool forwardLog = true)
    {
        _fail = fail;
        _forward = forwardLog;
        _lastError = null;
        // The library's errors are warnings: anything quieter would hide them from the callback.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLibraryLog);
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            Raylib.SetTraceLogCallback(null);
            _fail = null;
        }
    }

    /// <summary>What the window library said last while the window opened (for a failure that gives no reason of its own).</summary>
    public static string? LastError => _lastError;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnLibraryLog(int level, sbyte* format, sbyte* args)
    {
        // An exception must not cross back into native code: it would end the process uncleanly.
        try
        {
            string line;
            try { line = Logging.GetLogMessage((nint)format, (nint)args); }
            catch (Exception) { line = Marshal.PtrToStringUTF8((nint)format) ?? ""; }
            var failure = Failure(line, Environment.GetEnvironmentVariable("DISPLAY"), ref _lastError);
            if (failure != null && _fail is { } fail)
            {
                _fail = null;
                // Should the handler come back, the process still must not.
                try { fail(failure); }
                finally { Environment.Exit(1); }
            }
            if (!_forward) return;
            if (level >= (int)TraceLogLevel.Error) Log.Error($"---- window library: {line}");
            else Log.Warning($"---- window library: {line}");
        }
        catch (Exception e)
        {
            try { Log.Warning($"---- the window library's log could not be read: {e.Message}"); } catch (Exception) { }
        }
    }

    /// <summary>
    /// The reason the window cannot open when this line of the window library's log says so, or
    /// null. <paramref name="lastError"/> keeps the last error's text, for the library's own
    /// "failed" lines that give none.
    /// </summary>
    internal static string? Failure(string line, string? display, ref string? lastError)
    {
        const string errorPrefix = "GLFW: Error: ", descriptionMark = " Description: ";
        if (line.StartsWith(errorPrefix, StringComparison.Ordinal))
        {
            int mark = line.IndexOf(descriptionMark, StringComparison.Ordinal);
            string codeText = mark < 0 ? line[errorPrefix.Length..] : line[errorPrefix.Length..mark];
            string text = mark < 0 ? "" : line[(mark + descriptionMark.Length)..].Trim();
            lastError = text.Length > 0 ? text : lastError;
            if (!int.TryParse(codeText.Trim(), out int code)) return null;
            return code switch
            {
                PlatformUnavailable => $"the display{(string.IsNullOrEmpty(display) ? "" : " " + display)} cannot be opened ({text}); use --headless, or run under xvfb-run",
                ApiUnavailable when text.Contains("GLX", StringComparison.Ordinal) => "the display has no OpenGL (GLX) support" + Hint,
                ApiUnavailable => $"OpenGL is not available on this display ({text})" + Hint,
                VersionUnavailable => $"the display's OpenGL cannot give the version 3.3 context the game draws with ({text})" + Hint,
                FormatUnavailable => $"the display offers no OpenGL pixel format the game can draw with ({text})" + Hint,
                OutOfMemory => "there is not enough memory to open the window" + Hint,
                PlatformError when text.Contains("Failed to create window", StringComparison.OrdinalIgnoreCase)
                                || text.Contains("Failed to create context", StringComparison.OrdinalIgnoreCase)
                    => $"the window could not be created ({text})" + Hint,
                // Anything else (a missing input method, a hint the driver ignores) leaves the window usable.
                _ => null,
            };
        }
        // The library's own lines when its start fails, and the GL functions it could not load.
        if (line.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal) ||
            line.StartsWith("SYSTEM: Failed to initialize", StringComparison.Ordinal) ||
            line.StartsWith("GLAD: Cannot load", StringComparison.Ordinal))
            return $"the window could not be opened ({lastError ?? line})" + Hint;
        return null;
    }

    const int GL_SAMPLES = 0x80A9;

    /// <summary>The samples per pixel of the window's framebuffer (after it opened), or -1 when the driver does not say.</summary>
    public static int Samples()
    {
        if (!OpenGlFunctions.TryGet("glGetIntegerv", out var fn)) return -1;
        int samples = -1;
        ((delegate* unmanaged<int, int*, void>)fn)(GL_SAMPLES, &samples);
        return samples;
    }
}
