using RampRider.Game;
using RampRider.Tests.EndToEnd;
using Xunit;

namespace RampRider.Tests.Desktop;

/// <summary>
/// The software profile's 3D view, drawn at half the window and stretched onto it: by the frame
/// buffer blit and by texel reads, the same picture fills the same window the same way up as by the
/// filtered rectangle; and drawn with the HUD into the frame target and copied to the window, the
/// same picture as drawn into the window.
/// </summary>
[Trait("Category", "Slow")]
public class ViewCopyWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ramprider-viewcopy-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <param name="Pause">The pause button's middle; <paramref name="Level"/>: the level's label on its panel (HUD over the view).</param>
    sealed record Shot(int Width, int Height, double[] Top, double[] Bottom, double RightEdge, double[] Pause, double[] Level, string Log);

    Shot Ride(string copy, string frame = "off")
    {
        var name = copy + "-" + frame;
        var data = Path.Combine(_dir, name);
        Directory.CreateDirectory(data);
        var settings = Path.Combine(_dir, name + ".json");
        File.WriteAllText(settings, $"{{ \"graphics.profile\": \"software\", \"graphics.viewScale\": \"0.5\", \"graphics.viewCopy\": \"{copy}\", \"graphics.frameTarget\": \"{frame}\", \"medalTimes.ridesAtOnce\": 0 }}");
        var png = Path.Combine(_dir, name + ".png");
        using var game = GameProcess.StartUnder(new[] { NeedsXvfbTheoryAttribute.XvfbRun!, "-a", "-s", "-screen 0 1280x720x24" }, new Dictionary<string, string?>(),
            "--data-dir", data, "--settings", settings, "--level", "1", "--autopilot", "--frames", "150", "--screenshot", png);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)), game.Report);
        game.AssertExitCode(0);
        Assert.True(File.Exists(png), game.Report);
        var image = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            // Bands of the 3D view clear of the HUD: the sky and hills above the road, the road at the
            // bottom left and right of the speedometer; the window's last column.
            double[] Mean(int x0, int y0, int x1, int y1)
            {
                double r = 0, g = 0, b = 0;
                int n = 0;
                for (int y = y0; y < y1; y += 2)
                    for (int x = x0; x < x1; x += 2)
                    {
                        var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                        r += c.R; g += c.G; b += c.B; n++;
                    }
                return new[] { r / n, g / n, b / n };
            }
            var right = Mean(image.Width - 2, 150, image.Width, image.Height - 150);
            return new Shot(image.Width, image.Height, Mean(120, 100, 480, 130), Mean(0, 690, 400, 720), right.Sum(),
                Mean(36, 32, 80, 76), Mean(930, 34, 1070, 62), File.ReadAllText(Path.Combine(data, GameFiles.Log)));
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    [NeedsXvfbTheory]
    [InlineData("blit", "a frame buffer blit")]
    [InlineData("auto", "texel reads")]
    public void Each_copy_gives_the_filtered_rectangle_s_picture_in_the_same_place(string copy, string path)
    {
        var shot = Ride(copy);
        var quad = Ride("quad");
        Assert.DoesNotContain("blit failed", shot.Log);
        Assert.DoesNotContain("no frame buffer blit", shot.Log);
        Assert.Contains($"reaches the window by {path} (setting graphics.viewCopy)", shot.Log);
        Assert.Contains("reaches the window by a filtered rectangle (setting graphics.viewCopy)", quad.Log);
        foreach (var s in new[] { shot, quad })
        {
            Assert.Equal((1280, 720), (s.Width, s.Height));
            // The same way up: the sky above is brighter than the road below.
            Assert.True(s.Top.Sum() > s.Bottom.Sum() + 60, $"top {string.Join(',', s.Top)} bottom {string.Join(',', s.Bottom)}");
            // Stretched over the whole window: its far edge shows the view, not the cleared window.
            Assert.True(s.RightEdge > 90, $"right edge {s.RightEdge}");
        }
        // The same picture (a moment apart: the ride runs on the window's clock).
        for (int i = 0; i < 3; i++)
        {
            Assert.InRange(shot.Top[i] - quad.Top[i], -40, 40);
            Assert.InRange(shot.Bottom[i] - quad.Bottom[i], -40, 40);
        }
    }

    [NeedsXvfbTheory]
    [InlineData("auto")]
    [InlineData("quad")]
    public void The_frame_target_shows_the_picture_drawn_into_the_window(string copy)
    {
        var framed = Ride(copy, "auto");
        var window = Ride("quad", "off");
        Assert.Contains("a ridden frame is drawn into one texture and copied to the window", framed.Log);
        Assert.DoesNotContain("refused a blue-first texture", framed.Log);
        Assert.Equal((1280, 720), (framed.Width, framed.Height));
        Assert.True(framed.Top.Sum() > framed.Bottom.Sum() + 60, $"top {string.Join(',', framed.Top)} bottom {string.Join(',', framed.Bottom)}");
        Assert.True(framed.RightEdge > 90, $"right edge {framed.RightEdge}");
        for (int i = 0; i < 3; i++)
        {
            Assert.InRange(framed.Top[i] - window.Top[i], -40, 40);
            Assert.InRange(framed.Bottom[i] - window.Bottom[i], -40, 40);
            // The HUD's pieces come out as they do in the window (a blend gone wrong lightens them by half or more).
            Assert.InRange(framed.Pause[i] - window.Pause[i], -12, 12);
            Assert.InRange(framed.Level[i] - window.Level[i], -25, 25);
        }
    }
}
