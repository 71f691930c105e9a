using System.Diagnostics;
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.EndToEnd;

[Trait("Category", "Slow")]
public class DurabilityTests
{
    [Fact]
    public void A_value_written_just_before_a_hard_kill_is_there_after_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("ramprider-kill-").FullName;
        var script = Path.Combine(dir, "dismiss.txt");
        // Level 1 on a fresh profile shows the help; a key dismisses it, which stores "HelpDone".
        File.WriteAllText(script, "0.5 key Space\n");
        using var game = GameProcess.Start("--headless", "--data-dir", dir, "--level", "1", "--script", script, "--frames", "100000000");
        try
        {
            var db = Path.Combine(dir, "progress.db");
            var watch = Stopwatch.StartNew();
            bool written = false;
            while (!written && watch.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
            {
                Thread.Sleep(20);
                written = File.Exists(db) && PeekInt(db, "HelpDone") == 1;
            }
            Assert.True(written, $"the game never stored HelpDone\n{game.Report}");
            Assert.False(game.HasExited, $"the game should still be running when it is killed\n{game.Report}");
        }
        finally
        {
            game.Kill();
        }

        // Only now open it the way the game does (recovery and all).
        using var after = KeyValueStore.Open(Path.Combine(dir, "progress.db"));
        Assert.Equal(1, after.GetInt("HelpDone", 0));
        Assert.Equal(1, after.GetInt("SelectedLevelA", 0));
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>Reads one value read-only, without touching a file the game has open.</summary>
    static long? PeekInt(string db, string key)
    {
        try
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
            cmd.Parameters.AddWithValue("$k", key);
            return cmd.ExecuteScalar() is long v ? v : null;
        }
        catch (Microsoft.Data.Sqlite.SqliteException) { return null; } // not created yet, or mid-write
    }
}
