/*
 * Works out the megabytes of graphics memory to report, asking the driver before the setting.
 * Detect tries NVIDIA's query, then Mesa's, and drops to FromSettings when neither gives a
 * positive number. Both probes look up their native functions in the library OpenGL loads, and
 * they read the context current on the calling thread. No result is cached, so each call asks
 * again.
 */
using System.Runtime.InteropServices;
using RampRider.Engine;

namespace RampRider.Desktop.Host;

/// <summary>
/// The graphics memory the game sizes its quality level by. Asked from the driver where it tells
/// (NVIDIA's memory-info extension, Mesa's renderer query); otherwise the "graphicsMemoryMB" setting.
/// </summary>
internal static unsafe class GraphicsMemory
{
    public const string SettingKey = "graphicsMemoryMB";
    public const int DefaultMB = 2048;

    const int GL_GPU_MEMORY_INFO_TOTAL_AVAILABLE_MEMORY_NVX = 0x9048;
    const int GLX_RENDERER_VIDEO_MEMORY_MESA = 0x8187;

    /// <summary>
    /// Accepts 1 to 1048576 MB (1 &lt;&lt; 20); 0, a negative number or 1048577 is logged and
    /// replaced by the default, so the result is always positive.
    /// </summary>
    public static int FromSettings()
    {
        int mb = Settings.GetInt(SettingKey, DefaultMB);
        if (mb <= 0 || mb > 1 << 20)
        {
            Log.Warning($"---- setting '{SettingKey}' is out of range; {DefaultMB} MB is used");
            mb = DefaultMB;
        }
        return mb;
    }

    /// <summary>Needs a current GL context (after the window opened).</summary>
    public static int Detect()
    {
        int mb = 0;
        string source = "";
        try
        {
            if (TryNvx(out mb)) source = "the driver (NVX)";
            else if (TryMesa(out mb)) source = "the driver (Mesa)";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Zero sends a failed native lookup down the same path as two probes without an
            // answer.
            mb = 0;
        }
        if (mb <= 0) { mb = FromSettings(); source = "the settings"; }
        Log.Info($"---- graphics memory: {mb} MB (from {source})");
        return mb;
    }

    /// <summary>
    /// Returns the first library that loads, or 0 when none does; the handle is never freed here.
    /// </summary>
    static nint OpenGL()
    {
        string[] names = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? new[] { "opengl32.dll" }
            : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, out var h)) return h;
        return 0;
    }

    static bool TryNvx(out int mb)
    {
        mb = 0;
        var gl = OpenGL();
        if (gl == 0) return false;
        if (!NativeLibrary.TryGetExport(gl, "glGetIntegerv", out var getIntegerv) ||
            !NativeLibrary.TryGetExport(gl, "glGetError", out var getError)) return false;
        var glGetIntegerv = (delegate* unmanaged<int, int*, void>)getIntegerv;
        var glGetError = (delegate* unmanaged<int>)getError;
        // Errors left by earlier GL calls would be taken for this query's own, so they are cleared
        // first; the limit of 16 ends the loop even if an error keeps coming back.
        for (int i = 0; i < 16 && glGetError() != 0; i++) { }
        int kb = 0;
        glGetIntegerv(GL_GPU_MEMORY_INFO_TOTAL_AVAILABLE_MEMORY_NVX, &kb);
        // Without the extension the call is an invalid enum and leaves the value alone.
        if (glGetError() != 0 || kb <= 0) return false;
        // The driver answers in kilobytes: 8388608 becomes 8192 MB, while anything under 1024
        // becomes 0 and counts as no answer.
        mb = kb / 1024;
        return mb > 0;
    }

    static bool TryMesa(out int mb)
    {
        mb = 0;
        if (!RuntimeInformation.IsOSPlatform(OSPlatform.Linux)) return false;
        var gl = OpenGL();
        if (gl == 0) return false;
        if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var getDisplay) ||
            !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var queryExt) ||
            !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc)) return false;
        var display = ((delegate* unmanaged<nint>)getDisplay)();
        if (display == 0) return false;
        var ext = Marshal.PtrToStringAnsi(((delegate* unmanaged<nint, int, nint>)queryExt)(display, 0));
        // The extension must be checked before the lookup below, since glXGetProcAddressARB may
        // return a non-null address even for a function the driver lacks.
        if (ext == null || !ext.Contains("GLX_MESA_query_renderer", StringComparison.Ordinal)) return false;
        var name = "glXQueryCurrentRendererIntegerMESA\0"u8;
        nint fn;
        fixed (byte* p = name) fn = ((delegate* unmanaged<byte*, nint>)getProc)(p);
        if (fn == 0) return false;
        uint value = 0;
        int ok = ((delegate* unmanaged<int, uint*, int>)fn)(GLX_RENDERER_VIDEO_MEMORY_MESA, &value);
        // Mesa already answers in megabytes, so only the range is checked before the cast to int.
        if (ok == 0 || value == 0 || value > int.MaxValue) return false;
        mb = (int)value;
        return true;
    }
}
