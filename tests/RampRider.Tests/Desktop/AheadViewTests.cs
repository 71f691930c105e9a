using RampRider.Desktop.Rendering;
using Xunit;

namespace RampRider.Tests.Desktop;

/// <summary>
/// The software profile's 3D view drawn a frame ahead: which view a frame shows, when one has to be
/// drawn at once so no old picture flashes up, and that a view drawn ahead is always shown.
/// </summary>
public class AheadViewTests
{
    readonly object _camera = new(), _other = new();

    [Fact]
    public void A_moving_view_shows_last_frames_view_and_draws_the_next_into_the_other()
    {
        var v = new AheadViews();
        // The first frame has nothing ready: its view is drawn at once, and there is nothing to draw ahead.
        Assert.Equal(0, v.Show(_camera, 640, 360, out bool now));
        Assert.True(now);
        Assert.Equal(-1, v.Ahead(unchanged: false));
        Assert.False(v.Pending);

        // Riding: every frame shows the view drawn at the end of the one before and draws the next.
        int shown = 0;
        for (int frame = 0; frame < 4; frame++)
        {
            Assert.Equal(shown, v.Show(_camera, 640, 360, out now));
            Assert.False(now);
            int next = v.Ahead(unchanged: false);
            Assert.Equal(shown ^ 1, next);
            Assert.True(v.Pending);
            shown = next;
        }

        // Then the picture settles: one more frame shows the last view drawn ahead, and nothing is
        // drawn for later frames, which the window may keep.
        Assert.Equal(shown, v.Show(_camera, 640, 360, out now));
        Assert.False(v.Pending);
        Assert.Equal(-1, v.Ahead(unchanged: true));
        Assert.False(v.Pending);
        Assert.Equal(shown, v.Show(_camera, 640, 360, out now));
        Assert.False(now);
    }

    public static TheoryData<string> Breaks => new() { "another camera", "another size", "the view was hidden" };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_view_that_no_longer_fits_is_drawn_at_once(string what)
    {
        var v = new AheadViews();
        v.Show(_camera, 640, 360, out _);
        v.Ahead(unchanged: false);
        v.Show(_camera, 640, 360, out _);
        v.Ahead(unchanged: false);
        Assert.True(v.Pending);

        object cam = _camera;
        int w = 640, h = 360;
        switch (what)
        {
            case "another camera": cam = _other; break;
            case "another size": w = 960; h = 540; break;
            default: v.Forget(); break;
        }
        v.Show(cam, w, h, out bool now);
        Assert.True(now);
        Assert.False(v.Pending);
        // Drawn this frame, it is already current: nothing is drawn ahead of it.
        Assert.Equal(-1, v.Ahead(unchanged: false));
        Assert.False(v.Pending);
    }
}
