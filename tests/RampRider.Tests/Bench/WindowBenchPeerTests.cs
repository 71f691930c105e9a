using RampRider.Bench;
using Xunit;

namespace RampRider.Tests.Bench;

/// <summary>The window bench's side-by-side with X-Moto: left out cleanly where it cannot run, frames read from the driver's counter file.</summary>
public class WindowBenchPeerTests
{
    [Fact]
    public void Without_the_peer_installed_the_side_by_side_is_skipped_with_the_reason()
    {
        var missing = Path.Combine(Path.GetTempPath(), "ramprider-no-such-dir-" + Guid.NewGuid().ToString("N"), "xmoto");
        var peer = XMotoPeer.Find(missing, Path.GetTempPath(), out var why);
        Assert.Null(peer);
        Assert.Contains("not installed", why);
        Assert.Contains(missing, why);
        Assert.Contains("skipped", why);
    }

    public static TheoryData<string, int, int, double?> Counts => new()
    {
        // whole periods between two marks
        { "50.0\n60.0\n40.0\n", 0, 3, 50.0 },
        { "93.9\n60.0\n40.0\n", 1, 3, 50.0 },
        // a period still being written is not a period yet
        { "50.0\n60.0\n4", 0, 3, 55.0 },
        // marks past the end, junk and negative figures
        { "50.0\nnan\n-3\nabc\n70.0\n", 0, 9, 60.0 },
        // nothing counted (another driver, or no frame shown)
        { "", 0, 4, null },
        { "50.0\n", 1, 1, null },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Frames_per_second_are_the_mean_of_the_whole_periods_between_the_marks(string file, int from, int to, double? fps)
    {
        var got = MesaFrames.Fps(MesaFrames.WholeLines(file), from, to);
        if (fps == null) Assert.Null(got);
        else Assert.Equal(fps.Value, got!.Value, 6);
    }
}
