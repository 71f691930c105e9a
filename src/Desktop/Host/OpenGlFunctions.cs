using System.Runtime.InteropServices;

namespace RampRider.Desktop.Host;

/// <summary>OpenGL entry points of the system's GL library, for the few queries made outside the window library.</summary>
internal static class OpenGlFunctions
{
    static readonly string[] Libraries = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
        : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
        : new[] { "libGL.so.1", "libGL.so" };

    /// <summary>The address of <paramref name="name"/>, or false when no GL library has it.</summary>
    public static bool TryGet(string name, out nint function)
    {
        function = 0;
        try
        {
            foreach (var n in Libraries)
                if (NativeLibrary.TryLoad(n, out var gl) && NativeLibrary.TryGetExport(gl, name, out function)) return true;
        }
        catch (Exception e) when (e is BadImageFormatException or DllNotFoundException) { }
        return false;
    }
}
