using System.Globalization;
using System.Runtime.InteropServices;
using RampRider.Engine;

namespace RampRider.Desktop.Host;

/// <summary>
/// Hands back memory a scene touched only while it started. Its build leaves megabytes of garbage
/// in the managed heap, and with little allocated per frame no collection would come for minutes:
/// shortly after each scene loads (inside the start's uneven frames, which the frame statistics
/// skip too), the heap is collected once and its emptied regions are given back. Software GL compiles its shaders with
/// a large code generator whose code pages stay resident long after the scene's shaders are built,
/// the runtime reads most of each assembly once while loading it, and the C heap keeps the free
/// pages of the start-up's temporary buffers. A while after each scene loads, the clean read-only
/// pages of native libraries are dropped from the process (unchanged copies of the files: a page
/// needed again, say for a new shader variant, faults back in from the page cache) and the C heap
/// returns its free pages; once the scene has settled, the same is done again, this time with the
/// assemblies' pages as well, those whose mappings were already clean and unchanged at the pass
/// before (an assembly still being loaded is never touched). After that the resident size is
/// looked at now and then, and trimmed again when a new page or effect has grown it well past what
/// it settled at. On a pool thread: the frame does no extra work.
/// </summary>
internal sealed class WorkingSetTrim : IDisposable
{
    /// <summary>The scene is built and its first frames are drawn; the frames after it are counted as riding.</summary>
    public static readonly TimeSpan CollectDelay = TimeSpan.FromSeconds(2.5);
    /// <summary>Long enough for a level's first frames to have compiled the shader variants they use.</summary>
    public static readonly TimeSpan Delay = TimeSpan.FromSeconds(6);
    /// <summary>From the first pass to the second: the first moments' new shader variants and buffers have come and gone.</summary>
    public static readonly TimeSpan SettleDelay = TimeSpan.FromSeconds(10);
    /// <summary>After a pass, the pages still in use have faulted back in by then: the size the process settled at.</summary>
    public static readonly TimeSpan BaselineDelay = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan WatchPeriod = TimeSpan.FromSeconds(20);
    /// <summary>Growth past the settled size that is worth another pass.</summary>
    public const long RegrowKb = 8 * 1024;

    internal enum Step { Collect, First, Second, Baseline, Watch }

    readonly Timer _timer;
    readonly TimeSpan _delay, _settle;
    readonly object _gate = new();
    HashSet<(ulong, ulong)>? _assembliesSeen;
    Step _step;
    long _baselineKb;
    int _generation, _passes, _running, _disposed;

    public WorkingSetTrim(TimeSpan delay, TimeSpan settle)
    {
        _delay = delay;
        _settle = settle;
        _timer = new Timer(_ => Run(), null, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>Collects, then trims once the delay has passed without another call (a later scene starts over).</summary>
    public void Schedule()
    {
        if (Volatile.Read(ref _disposed) != 0 || !Supported) return;
        lock (_gate)
        {
            _generation++;
            _step = Step.Collect;
            _passes = 0;
            _assembliesSeen = null;
            Arm(CollectDelay < _delay ? CollectDelay : _delay);
        }
    }

    /// <summary>What a tick of the timer does at <paramref name="step"/>: whether it trims, and the step that follows and when.</summary>
    internal static (bool Trim, Step Next, TimeSpan Due) Plan(Step step, long residentKb, long baselineKb, TimeSpan delay, TimeSpan settle) => step switch
    {
        Step.Collect => (false, Step.First, delay > CollectDelay ? delay - CollectDelay : TimeSpan.Zero),
        Step.First => (true, Step.Second, settle),
        Step.Second => (true, Step.Baseline, BaselineDelay),
        Step.Baseline => (false, Step.Watch, WatchPeriod),
        _ => residentKb > baselineKb + RegrowKb ? (true, Step.Baseline, BaselineDelay) : (false, Step.Watch, WatchPeriod),
    };

    void Arm(TimeSpan due)
    {
        try { _timer.Change(due, Timeout.InfiniteTimeSpan); }
        catch (ObjectDisposedException) { }
    }

    void Run()
    {
        // A scene loaded while a pass runs re-arms the timer; that pass waits its turn.
        if (Interlocked.Exchange(ref _running, 1) != 0) { Arm(TimeSpan.FromSeconds(1)); return; }
        try
        {
            int generation;
            Step step;
            long baseline;
            HashSet<(ulong, ulong)>? seen;
            lock (_gate)
            {
                if (Volatile.Read(ref _disposed) != 0) return;
                (generation, step, baseline, seen) = (_generation, _step, _baselineKb, _assembliesSeen);
            }
            long resident = ResidentKb();
            var (trim, next, due) = Plan(step, resident, baseline, _delay, _settle);
            if (step == Step.Collect) Collect();
            Result? r = null;
            if (trim)
            {
                r = TrimNow(seen);
                var gc = GC.GetGCMemoryInfo();
                string why = step == Step.Watch ? FormattableString.Invariant($", it had grown from {baseline / 1024.0:0} MB") : "";
                Log.Info(FormattableString.Invariant(
                    $"---- memory trimmed (pass {_passes + 1}{why}): {r.FileKb / 1024.0:0.#} MB of file pages in {r.Regions} regions let go, resident {r.RssBeforeKb / 1024.0:0} MB -> {r.RssAfterKb / 1024.0:0} MB in {r.Milliseconds:0} ms (managed heap {gc.HeapSizeBytes / 1048576.0:0} MB, {gc.TotalCommittedBytes / 1048576.0:0} MB committed)"));
            }
            lock (_gate)
            {
                if (generation != _generation || Volatile.Read(ref _disposed) != 0) return;
                if (r != null) { _assembliesSeen = r.AssembliesSeen; _passes++; }
                if (step == Step.Baseline) _baselineKb = resident;
                _step = next;
                Arm(due);
            }
        }
        catch (Exception e)
        {
            Log.Warning($"---- the memory trim failed ({e.GetType().Name}: {e.Message}); nothing else changes");
        }
        finally { Volatile.Write(ref _running, 0); }
    }

    /// <summary>
    /// A full, compacting collection that also gives the emptied heap regions back to the system
    /// (a plain one keeps them for the allocations to come). It pauses the game once for a few
    /// milliseconds, where the scene's first frames are uneven anyway.
    /// </summary>
    static void Collect()
    {
        long before = GC.GetGCMemoryInfo().TotalCommittedBytes;
        var paused = GC.GetTotalPauseDuration();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var gc = GC.GetGCMemoryInfo();
        Log.Info(FormattableString.Invariant(
            $"---- managed heap collected after the scene's start: {gc.HeapSizeBytes / 1048576.0:0} MB in use, {before / 1048576.0:0} MB -> {gc.TotalCommittedBytes / 1048576.0:0} MB committed, paused {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:0} ms"));
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _timer.Dispose();
    }

    public static bool Supported => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    public sealed record Result(int Regions, int AssemblyRegions, long FileKb, long RssBeforeKb, long RssAfterKb, double Milliseconds, HashSet<(ulong, ulong)> AssembliesSeen);

    /// <summary>
    /// Drops the clean pages of native libraries, and of the assemblies whose mappings were clean
    /// in <paramref name="assembliesSeen"/> (the previous pass), then returns the C heap's free pages.
    /// </summary>
    public static Result TrimNow(IReadOnlySet<(ulong, ulong)>? assembliesSeen = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        if (!Supported) return new Result(0, 0, 0, 0, 0, 0, new());
        long before = ResidentKb();
        List<Region> regions;
        using (var smaps = new StreamReader("/proc/self/smaps"))
            regions = ColdCode(smaps);
        int done = 0, assemblies = 0;
        long kb = 0;
        foreach (var r in Pick(regions, assembliesSeen))
        {
            if (madvise((nint)r.Start, (nuint)(r.End - r.Start), MadvDontNeed) != 0) continue;
            done++;
            if (r.Assembly) assemblies++;
            kb += r.RssKb;
        }
        try { malloc_trim(0); }
        catch (EntryPointNotFoundException) { }   // not glibc
        var seen = regions.Where(r => r.Assembly).Select(r => (r.Start, r.End)).ToHashSet();
        return new Result(done, assemblies, kb, before, ResidentKb(), clock.Elapsed.TotalMilliseconds, seen);
    }

    /// <summary>Native libraries always; an assembly's mapping only when the previous pass saw it, clean, at the same place.</summary>
    public static IEnumerable<Region> Pick(IEnumerable<Region> clean, IReadOnlySet<(ulong, ulong)>? assembliesSeen) =>
        clean.Where(r => !r.Assembly || assembliesSeen?.Contains((r.Start, r.End)) == true);

    public readonly record struct Region(ulong Start, ulong End, string Path, long RssKb, bool Assembly = false);

    /// <summary>
    /// The regions of /proc/self/smaps that hold only unchanged copies of a file: mappings of a
    /// native library (".so", private) or an assembly (".dll", private or shared) that cannot be
    /// written and have no private (anonymous) or swapped pages. Writable mappings, relocated data, anonymous and shared
    /// memory, and other files are left alone. The file runs to megabytes of text: it is read
    /// through one buffer, line by line in place, so a pass does not fill the managed heap with
    /// strings (fresh heap pages are resident memory too); only a chosen region's path is kept.
    /// </summary>
    public static List<Region> ColdCode(TextReader smaps)
    {
        var scan = new SmapsScan();
        var buf = new char[16 * 1024];
        int len = 0;
        while (true)
        {
            int n = smaps.Read(buf, len, buf.Length - len);
            len += n;
            int from = 0;
            while (true)
            {
                int nl = Array.IndexOf(buf, '\n', from, len - from);
                if (nl < 0) break;
                scan.Line(buf.AsSpan(from, nl - from));
                from = nl + 1;
            }
            if (n == 0)
            {
                if (from < len) scan.Line(buf.AsSpan(from, len - from));
                break;
            }
            // The unfinished line moves to the front; one longer than the buffer makes it grow.
            len -= from;
            Array.Copy(buf, from, buf, 0, len);
            if (len == buf.Length) Array.Resize(ref buf, buf.Length * 2);
        }
        scan.Close();
        return scan.Found;
    }

    sealed class SmapsScan
    {
        public readonly List<Region> Found = new();
        ulong _start, _end;
        string? _path;
        bool _assembly, _eligible;
        long _rss;

        public void Close()
        {
            if (_path != null && _eligible && _rss > 0) Found.Add(new Region(_start, _end, _path, _rss, _assembly));
            _path = null;
            _eligible = false;
        }

        public void Line(ReadOnlySpan<char> line)
        {
            if (TryHeader(line, out var start, out var end, out var perms, out var path))
            {
                Close();
                var kind = Kind(path);
                // A read-only shared mapping of an assembly (the runtime maps their metadata so) cannot hold changes either.
                _eligible = perms.Length == 4 && perms[0] == 'r' && perms[1] == '-' && kind != FileKind.Other
                    && (perms[3] == 'p' || (perms[3] == 's' && kind == FileKind.Assembly));
                (_start, _end, _rss, _assembly) = (start, end, 0, kind == FileKind.Assembly);
                _path = _eligible ? path.ToString() : null;
                return;
            }
            if (!_eligible) return;
            if (line.StartsWith("Rss:", StringComparison.Ordinal)) _rss = Kb(line);
            else if (line.StartsWith("Anonymous:", StringComparison.Ordinal) && Kb(line) != 0) _eligible = false;
            else if (line.StartsWith("Swap:", StringComparison.Ordinal) && Kb(line) != 0) _eligible = false;
        }
    }

    enum FileKind { Other, NativeLibrary, Assembly }

    static FileKind Kind(ReadOnlySpan<char> path)
    {
        if (!path.StartsWith('/') || path.EndsWith(" (deleted)", StringComparison.Ordinal)) return FileKind.Other;
        var name = System.IO.Path.GetFileName(path);
        if (name.EndsWith(".so", StringComparison.Ordinal) || name.Contains(".so.", StringComparison.Ordinal)) return FileKind.NativeLibrary;
        return name.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? FileKind.Assembly : FileKind.Other;
    }

    /// <summary>"start-end perms offset dev inode [path]"; a field line ("Rss:   12 kB") is not a header.</summary>
    static bool TryHeader(ReadOnlySpan<char> line, out ulong start, out ulong end, out ReadOnlySpan<char> perms, out ReadOnlySpan<char> path)
    {
        start = end = 0;
        perms = path = default;
        int dash = line.IndexOf('-');
        int sp = line.IndexOf(' ');
        if (dash <= 0 || sp <= dash) return false;
        if (!ulong.TryParse(line[..dash], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out start)) return false;
        if (!ulong.TryParse(line[(dash + 1)..sp], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out end)) return false;
        // Four more fields (perms, offset, device, inode), then the path, which may hold spaces.
        var rest = line[sp..];
        for (int f = 0; f < 4; f++)
        {
            rest = rest.TrimStart(' ');
            int cut = rest.IndexOf(' ');
            if (rest.IsEmpty) return false;
            if (f == 0) perms = cut < 0 ? rest : rest[..cut];
            rest = cut < 0 ? default : rest[cut..];
        }
        path = rest.Trim();
        return end > start;
    }

    static long Kb(ReadOnlySpan<char> line)
    {
        int colon = line.IndexOf(':');
        var v = colon < 0 ? default : line[(colon + 1)..].Trim();
        int sp = v.IndexOf(' ');
        if (sp >= 0) v = v[..sp];
        return long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb) ? kb : 0;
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
