using System.Globalization;
using System.Runtime.InteropServices;
using RampRider.Engine;

namespace RampRider.Desktop.Host;

/// <summary>
/// Hands back memory a scene touched only while it started. Software GL compiles its shaders with
/// a large code generator whose code pages stay resident long after the scene's shaders are built,
/// and the C heap keeps the free pages of the start-up's temporary buffers. A while after each
/// scene loads, the read-only code pages of native libraries are dropped from the process (they are
/// clean copies of the files: a page needed again, say for a new shader variant, faults back in
/// from the page cache) and the C heap returns its free pages. One-off, on a pool thread: the frame
/// does no extra work.
/// </summary>
internal sealed class WorkingSetTrim : IDisposable
{
    /// <summary>Long enough for a level's first frames to have compiled the shader variants they use.</summary>
    public static readonly TimeSpan Delay = TimeSpan.FromSeconds(8);

    readonly Timer _timer;
    readonly TimeSpan _delay;
    int _disposed;

    public WorkingSetTrim(TimeSpan delay)
    {
        _delay = delay;
        _timer = new Timer(_ => Run(), null, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>Trims once the delay has passed without another call (a later scene moves it on).</summary>
    public void Schedule()
    {
        if (Volatile.Read(ref _disposed) != 0 || !Supported) return;
        try { _timer.Change(_delay, Timeout.InfiniteTimeSpan); }
        catch (ObjectDisposedException) { }
    }

    void Run()
    {
        if (Volatile.Read(ref _disposed) != 0) return;
        try
        {
            var r = TrimNow();
            Log.Info(FormattableString.Invariant(
                $"---- memory trimmed: {r.CodeKb / 1024.0:0.#} MB of code pages in {r.Regions} regions let go, resident {r.RssBeforeKb / 1024.0:0} MB -> {r.RssAfterKb / 1024.0:0} MB"));
        }
        catch (Exception e)
        {
            Log.Warning($"---- the memory trim failed ({e.GetType().Name}: {e.Message}); nothing else changes");
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _timer.Dispose();
    }

    public static bool Supported => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    public readonly record struct Result(int Regions, long CodeKb, long RssBeforeKb, long RssAfterKb);

    /// <summary>Drops the clean code pages now and returns the C heap's free pages.</summary>
    public static Result TrimNow()
    {
        if (!Supported) return default;
        long before = ResidentKb();
        List<Region> regions;
        using (var smaps = new StreamReader("/proc/self/smaps"))
            regions = ColdCode(smaps);
        int done = 0;
        long kb = 0;
        foreach (var r in regions)
        {
            if (madvise((nint)r.Start, (nuint)(r.End - r.Start), MadvDontNeed) != 0) continue;
            done++;
            kb += r.RssKb;
        }
        try { malloc_trim(0); }
        catch (EntryPointNotFoundException) { }   // not glibc
        return new Result(done, kb, before, ResidentKb());
    }

    public readonly record struct Region(ulong Start, ulong End, string Path, long RssKb);

    /// <summary>
    /// The regions of /proc/self/smaps that can be let go without losing anything: mappings of a
    /// native library (a ".so" file) that cannot be written and hold no private (anonymous) pages,
    /// so every resident page is an unchanged copy of the file. Writable mappings, relocated data,
    /// managed assemblies (the runtime maps and patches them itself), anonymous and shared memory
    /// are left alone.
    /// </summary>
    public static List<Region> ColdCode(TextReader smaps)
    {
        var found = new List<Region>();
        Region? cur = null;
        bool eligible = false;
        long rss = 0;
        void Close()
        {
            if (cur is { } c && eligible && rss > 0) found.Add(c with { RssKb = rss });
            cur = null;
        }
        string? line;
        while ((line = smaps.ReadLine()) != null)
        {
            if (TryHeader(line, out var start, out var end, out var perms, out var path))
            {
                Close();
                cur = new Region(start, end, path, 0);
                rss = 0;
                eligible = perms.Length == 4 && perms[0] == 'r' && perms[1] == '-' && perms[3] == 'p' && IsNativeLibrary(path);
                continue;
            }
            if (cur == null || !eligible) continue;
            if (line.StartsWith("Rss:", StringComparison.Ordinal)) rss = Kb(line);
            else if (line.StartsWith("Anonymous:", StringComparison.Ordinal) && Kb(line) != 0) eligible = false;
            else if (line.StartsWith("Swap:", StringComparison.Ordinal) && Kb(line) != 0) eligible = false;
        }
        Close();
        return found;
    }

    static bool IsNativeLibrary(string path)
    {
        if (!path.StartsWith('/') || path.EndsWith(" (deleted)", StringComparison.Ordinal)) return false;
        var name = System.IO.Path.GetFileName(path);
        return name.EndsWith(".so", StringComparison.Ordinal) || name.Contains(".so.", StringComparison.Ordinal);
    }

    /// <summary>"start-end perms offset dev inode [path]"; a field line ("Rss:   12 kB") is not a header.</summary>
    static bool TryHeader(string line, out ulong start, out ulong end, out string perms, out string path)
    {
        start = end = 0;
        perms = path = "";
        int dash = line.IndexOf('-');
        int sp = line.IndexOf(' ');
        if (dash <= 0 || sp <= dash) return false;
        if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out start)) return false;
        if (!ulong.TryParse(line.AsSpan(dash + 1, sp - dash - 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out end)) return false;
        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 5) return false;
        perms = fields[1];
        path = fields.Length > 5 ? fields[5].Trim() : "";
        return end > start;
    }

    static long Kb(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    static long ResidentKb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) return Kb(line);
        return 0;
    }

    const int MadvDontNeed = 4;

    [DllImport("libc", SetLastError = true)]
    static extern int madvise(nint addr, nuint length, int advice);

    [DllImport("libc")]
    static extern int malloc_trim(nuint pad);
}
