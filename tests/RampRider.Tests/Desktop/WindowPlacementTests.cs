using RampRider.Desktop;
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.Desktop;

public class WindowPlacementTests
{
    static readonly WindowRect[] TwoMonitors = { new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024) };

    [Theory]
    [InlineData("100,80,1280,720", true)]
    [InlineData("2000,100,1200,800", true)]       // wholly on the second monitor
    [InlineData("1800,100,1280,720", false)]      // across the seam
    [InlineData("3300,100,1280,720", false)]      // where a third monitor used to be
    [InlineData("0,0,3840,2160", false)]          // bigger than any monitor now
    [InlineData("", false)]
    [InlineData("10,10,100,50", false)]           // smaller than the window may be
    [InlineData("a,b,c,d", false)]
    [InlineData("1,2,3", false)]
    public void A_stored_window_place_is_used_only_when_it_still_fits_a_monitor(string stored, bool used)
    {
        using var log = new LogCapture();
        var r = WindowPlacement.Usable(stored, TwoMonitors);
        Assert.Equal(used, r != null);
        if (used) Assert.Equal(stored, r!.Value.ToString());
        if (stored is "a,b,c,d" or "1,2,3") Assert.Contains(log.Of(LogLevel.Warning), l => l.Contains(stored));
    }
}
