using System.Text.Json;
using RampRider.Tests.EndToEnd;
using Xunit;

namespace RampRider.Tests.Desktop;

/// <summary>The real executable, headless: frame limits, scripted quit, the dump and the log.</summary>
public class HeadlessRunTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ramprider-headless-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_run_of_n_frames_writes_the_dump_the_store_and_the_log()
    {
        var dump = Path.Combine(_dir, "out", "dump.json");
        int code = GameProcess.Run(TimeSpan.FromSeconds(90), "--headless", "--data-dir", _dir, "--frames", "30", "--dump", dump);
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.True(doc.RootElement.TryGetProperty("scene", out var scene));
        Assert.False(string.IsNullOrEmpty(scene.GetString()));
        Assert.True(File.Exists(Path.Combine(_dir, "progress.db")));
        var log = File.ReadAllText(Path.Combine(_dir, "ramprider.log"));
        Assert.Contains("stopped after 30 frames", log);
    }

    [Fact]
    public void A_script_can_end_the_run_before_the_frame_limit()
    {
        var script = Path.Combine(_dir, "quit.txt");
        File.WriteAllLines(script, new[] { "# leave after half a second", "0.5 quit" });
        int code = GameProcess.Run(TimeSpan.FromSeconds(90), "--headless", "--data-dir", _dir, "--frames", "100000", "--script", script);
        Assert.Equal(0, code);
        var log = File.ReadAllText(Path.Combine(_dir, "ramprider.log"));
        Assert.Contains("stopped after 30 frames (the script quit)", log);
    }

    [Fact]
    public void A_user_settings_file_with_bad_json_is_reported_and_the_run_goes_on()
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{ \"graphicsMemoryMB\": ");
        int code = GameProcess.Run(TimeSpan.FromSeconds(90), "--headless", "--data-dir", _dir, "--frames", "5");
        Assert.Equal(0, code);
        var log = File.ReadAllText(Path.Combine(_dir, "ramprider.log"));
        Assert.Contains("settings.json is not valid JSON", log);
        Assert.Contains("stopped after 5 frames", log);
    }
}
