using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.EndToEnd;
using Xunit;

namespace RampRider.Tests.Desktop;

/// <summary>A theory that needs xvfb-run (and Xvfb): skipped where they are not installed.</summary>
public sealed class NeedsXvfbTheoryAttribute : TheoryAttribute
{
    public static readonly string? XvfbRun = Find("xvfb-run");

    public NeedsXvfbTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the virtual display is for Linux";
        else if (XvfbRun == null || Find("Xvfb") == null) Skip = "xvfb-run and Xvfb are not installed";
    }

    static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}

/// <summary>The real window, started as a player starts it, on displays that can and cannot give it.</summary>
[Trait("Category", "Slow")]
public class WindowStartRunTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ramprider-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A display number nothing serves.</summary>
    static string UnusedDisplay() =>
        ":" + Enumerable.Range(150, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));

    [Theory]
    [InlineData(null, "there is no display to open the window on (DISPLAY is not set)")]
    [InlineData("unused", "cannot be opened (X11: Failed to open display")]
    public void Without_a_display_server_the_run_ends_with_code_1_and_the_reason(string? display, string line)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display == null ? null : UnusedDisplay() };
        RunAndCheck(Array.Empty<string>(), env, 1, line);
    }

    /// <summary>Each run on a display of its own, which resets when its last client leaves.</summary>
    [NeedsXvfbTheory]
    [InlineData("-extension GLX", null, 1, "the display has no OpenGL (GLX) support")]
    [InlineData("", "3.0", 1, "cannot give the version 3.3 context the game draws with")]
    [InlineData("", null, 0, "stopped after 10 frames")]
    public void On_a_fresh_virtual_display_the_window_opens_or_the_run_ends_with_code_1_and_the_reason(string serverOptions, string? glVersion, int code, string line) =>
        RunAndCheck(new[] { NeedsXvfbTheoryAttribute.XvfbRun!, "-a", "-s", $"-screen 0 1280x720x24 {serverOptions}" },
            new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = glVersion }, code, line);

    void RunAndCheck(string[] prefix, Dictionary<string, string?> env, int code, string line)
    {
        using (var s = KeyValueStore.Open(Path.Combine(_dir, GameFiles.Store))) s.SetInt("TotalCoinsA", 4321);
        using var game = GameProcess.StartUnder(prefix, env, "--data-dir", _dir, "--frames", "10");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), game.Report);
        // A crash shows as a signal's code (134, 139), never as 1.
        game.AssertExitCode(code);
        var log = File.ReadAllText(Path.Combine(_dir, GameFiles.Log));
        Assert.True(log.Contains(line), $"the log lacks \"{line}\"\n--- log\n{log}{game.Report}");
        if (code != 0) Assert.Contains(line, game.Stderr);

        // The store the run had open is whole and keeps what was in it.
        using var after = KeyValueStore.Open(Path.Combine(_dir, GameFiles.Store));
        Assert.Equal(4321, after.GetInt("TotalCoinsA"));
    }
}
