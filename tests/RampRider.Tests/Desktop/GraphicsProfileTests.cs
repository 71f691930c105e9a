/*
 * Pins how the graphics profile is chosen: from the setting, from the renderer's name once there
 * is one, and from a guess about the machine before the window opens. It also fixes how many
 * threads the software renderer gets. The choices take their inputs as arguments, so no graphics
 * device is needed; only the last test touches the shared Settings, which it clears before and
 * after.
 */
using RampRider.Desktop.Host;
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.Desktop;

public class GraphicsProfileTests
{
    /// <summary>
    /// "software" and "full" win over any renderer name, and only "auto" looks at it. The Radeon
    /// row also contains "LLVM 15.0.6", so matching on LLVM alone would take a real GPU for
    /// llvmpipe. With no name the answer is Full.
    /// </summary>
    [Theory]
    [InlineData("auto", "llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("auto", "softpipe", true)]
    [InlineData("auto", "Mesa X11 swrast", true)]
    [InlineData("auto", "Software Rasterizer", true)]
    [InlineData("auto", "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("auto", "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("auto", "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("auto", null, false)]
    [InlineData("software", "NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData("full", "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    public void The_profile_follows_the_renderer_unless_the_setting_names_one(string setting, string? renderer, bool software)
    {
        Assert.Equal(software ? GraphicsProfile.Software : GraphicsProfile.Full, GraphicsProfiles.Choose(setting, renderer));
    }

    /// <summary>
    /// The window size picks the count and the cores cap it: 1920 × 1080 gives 6 threads with 15
    /// cores but 3 with 3. An unknown or zero size counts as a large window.
    /// </summary>
    [Theory]
    [InlineData(1280L * 720, 15, 2)]
    [InlineData(1366L * 768, 15, 2)]
    [InlineData(1600L * 900, 15, 4)]
    [InlineData(1920L * 1080, 15, 6)]
    [InlineData(2560L * 1440, 15, 6)]
    [InlineData(null, 15, 6)]          // fullscreen start: the monitor is not known yet
    [InlineData(1280L * 720, 1, 1)]    // never more threads than cores
    [InlineData(1920L * 1080, 3, 3)]
    [InlineData(0L, 15, 6)]
    public void The_software_renderer_gets_fewer_threads_for_a_small_window(long? pixels, int cores, int threads)
    {
        Assert.Equal(threads, GraphicsProfiles.SoftwareThreadsFor(pixels, cores));
    }

    [Theory]
    [InlineData("auto", null, null, false, true)]   // no GPU device node
    [InlineData("auto", null, null, true, false)]
    [InlineData("auto", "1", null, true, true)]     // software GL forced
    [InlineData("auto", null, "llvmpipe", true, true)]
    [InlineData("full", null, null, false, false)]
    [InlineData("software", null, null, true, true)]
    public void Before_the_window_opens_the_profile_is_guessed_from_the_machine(string setting, string? forceSoftware, string? gallium, bool gpuDevice, bool software)
    {
        // Stands in for the environment; the lambda passed to Guess does the same for the file
        // system, where /dev/dri is the one path that can exist.
        string? Env(string name) => name switch { "LIBGL_ALWAYS_SOFTWARE" => forceSoftware, "GALLIUM_DRIVER" => gallium, _ => null };
        var guess = GraphicsProfiles.Guess(setting, Env, path => gpuDevice && path == "/dev/dri");
        // A missing device node points to software rendering on Linux only, so on other systems
        // the first row has to expect Full.
        if (!OperatingSystem.IsLinux() && setting == "auto" && forceSoftware == null && gallium == null) software = false;
        Assert.Equal(software ? GraphicsProfile.Software : GraphicsProfile.Full, guess);
    }

    /// <summary>
    /// The key may be nested or dotted, and "Software" is read without regard to case. The null row
    /// loads nothing and gets the default.
    /// </summary>
    [Theory]
    [InlineData(null, "auto")]
    [InlineData("{\"graphics\": {\"profile\": \"Software\"}}", "software")]
    [InlineData("{\"graphics.profile\": \"full\"}", "full")]
    [InlineData("{\"graphics.profile\": \"fastest\"}", "auto")]
    public void The_setting_reads_auto_software_or_full_and_anything_else_as_auto(string? json, string expected)
    {
        Settings.Clear();
        Log.ToConsole = false;
        try
        {
            if (json != null) Assert.True(Settings.LoadFromJson(json));
            Assert.Equal(expected, GraphicsProfiles.Setting());
        }
        finally { Settings.Clear(); }
    }
}
