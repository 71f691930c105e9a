using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.EndToEnd;

/// <summary>
/// The real game, killed with SIGKILL just before each statement the store sends to the file in turn:
/// after every kill the event it was in is either all there or not there at all.
/// </summary>
[Trait("Category", "Slow")]
public class KillAtWriteTests
{
    const string DevSettings = """{ "developerKeys": true }""";

    [Fact]
    public void Level_complete_credits_the_reward_and_unlocks_the_next_level_together()
    {
        Sweep(
            seed: s => { s.SetInt("TotalCoinsA", 100); s.SetInt("UnlockedLevelsA", 3); s.SetInt("SelectedLevelA", 3); s.SetInt("HelpDone", 1); },
            script: "1 key P\n2 quit\n",
            args: new[] { "--level", "3" },
            isBefore: s => s.GetInt("TotalCoinsA", 0) == 100 && s.GetInt("UnlockedLevelsA", 1) == 3,
            isAfter: s => s.GetInt("TotalCoinsA", 0) > 100 && s.GetInt("UnlockedLevelsA", 1) == 4,
            afterAll: s => Assert.True(s.GetInt("TotalCoinsA", 0) >= 100 + 30 + 150));
    }

    [Fact]
    public void Bonus_level_sets_its_done_flag_and_pays_the_bonus_together()
    {
        // The autopilot collects coins for eight seconds, then the developer key finishes the run.
        Sweep(
            seed: s => { s.SetInt("TotalCoinsA", 100); s.SetInt("UnlockedLevelsA", 4); s.SetInt("SelectedLevelA", 21); s.SetInt("HelpDone", 1); },
            script: "8 key P\n9 quit\n",
            args: new[] { "--level", "21", "--autopilot" },
            isBefore: s => s.GetInt("TotalCoinsA", 0) == 100 && s.GetInt("BonusLevel1Done", 0) == 0,
            isAfter: s => s.GetInt("TotalCoinsA", 0) > 100 && s.GetInt("BonusLevel1Done", 0) == 1,
            afterAll: s => Assert.Equal(0, (s.GetInt("TotalCoinsA", 0) - 100) % 50));
    }

    [Fact]
    public void Buying_a_bike_takes_the_price_and_unlocks_the_bike_together()
    {
        Sweep(
            seed: s => { s.SetInt("TotalCoinsA", 10_000); s.SetInt("SelectedLevelA", 1); s.SetInt("HelpDone", 1); },
            // The menu is open 8 s after start at the latest.
            script: "8.5 click Btn_Play\n9.0 click Btn_Level1\n9.8 click Btn_NextUpgrade\n10.8 click Btn_Buy\n11.5 quit\n",
            args: Array.Empty<string>(),
            isBefore: s => s.GetInt("TotalCoinsA", 0) == 10_000 && s.GetString("strUnlockedSDinos", "100000000000000") == "100000000000000",
            isAfter: s => s.GetInt("TotalCoinsA", 0) == 9_500 && s.GetString("strUnlockedSDinos", "") == "110000000000000");
    }

    /// <summary>
    /// Runs the event with a kill at write 1, 2, 3, … until a run gets through without one. Every
    /// killed run must leave the state before or after the event; the last run must finish it, and at
    /// least one kill must land before the event is committed (else the sweep proved nothing).
    /// </summary>
    static void Sweep(Action<KeyValueStore> seed, string script, string[] args,
        Func<KeyValueStore, bool> isBefore, Func<KeyValueStore, bool> isAfter, Action<KeyValueStore>? afterAll = null)
    {
        var root = Directory.CreateTempSubdirectory("ramprider-killsweep-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, "script.txt"), script);
            File.WriteAllText(Path.Combine(root, "dev.json"), DevSettings);
            int killedBefore = 0;
            // The runs are independent, so a few go at once; they are judged in order.
            const int Wave = 6;
            for (int first = 1; first <= 40; first += Wave)
            {
                var games = Enumerable.Range(first, Wave).Select(n => (n, game: StartRun(root, n, seed, args))).ToList();
                try
                {
                    foreach (var (n, game) in games)
                    {
                        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)), $"run {n} did not stop\n{game.Report}");
                        bool killed = game.ExitCode != 0;
                        using var after = KeyValueStore.Open(Path.Combine(root, "run" + n, GameFiles.Store));
                        bool before = isBefore(after), done = isAfter(after);
                        Assert.True(before || done, $"kill at write {n} left the event half-written: {Describe(after)}");
                        if (!killed)
                        {
                            Assert.True(done, $"the run without a kill did not complete the event: {Describe(after)}\n{game.Report}");
                            Assert.True(killedBefore > 0, "no kill landed before the event was committed");
                            afterAll?.Invoke(after);
                            return;
                        }
                        if (before) killedBefore++;
                    }
                }
                finally
                {
                    foreach (var (_, game) in games) game.Dispose();
                }
            }
            Assert.Fail("the game was still writing after 40 statements");
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    static GameProcess StartRun(string root, int n, Action<KeyValueStore> seed, string[] args)
    {
        var dir = Path.Combine(root, "run" + n);
        Directory.CreateDirectory(dir);
        using (var s = KeyValueStore.Open(Path.Combine(dir, GameFiles.Store))) seed(s);
        var all = new List<string> { "--headless", "--data-dir", dir, "--settings", Path.Combine(root, "dev.json"),
            "--script", Path.Combine(root, "script.txt"), "--frames", "2000" };
        all.AddRange(args);
        // The test assembly itself is the start-up hook that kills the game at write n.
        var env = new Dictionary<string, string>
        {
            ["DOTNET_STARTUP_HOOKS"] = typeof(StartupHook).Assembly.Location,
            [StartupHook.Variable] = n.ToString(),
        };
        return GameProcess.StartWith(null, env, all.ToArray());
    }

    static string Describe(KeyValueStore s) =>
        string.Join(", ", s.Keys().Select(k => $"{k}={(s.KindOf(k) == PrefKind.String ? s.GetString(k) : s.GetInt(k).ToString())}"));
}
