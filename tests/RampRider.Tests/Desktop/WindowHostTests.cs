/*
 * Checks that a window which cannot open gives a readable reason instead of a crash. One test
 * starts the real WindowHost with no display named. The other feeds single log lines of the window
 * library to WindowOpening.Failure, which returns a reason for a fatal line and null for one that
 * leaves the window still coming.
 */
using RampRider.Desktop;
using RampRider.Desktop.Host;
using Xunit;

namespace RampRider.Tests.Desktop;

public class WindowHostTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_a_display_the_window_host_refuses_to_start_instead_of_crashing(string? display)
    {
        // On these systems the test ends at once and passes without checking anything, because
        // DISPLAY does not decide there whether a window can open.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        // The variable belongs to the whole process, so the old value is kept and restored in the
        // finally block even when an assertion fails.
        var old = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", display);
        try
        {
            using var host = new WindowHost();
            Assert.False(host.Start(new RunContext(new CommandLineOptions()), out var error));
            Assert.Contains("--headless", error);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", old); }
    }

    /// <summary>Lines of the window library's log while the window opens, and the reason each gives (null: the window is still coming).</summary>
    [Theory]
    [InlineData(null, "GLFW: Error: 65550 Description: X11: Failed to open display :97", "the display :97 cannot be opened (X11: Failed to open display :97); use --headless")]
    [InlineData(null, "GLFW: Error: 65542 Description: GLX: GLX extension not found", "the display has no OpenGL (GLX) support; --headless")]
    [InlineData(null, "GLFW: Error: 65542 Description: EGL: Library not found", "OpenGL is not available on this display (EGL: Library not found)")]
    [InlineData(null, "GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", "cannot give the version 3.3 context")]
    [InlineData(null, "GLFW: Error: 65545 Description: GLX: Failed to find a suitable GLXFBConfig", "no OpenGL pixel format")]
    [InlineData(null, "GLFW: Error: 65544 Description: X11: Failed to create window", "the window could not be created (X11: Failed to create window)")]
    [InlineData(null, "GLFW: Error: 65544 Description: X11: Failed to open input method", null)]
    [InlineData(null, "GLFW: Error: 65539 Description: Invalid window hint 0x00020010", null)]
    [InlineData(null, "GLFW: Error: junk", null)]
    [InlineData(null, "DISPLAY: Trying to enable MSAA x4", null)]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to open input method", "GLFW: Failed to initialize Window", "the window could not be opened (X11: Failed to open input method)")]
    [InlineData(null, "GLFW: Failed to initialize GLFW", "the window could not be opened (GLFW: Failed to initialize GLFW)")]
    [InlineData(null, "GLAD: Cannot load OpenGL extensions", "the window could not be opened (GLAD: Cannot load OpenGL extensions)")]
    public void A_line_of_the_window_librarys_log_tells_whether_the_window_cannot_open(string? before, string line, string? reason)
    {
        // Carries the latest library error from one call to the next. "Failed to open input
        // method" is not fatal alone and gives null, but when "Failed to initialize Window"
        // follows, that stored text becomes the reason in brackets.
        string? last = null;
        if (before != null) Assert.Null(WindowOpening.Failure(before, ":97", ref last));
        var got = WindowOpening.Failure(line, ":97", ref last);
        // The expected text is only a fragment of the message, so wording around it may change
        // freely.
        if (reason == null) Assert.Null(got);
        else Assert.Contains(reason, got);
    }
}
