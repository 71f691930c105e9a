using RampRider.Desktop;
using RampRider.Desktop.Host;
using Xunit;

namespace RampRider.Tests.Desktop;

public class WindowHostTests
{
    [Theory]
    [InlineData(null)]
    [InlineData(":97")]
    public void Without_a_usable_display_the_window_host_refuses_to_start_instead_of_crashing(string? display)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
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
}
