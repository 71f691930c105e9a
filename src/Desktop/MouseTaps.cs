using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RampRider.Engine;

namespace RampRider.Desktop;

/// <summary>
/// Catches mouse presses between frames. Raylib keeps only the button state at the end of each
/// event poll, so a click whose press and release arrive together (a touchpad tap, a quick click)
/// is never seen as down. Its window library lets one mouse-button callback be chained in front
/// of its own: ours notes the press and passes the event on. The library is linked inside Raylib
/// without exported names, so the function is found through the shared object's symbol table and
/// checked against two exported functions before it is used; where any of that fails (another
/// platform, a stripped build) the game keeps Raylib's per-frame state and says so in the log.
/// </summary>
internal static unsafe class MouseTaps
{
    static readonly bool[] Pressed = new bool[3];
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _next;
    static bool _installed;

    /// <summary>True (once) when the button went down since the last call.</summary>
    public static bool Take(int button)
    {
        if (button is < 0 or >= 3 || !Pressed[button]) return false;
        Pressed[button] = false;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnButton(nint window, int button, int action, int mods)
    {
        if (action == 1 && button is >= 0 and < 3) Pressed[button] = true;
        if (_next != null) _next(window, button, action, mods);
    }

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        try
        {
            if (!OperatingSystem.IsLinux()) { Log.Info("---- quick mouse taps are read from the frame's button state"); return; }
            var set = FindLocal("glfwSetMouseButtonCallback");
            if (set == 0) { Log.Info("---- quick mouse taps are read from the frame's button state (no callback hook in this Raylib build)"); return; }
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return;
            var setter = (delegate* unmanaged[Cdecl]<nint, nint, nint>)set;
            _next = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setter(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        }
        catch (Exception e)
        {
            Log.Warning($"---- the mouse tap hook could not be installed ({e.GetType().Name}: {e.Message}); quick taps may be missed");
        }
    }

    /// <summary>The address of a non-exported function of the loaded Raylib, or 0.</summary>
    static nint FindLocal(string name)
    {
        string? path = LoadedRaylibPath();
        if (path == null) return 0;
        var symbols = ElfSymbols.Read(path, name, "InitWindow", "IsMouseButtonDown");
        if (symbols == null || !symbols.TryGetValue(name, out var target)
            || !symbols.TryGetValue("InitWindow", out var a) || !symbols.TryGetValue("IsMouseButtonDown", out var b)) return 0;
        var lib = NativeLibrary.Load(path);
        nint ea = NativeLibrary.GetExport(lib, "InitWindow"), eb = NativeLibrary.GetExport(lib, "IsMouseButtonDown");
        long bias = ea - (long)a;
        // Both exported functions must sit where the table says, or the table is not this library's.
        if (eb - (long)b != bias) return 0;
        return (nint)(bias + (long)target);
    }

    static string? LoadedRaylibPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int at = line.IndexOf('/');
            if (at < 0) continue;
            var p = line[at..];
            if (Path.GetFileName(p).StartsWith("libraylib.so", StringComparison.Ordinal)) return p;
        }
        return null;
    }
}

/// <summary>Reads function addresses from an ELF64 little-endian shared object's symbol table.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong>? Read(string path, params string[] wanted)
    {
        var bytes = File.ReadAllBytes(path);
        var s = bytes.AsSpan();
        if (s.Length < 64 || s[0] != 0x7f || s[1] != (byte)'E' || s[2] != (byte)'L' || s[3] != (byte)'F' || s[4] != 2 || s[5] != 1) return null;
        ulong shoff = BitConverter.ToUInt64(bytes, 0x28);
        int shentsize = BitConverter.ToUInt16(bytes, 0x3A), shnum = BitConverter.ToUInt16(bytes, 0x3C);
        if (shentsize < 64 || shoff + (ulong)(shentsize * shnum) > (ulong)s.Length) return null;
        var found = new Dictionary<string, ulong>();
        var want = new HashSet<string>(wanted);
        for (int i = 0; i < shnum; i++)
        {
            int h = (int)shoff + i * shentsize;
            uint type = BitConverter.ToUInt32(bytes, h + 4);
            if (type != 2) continue;   // SHT_SYMTAB
            ulong off = BitConverter.ToUInt64(bytes, h + 0x18), size = BitConverter.ToUInt64(bytes, h + 0x20);
            uint link = BitConverter.ToUInt32(bytes, h + 0x28);
            ulong entsize = BitConverter.ToUInt64(bytes, h + 0x38);
            if (link >= shnum || entsize < 24 || off + size > (ulong)s.Length) return null;
            int sh = (int)shoff + (int)link * shentsize;
            ulong stroff = BitConverter.ToUInt64(bytes, sh + 0x18), strsize = BitConverter.ToUInt64(bytes, sh + 0x20);
            if (stroff + strsize > (ulong)s.Length) return null;
            for (ulong e = off; e + entsize <= off + size; e += entsize)
            {
                uint nameOff = BitConverter.ToUInt32(bytes, (int)e);
                byte info = bytes[(int)e + 4];
                if ((info & 0xf) != 2 || nameOff >= strsize) continue;   // STT_FUNC
                int start = (int)(stroff + nameOff), end = start;
                while (end < (int)(stroff + strsize) && bytes[end] != 0) end++;
                var name = System.Text.Encoding.ASCII.GetString(bytes, start, end - start);
                if (want.Contains(name)) found[name] = BitConverter.ToUInt64(bytes, (int)e + 8);
            }
        }
        return found;
    }
}
