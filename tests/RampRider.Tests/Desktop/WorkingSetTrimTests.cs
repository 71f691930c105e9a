/*
 * Checks how memory pages of native libraries and assemblies are chosen and given back to the
 * system. ColdCode parses a listing of memory mappings into regions, Pick decides which of them
 * one pass may release, and Plan says when passes happen and when growth calls for another. These
 * are tested on made-up input. The last test runs TrimNow on the test process itself, handing what
 * the first pass saw to the second, then uses the affected code again.
 */
using RampRider.Desktop.Host;
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.Desktop;

public class WorkingSetTrimTests
{
    /// <summary>
    /// Imitates one entry of the Linux smaps listing: a header with range, permissions, offset,
    /// device, inode and path, then one field per line. Only resident, anonymous and swapped sizes
    /// vary, as the cases turn on these.
    /// </summary>
    static string Region(string range, string perms, string path, int rssKb, int anonKb = 0, int swapKb = 0) =>
        $"{range} {perms} 00000000 08:01 1234                       {path}\n" +
        $"Size:               1024 kB\nRss:                {rssKb} kB\nPss:                {rssKb} kB\n" +
        $"Private_Dirty:         0 kB\nAnonymous:          {anonKb} kB\nSwap:               {swapKb} kB\n" +
        "VmFlags: rd ex mr mw me\n";

    /// <summary>
    /// The read-only shared permission "r--s" is accepted for a .dll and refused for a .so, so the
    /// rule depends on the kind of file as well as on the permissions.
    /// </summary>
    [Theory]
    // Code and read-only data of native libraries, all pages clean: let go.
    [InlineData("7f0000000000-7f0000100000", "r-xp", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 800, 0, 0, true)]
    [InlineData("7f0000000000-7f0000100000", "r--p", "/opt/game/runtimes/linux-x64/native/libraylib.so", 64, 0, 0, true)]
    [InlineData("7f0000000000-7f0000100000", "r-xp", "/usr/lib/dri/swrast_dri.so", 4, 0, 0, true)]
    // Relocated data (private pages written at load), writable data, swapped pages: kept.
    [InlineData("7f0000000000-7f0000100000", "r--p", "/usr/lib/libLLVM-15.so.1", 800, 12, 0, false)]
    [InlineData("7f0000000000-7f0000100000", "rw-p", "/usr/lib/libLLVM-15.so.1", 800, 0, 0, false)]
    [InlineData("7f0000000000-7f0000100000", "r-xp", "/usr/lib/libc.so.6", 800, 0, 8, false)]
    // Assemblies under the same rule (picked by the second pass only, see below).
    [InlineData("7f0000000000-7f0000100000", "r--p", "/usr/share/dotnet/shared/System.Private.CoreLib.dll", 800, 0, 0, true)]
    [InlineData("7f0000000000-7f0000100000", "r--s", "/usr/share/dotnet/shared/System.Private.CoreLib.dll", 800, 0, 0, true)]
    [InlineData("7f0000000000-7f0000100000", "r--p", "/opt/game/RampRider.Game.dll", 800, 16, 0, false)]
    [InlineData("7f0000000000-7f0000100000", "rw-s", "/opt/game/RampRider.Game.dll", 800, 0, 0, false)]
    [InlineData("7f0000000000-7f0000100000", "r--s", "/usr/lib/libLLVM-15.so.1", 800, 0, 0, false)]
    // Not a library or an assembly, shared, gone from disk, or nothing resident: kept.
    [InlineData("7f0000000000-7f0000100000", "r-xs", "/memfd:doublemapper (deleted)", 800, 0, 0, false)]
    [InlineData("7f0000000000-7f0000100000", "r-xp", "/tmp/old/libe_sqlite3.so (deleted)", 800, 0, 0, false)]
    [InlineData("7f0000000000-7f0000100000", "r-xp", "[vdso]", 4, 0, 0, false)]
    [InlineData("7f0000000000-7f0000100000", "r--p", "", 800, 0, 0, false)]
    [InlineData("7f0000000000-7f0000100000", "r-xp", "/usr/lib/libX11.so.6.4.0", 0, 0, 0, false)]
    [InlineData("7f0000000000-7f0000100000", "r--p", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 300, 0, 0, false)]
    public void Only_clean_unwritable_mappings_of_native_libraries_are_let_go(string range, string perms, string path, int rss, int anon, int swap, bool chosen)
    {
        // Each case sits between two regions that are never chosen, so no field leaks across headers.
        var text = Region("7e0000000000-7e0000001000", "rw-p", "[heap]", 4)
                 + Region(range, perms, path, rss, anon, swap)
                 + Region("7ff000000000-7ff000001000", "rw-p", "", 4);
        var found = WorkingSetTrim.ColdCode(new StringReader(text));
        if (!chosen) { Assert.Empty(found); return; }
        var r = Assert.Single(found);
        // The hexadecimal range is read as 64-bit numbers. The end minus the start is 0x100000
        // bytes, which matches the 1024 kB in the Size line.
        Assert.Equal(0x7f0000000000UL, r.Start);
        Assert.Equal(0x7f0000100000UL, r.End);
        Assert.Equal(path, r.Path);
        Assert.Equal(rss, r.RssKb);
        // The .dll ending alone sets the flag that later makes Pick wait for a second pass.
        Assert.Equal(path.EndsWith(".dll"), r.Assembly);
    }

    [Fact]
    public void An_assembly_is_let_go_only_when_the_previous_pass_saw_it_clean_at_the_same_place()
    {
        // The four regions cover each outcome: a native library, an assembly at an unchanged
        // place, one whose range has grown, and one not seen before.
        var lib = new WorkingSetTrim.Region(0x1000, 0x2000, "/usr/lib/libLLVM-15.so.1", 8);
        var settled = new WorkingSetTrim.Region(0x3000, 0x5000, "/dotnet/System.Private.CoreLib.dll", 8, Assembly: true);
        var grown = new WorkingSetTrim.Region(0x6000, 0x9000, "/dotnet/System.Text.Json.dll", 8, Assembly: true);
        var fresh = new WorkingSetTrim.Region(0xa000, 0xb000, "/dotnet/System.Private.Xml.dll", 8, Assembly: true);
        var now = new[] { lib, settled, grown, fresh };

        // With no earlier pass to compare against, no assembly qualifies and only the native
        // library is released.
        Assert.Equal(new[] { lib }, WorkingSetTrim.Pick(now, null));
        // Start and end must both match. The grown assembly was 0x6000 to 0x8000 and now ends at
        // 0x9000, so it waits, as does the fresh one, which is missing from the set.
        var before = new HashSet<(ulong, ulong)> { (0x3000, 0x5000), (0x6000, 0x8000) };
        Assert.Equal(new[] { lib, settled }, WorkingSetTrim.Pick(now, before));
    }

    [Fact]
    public void A_path_with_spaces_and_a_damaged_line_are_read_safely()
    {
        // The second damaged header has a range that is not hexadecimal, yet is followed by a
        // believable size. It must yield no region, and reading must pick up again at the next
        // proper header. The first path has a space, so it cannot be taken as just the last word
        // of its line.
        var text = "not a header at all\n"
                 + Region("7f0000000000-7f0000002000", "r-xp", "/opt/Ramp Rider/lib/libraylib.so", 8)
                 + "zzzz-yyyy r-xp 0 0 0 /usr/lib/libbogus.so\nRss: 900 kB\n"
                 + Region("7f0000003000-7f0000004000", "r--p", "/usr/lib/libm.so.6", 4);
        var found = WorkingSetTrim.ColdCode(new StringReader(text));
        Assert.Equal(new[] { "/opt/Ramp Rider/lib/libraylib.so", "/usr/lib/libm.so.6" }, found.Select(r => r.Path));
    }

    [Theory]
    // A collection shortly after a scene loads, two passes after it, then the settled size is read and watched.
    [InlineData(nameof(WorkingSetTrim.Step.Collect), 250_000, 0, false, nameof(WorkingSetTrim.Step.First))]
    [InlineData(nameof(WorkingSetTrim.Step.First), 250_000, 0, true, nameof(WorkingSetTrim.Step.Second))]
    [InlineData(nameof(WorkingSetTrim.Step.Second), 190_000, 0, true, nameof(WorkingSetTrim.Step.Baseline))]
    [InlineData(nameof(WorkingSetTrim.Step.Baseline), 165_000, 0, false, nameof(WorkingSetTrim.Step.Watch))]
    // Small changes are left alone; a page or effect that grew it well past the settled size is trimmed.
    [InlineData(nameof(WorkingSetTrim.Step.Watch), 165_000 + WorkingSetTrim.RegrowKb, 165_000, false, nameof(WorkingSetTrim.Step.Watch))]
    [InlineData(nameof(WorkingSetTrim.Step.Watch), 150_000, 165_000, false, nameof(WorkingSetTrim.Step.Watch))]
    [InlineData(nameof(WorkingSetTrim.Step.Watch), 165_001 + WorkingSetTrim.RegrowKb, 165_000, true, nameof(WorkingSetTrim.Step.Baseline))]
    public void Each_tick_trims_or_waits_by_its_step_and_the_growth_since_the_size_settled(
        string stepName, long residentKb, long baselineKb, bool trims, string nextName)
    {
        // Steps arrive as names and are parsed back to the enum. Using nameof in the rows makes a
        // renamed step change them or stop the build.
        var step = Enum.Parse<WorkingSetTrim.Step>(stepName);
        var next = Enum.Parse<WorkingSetTrim.Step>(nextName);
        var delay = TimeSpan.FromSeconds(6);
        var settle = TimeSpan.FromSeconds(10);
        // Growth must exceed the limit, not just reach it: a baseline of 165,000 kB plus RegrowKb
        // keeps watching, and one kB more trims. That trim leads back to Baseline, so the settled
        // size is measured anew.
        var plan = WorkingSetTrim.Plan(step, residentKb, baselineKb, delay, settle);
        Assert.Equal((trims, next), (plan.Trim, plan.Next));
        // The wait depends on the step that comes next, not on the one just done. With a delay of
        // 6 seconds, First is due after 6 seconds less CollectDelay, because the collection has
        // already used up that part.
        var due = next switch
        {
            // The first pass stays where it was, counted from the scene's load.
            WorkingSetTrim.Step.First => delay - WorkingSetTrim.CollectDelay,
            WorkingSetTrim.Step.Second => settle,
            WorkingSetTrim.Step.Baseline => WorkingSetTrim.BaselineDelay,
            _ => WorkingSetTrim.WatchPeriod,
        };
        Assert.Equal(due, plan.Due);
    }

    [Fact]
    public void The_process_keeps_running_its_native_code_after_a_trim()
    {
        // Where trimming is not supported the test ends here and passes without checking anything.
        if (!WorkingSetTrim.Supported) return;
        var dir = Path.Combine(Path.GetTempPath(), "ramprider-trim-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            // Writing a value first loads and uses SQLite's native library, so its pages are in
            // memory when the trim runs. The store is closed before that.
            using (var before = KeyValueStore.Open(Path.Combine(dir, "progress.db")))
                before.SetInt("coins", 41);
            var first = WorkingSetTrim.TrimNow();
            Assert.True(first.Regions > 0, "no library code was found to let go");
            Assert.True(first.FileKb > 0);
            // A first pass only records the assemblies it finds clean. Their ranges are passed to
            // the second call, which may then release those still in the same place.
            Assert.Equal(0, first.AssemblyRegions);
            Assert.NotEmpty(first.AssembliesSeen);
            // The second pass lets go of the assemblies' pages too; the runtime reads them again as it needs them.
            var second = WorkingSetTrim.TrimNow(first.AssembliesSeen);
            Assert.True(second.AssemblyRegions > 0, "no assembly was let go on the second pass");
            // SQLite's, the runtime's, libc's and the assemblies' pages fault back in as they are used.
            GC.Collect();
            // Serialising runs code from a framework assembly, and the exact text shows that it
            // still works correctly after its pages were released.
            Assert.Equal("{\"coins\":41}", System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, int> { ["coins"] = 41 }));
            // Reading 41 shows the saved file is intact, and writing 42 tries the write path as
            // well. The store is closed on leaving the try block, before the finally block deletes
            // its folder.
            using var store = KeyValueStore.Open(Path.Combine(dir, "progress.db"));
            Assert.Equal(41, store.GetInt("coins"));
            store.SetInt("coins", 42);
            Assert.Equal(42, store.GetInt("coins"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
