/*
 * Starts the game as a separate process without a window and judges it by its exit code and the
 * files it leaves behind. Each test has its own temporary data folder, where the log, the store
 * and any user settings live, and Dispose removes it.
 */
using System.Text.Json;
using RampRider.Tests.EndToEnd;
using Xunit;

namespace RampRider.Tests.Desktop;

/// <summary>The real executable, headless: frame limits, scripted quit, the dump and the log.</summary>
[Trait("Category", "Slow")]
public class HeadlessRunTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ramprider-headless-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// On failure the message carries the whole log and the process report, since the folder is
    /// gone once the test ends.
    /// </summary>
    void AssertLogHas(GameProcess game, string line)
    {
        var log = File.ReadAllText(Path.Combine(_dir, "ramprider.log"));
        Assert.True(log.Contains(line), $"the log lacks \"{line}\"\n--- ramprider.log\n{log}{game.Report}");
    }

    [Fact]
    public void A_run_of_n_frames_writes_the_dump_the_store_and_the_log()
    {
        // The "out" folder does not exist yet, so the run has to create it before writing the
        // dump.
        var dump = Path.Combine(_dir, "out", "dump.json");
        using var game = GameProcess.Run(TimeSpan.FromSeconds(90), "--headless", "--data-dir", _dir, "--frames", "30", "--dump", dump);
        game.AssertExitCode(0);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.True(doc.RootElement.TryGetProperty("scene", out var scene));
        Assert.False(string.IsNullOrEmpty(scene.GetString()));
        Assert.True(File.Exists(Path.Combine(_dir, "progress.db")));
        AssertLogHas(game, "stopped after 30 frames");
    }

    [Fact]
    public void A_script_can_end_the_run_before_the_frame_limit()
    {
        var script = Path.Combine(_dir, "quit.txt");
        File.WriteAllLines(script, new[] { "# leave after half a second", "0.5 quit" });
        // The limit of 100000 frames is far away, so only the script can end the run. Quitting at
        // 0.5 s after 30 frames means that a headless frame lasts 1/60 s.
        using var game = GameProcess.Run(TimeSpan.FromSeconds(90), "--headless", "--data-dir", _dir, "--frames", "100000", "--script", script);
        game.AssertExitCode(0);
        AssertLogHas(game, "stopped after 30 frames (the script quit)");
    }

    [Fact]
    public void A_user_settings_file_with_bad_json_is_reported_and_the_run_goes_on()
    {
        // The JSON breaks off after the key, and the file is found in the data folder without a
        // --settings option.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{ \"graphicsMemoryMB\": ");
        using var game = GameProcess.Run(TimeSpan.FromSeconds(90), "--headless", "--data-dir", _dir, "--frames", "5");
        game.AssertExitCode(0);
        AssertLogHas(game, "settings.json is not valid JSON");
        AssertLogHas(game, "stopped after 5 frames");
    }
}
