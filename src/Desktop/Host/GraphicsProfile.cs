using System.Runtime.InteropServices;
using RampRider.Engine;

namespace RampRider.Desktop.Host;

/// <summary>How the window draws: the full look, or the software-GL profile that trades detail for a steady frame.</summary>
internal enum GraphicsProfile { Full, Software }

/// <summary>
/// Chooses the profile. The setting "graphics.profile" is auto (the default), software or full;
/// auto means software when OpenGL is a CPU renderer (llvmpipe, softpipe, swrast). Multisampling
/// and the renderer's thread count have to be settled before the window opens, so auto first
/// guesses from the machine (forced software GL, no GPU device) and the renderer string, read once
/// the window is open, decides the rest.
/// </summary>
internal static unsafe class GraphicsProfiles
{
    public const string SettingKey = "graphics.profile";
    /// <summary>
    /// The software renderer's threads for a mid-sized window (above <see cref="SmallWindowPixels"/>,
    /// below <see cref="LargeWindowPixels"/>): each one more costs CPU in handing work around.
    /// </summary>
    public const int SoftwareThreads = 4;
    /// <summary>
    /// Threads for a window of <see cref="LargeWindowPixels"/> or more (and a fullscreen start):
    /// at 1920×1080 four leave the heaviest level's slowest frames at 18–19 ms, six bring them
    /// under a 60 Hz frame for a few per cent more CPU a frame.
    /// </summary>
    public const int LargeWindowThreads = 6;
    /// <summary>The smallest window (in pixels) drawn with <see cref="LargeWindowThreads"/>: 1920×1080.</summary>
    public const long LargeWindowPixels = 1920L * 1080;
    /// <summary>
    /// Threads for a window up to <see cref="SmallWindowPixels"/>: at 1280×720 two keep 60 frames
    /// a second on the heaviest level and spend less CPU a frame than four, which mostly wait on
    /// each other there.
    /// </summary>
    public const int SmallWindowThreads = 2;
    /// <summary>The largest window (in pixels) drawn with <see cref="SmallWindowThreads"/>: 1366×768 and below.</summary>
    public const long SmallWindowPixels = 1366L * 768;

    /// <summary>
    /// The software renderer's threads for a window of <paramref name="windowPixels"/> (null when
    /// not known before it opens, as for a fullscreen start) on <paramref name="processors"/> cores.
    /// </summary>
    public static int SoftwareThreadsFor(long? windowPixels, int processors) =>
        Math.Clamp(processors, 1, windowPixels switch
        {
            > 0 and <= SmallWindowPixels => SmallWindowThreads,
            > SmallWindowPixels and < LargeWindowPixels => SoftwareThreads,
            _ => LargeWindowThreads,
        });

    static readonly string[] SoftwareRenderers = { "llvmpipe", "softpipe", "swrast", "software rasterizer" };

    /// <summary>The setting's value: "auto", "software" or "full" (anything else is logged and read as auto).</summary>
    public static string Setting()
    {
        var v = Settings.GetString(SettingKey, "auto").Trim().ToLowerInvariant();
        if (v is "auto" or "software" or "full") return v;
        Log.Warning($"---- setting '{SettingKey}' must be auto, software or full; auto is used");
        return "auto";
    }

    public static bool IsSoftwareRenderer(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return false;
        foreach (var s in SoftwareRenderers)
            if (renderer.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The profile for a setting and the GL renderer string (null when not known yet).</summary>
    public static GraphicsProfile Choose(string setting, string? renderer) => setting switch
    {
        "software" => GraphicsProfile.Software,
        "full" => GraphicsProfile.Full,
        _ => IsSoftwareRenderer(renderer) ? GraphicsProfile.Software : GraphicsProfile.Full,
    };

    /// <summary>The guess before the window opens, from the environment and the machine's devices.</summary>
    public static GraphicsProfile Guess(string setting, Func<string, string?> env, Func<string, bool> exists)
    {
        if (setting != "auto") return Choose(setting, null);
        var forced = env("LIBGL_ALWAYS_SOFTWARE");
        if (forced is "1" or "true" or "yes") return GraphicsProfile.Software;
        if (IsSoftwareRenderer(env("GALLIUM_DRIVER"))) return GraphicsProfile.Software;
        if (!OperatingSystem.IsLinux()) return GraphicsProfile.Full;
        // No GPU device node at all: Mesa falls back to its software renderer.
        return exists("/dev/dri") || exists("/dev/nvidia0") || exists("/dev/nvidiactl") ? GraphicsProfile.Full : GraphicsProfile.Software;
    }

    public static GraphicsProfile GuessHere(string setting) =>
        Guess(setting, Environment.GetEnvironmentVariable, p => Directory.Exists(p) || File.Exists(p));

    /// <summary>
    /// Caps the software renderer's threads (unless the user set it) from the size the window will
    /// open at (<paramref name="windowPixels"/>, null when not known). It has to be in the C
    /// environment before the GL driver starts; .NET's own environment is not what the driver
    /// reads, so a window resized later keeps the count it started with.
    /// </summary>
    public static void CapSoftwareThreads(long? windowPixels)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("LP_NUM_THREADS") != null) return;
        int threads = SoftwareThreadsFor(windowPixels, Environment.ProcessorCount);
        var value = threads.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            if (setenv("LP_NUM_THREADS", value, 1) == 0)
            {
                Environment.SetEnvironmentVariable("LP_NUM_THREADS", value);
                Log.Info($"---- a software renderer draws with {threads} thread(s) for a {(windowPixels is { } px ? $"{px / 1000} thousand pixel" : "fullscreen")} window");
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    static extern int setenv(string name, string value, int overwrite);

    const int GL_RENDERER = 0x1F01;

    /// <summary>The GL renderer string of the current context (after the window opened), or null.</summary>
    public static string? RendererString()
    {
        if (!OpenGlFunctions.TryGet("glGetString", out var fn)) return null;
        var p = ((delegate* unmanaged<int, nint>)fn)(GL_RENDERER);
        return p == 0 ? null : Marshal.PtrToStringAnsi(p);
    }
}
