/*
 * Tests the feed that gathers device input between frames and hands it to Input, and the reader
 * that looks up symbols in the native window library. Set calls report the state a key or button
 * is in now, and Tap calls report a press that happened in between. Apply passes both on, and the
 * runtime's frame then lets the game see them. The runtime is static, so each test starts from a
 * fresh world and resets it afterwards.
 */
using RampRider.Desktop;
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.Desktop;

/// <summary>The window's input feed: what the device saw between two frames reaches the game as it happened.</summary>
public class InputFeedTests : IDisposable
{
    public InputFeedTests() => TestWorld.Fresh();
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Apply has to come first: input applied after Runtime.Frame would reach the game one frame
    /// late.
    /// </summary>
    static void Frame(InputFeed feed) { feed.Apply(); Runtime.Frame(1f / 60f); }

    [Fact]
    public void A_press_and_release_within_one_frame_is_one_press()
    {
        var feed = new InputFeed();
        Frame(feed);
        // Between two frames: Escape and the left button went down and up again; the held state says up.
        feed.TapDeviceKey(Key.Escape);
        // The key is up at both frame boundaries, so the state alone would hide the press; the tap
        // is what preserves it.
        feed.SetDeviceKey(Key.Escape, false);
        feed.TapDeviceButton(0);
        feed.SetDeviceButton(0, false);
        Frame(feed);
        Assert.True(Input.GetKeyDown(Key.Escape));
        Assert.True(Input.BackKeyDown);
        Assert.True(Input.GetMouseButtonDown(0));
        // The release is held back to this frame, so the game sees the press and the release one
        // after the other instead of both at once or neither.
        Frame(feed);
        Assert.True(Input.GetKeyUp(Key.Escape));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetKey(Key.Escape));
        Frame(feed);
        Assert.False(Input.GetKeyDown(Key.Escape) || Input.GetKeyUp(Key.Escape) || Input.GetMouseButton(0));
    }

    [Fact]
    public void A_held_key_pressed_again_between_frames_is_a_second_press_and_a_key_held_on_is_one()
    {
        var feed = new InputFeed();
        int downs = 0;
        // Here the tap and the held state describe the same press, so five frames must count one
        // key-down and not two.
        feed.TapDeviceKey(Key.Space);
        feed.SetDeviceKey(Key.Space, true);
        for (int i = 0; i < 5; i++) { Frame(feed); if (Input.GetKeyDown(Key.Space)) downs++; }
        Assert.Equal(1, downs);
        // Let go and pressed again before the next frame: the queue says pressed, the state says held.
        feed.TapDeviceKey(Key.Space);
        // The key was already held in the frame before, so a second key-down can only come from
        // the tap, and the key must still read as held.
        Frame(feed);
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
    }

    [Fact]
    public void A_quick_click_on_a_button_clicks_it()
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        var go = new GameObject("Btn_Play", canvasGo.transform);
        go.AddComponent<RectTransform>().Anchor(0.5f, 0.5f, 200f, 100f);
        go.AddComponent<Image>();
        int clicks = 0;
        go.AddComponent<Button>().onClick.AddListener(() => clicks++);

        var feed = new InputFeed();
        feed.SetDevicePointer(new System.Numerics.Vector2(640f, 360f));
        Frame(feed);
        // No released state is set after the tap; the three frames give the feed time to deliver
        // the press and let go by itself, which completes the click.
        feed.TapDeviceButton(0);
        for (int i = 0; i < 3; i++) Frame(feed);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Unplugging_the_pad_lets_go_of_what_it_held()
    {
        var feed = new InputFeed();
        feed.SetDevicePadConnected(true);
        feed.SetDevicePadButton(PadButton.A, true);
        feed.SetDevicePadAxis(PadAxis.RightTrigger, 1f);
        Frame(feed);
        Assert.True(Input.padConnected && Input.GetPadButton(PadButton.A));
        Assert.Equal(1f, Input.GetPadAxis(PadAxis.RightTrigger));
        // Neither a button release nor a zero axis is reported, so the disconnect alone must clear
        // both; otherwise the throttle would stay open after the pad is gone.
        feed.SetDevicePadConnected(false);
        Frame(feed);
        Assert.False(Input.padConnected || Input.GetPadButton(PadButton.A));
        Assert.Equal(0f, Input.GetPadAxis(PadAxis.RightTrigger));
    }

    [Fact]
    public void The_window_library_inside_raylib_is_found_by_its_symbol_table_and_other_files_are_refused()
    {
        // On other systems the test ends here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var found = ElfSymbols.Read(lib, "glfwSetMouseButtonCallback", "InitWindow", "IsMouseButtonDown");
        Assert.NotNull(found);
        Assert.Equal(3, found!.Count);
        // Two functions at the same place would mean that the reader returned one entry for
        // different names.
        Assert.NotEqual(found["InitWindow"], found["glfwSetMouseButtonCallback"]);

        string notElf = Path.Combine(Path.GetTempPath(), "ramprider-notelf-" + Guid.NewGuid().ToString("N"));
        // The file opens with the ELF signature but stops after eight bytes, so the signature is
        // not enough: a file cut short must give null and not an exception.
        File.WriteAllBytes(notElf, new byte[] { 0x7f, (byte)'E', (byte)'L', (byte)'F', 2, 1, 0, 0 });
        try { Assert.Null(ElfSymbols.Read(notElf, "InitWindow")); }
        finally { File.Delete(notElf); }
    }
}
