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

    /// <summary>The first window on the monitor it opened on ("x,y,w,h"; "" where it stays as it is).</summary>
    [Theory]
    [InlineData("0,0,1920,1080", "320,180,1280,720", "")]                  // fits with room to spare
    [InlineData("0,0,1024,768", "-128,24,1280,720", "51,125,921,518")]      // cut off on the small screen today
    [InlineData("0,0,1280,720", "0,0,1280,720", "")]                        // just fits: the screen the game is shown on here
    [InlineData("0,0,1280,720", "0,30,1280,720", "64,36,1152,648")]         // pushed down past the bottom
    [InlineData("0,0,1366,768", "43,24,1280,720", "")]
    [InlineData("1920,0,1024,768", "1792,24,1280,720", "1971,125,921,518")] // the second monitor of two
    [InlineData("0,0,800,600", "-240,-60,1280,720", "40,97,720,405")]
    [InlineData("0,0,320,200", "0,0,1280,720", "0,10,320,180")]             // never below the window's smallest size
    [InlineData("0,0,1920,1080", "1800,100,1280,720", "320,180,1280,720")] // the right size but partly off the screen
    public void The_first_window_fits_the_screen_it_opens_on(string monitor, string current, string expected)
    {
        var m = WindowRect.Parse(monitor) ?? new WindowRect(0, 0, 320, 200);
        var c = Parse(current);
        var fit = WindowPlacement.FitDefault(m, c.W, c.H, c);
        Assert.Equal(expected, fit?.ToString() ?? "");
        if (fit is WindowRect f && m.W >= 356) Assert.True(f.Inside(m), $"{f} is not on {m}");
    }

    static WindowRect Parse(string s)
    {
        var p = s.Split(',').Select(int.Parse).ToArray();
        return new WindowRect(p[0], p[1], p[2], p[3]);
    }

    /// <summary>Windows: the work area less the frame the window has now ("" where the figures are no frame).</summary>
    [Theory]
    [InlineData("0,0,1280,680", "-8,0,1296,759", "0,31,1280,720", "8,31,1264,641")]   // a task bar below, title bar and borders
    [InlineData("0,0,1280,720", "0,0,1280,720", "0,0,1280,720", "0,0,1280,720")]      // no frame at all
    [InlineData("1920,0,1280,1024", "2000,100,1296,759", "2008,131,1280,720", "1928,31,1264,985")] // the second monitor
    [InlineData("0,0,1280,720", "10,10,100,100", "0,0,1280,720", "")]                 // the window is not around the client
    public void On_Windows_the_frame_and_task_bar_are_left_room(string work, string outer, string client, string expected)
    {
        var area = WindowsWorkArea.Within(Parse(work), Parse(outer), Parse(client));
        Assert.Equal(expected, area?.ToString() ?? "");
    }
}
