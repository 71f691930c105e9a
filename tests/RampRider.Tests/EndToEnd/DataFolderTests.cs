/*
 * Runs the built game as a child process against a temporary data folder and checks the files it
 * leaves there. One test holds the folder with a long-running copy while a second tries to start;
 * the other makes the folder refuse writes and reads the progress back from a JSON dump. Both
 * snapshot the folder's files as bytes and compare them afterwards. The permission test starts its
 * child through RunAs, which can switch to an unprivileged user, because root would write to the
 * folder regardless of its mode.
 */
using System.Diagnostics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.EndToEnd;

/// <summary>What the game does with its data folder when it is shared or cannot be written.</summary>
[Trait("Category", "Slow")]
public class DataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the tests never share this folder.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("ramprider-folder-").FullName;

    public void Dispose()
    {
        // Entries of a 555 folder cannot be removed by an ordinary user, so write permission comes
        // back before the delete.
        Chmod(_dir, "755");
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_exits_3_and_leaves_the_first_ones_log_and_store_alone()
    {
        // The huge frame count keeps this copy alive, and holding the folder, until Kill.
        using var first = GameProcess.Start("--headless", "--data-dir", _dir, "--level", "2", "--frames", "100000000");
        string log = Path.Combine(_dir, GameFiles.Log), db = Path.Combine(_dir, GameFiles.Store);
        var wait = Stopwatch.StartNew();
        while (!(File.Exists(log) && File.ReadAllText(log).Contains("scene loaded: InGame_Final")) && wait.Elapsed < TimeSpan.FromSeconds(60) && !first.HasExited)
            Thread.Sleep(50);
        Assert.False(first.HasExited, first.Report);
        string logBefore = File.ReadAllText(log);
        // The trailing * also takes in side files that SQLite keeps next to the store, such as
        // -shm.
        var storeFiles = Directory.GetFiles(_dir, GameFiles.Store + "*").ToDictionary(f => f, File.ReadAllBytes);

        var second = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--data-dir", _dir, "--frames", "10");
        second.AssertExitCode(3);
        Assert.Contains("already running with the data folder " + _dir, second.Stderr);

        // A prefix check, not equality: the first copy is still running and may append to its log
        // meanwhile.
        Assert.StartsWith(logBefore, File.ReadAllText(log));
        Assert.False(File.Exists(log + ".old"), "the second copy rotated the first one's log");
        foreach (var (file, bytes) in storeFiles) Assert.Equal(bytes, File.ReadAllBytes(file));
        Assert.False(first.HasExited);
        first.Kill();

        // Once the first copy is gone (even killed), the folder is free again.
        GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--data-dir", _dir, "--frames", "10").AssertExitCode(0);
    }

    [Fact]
    public async Task A_folder_that_refuses_writes_shows_the_saved_progress_and_loses_nothing()
    {
        // Root ignores permission bits: as root the game runs as nobody when nobody can run it here;
        // otherwise the folder refuses writes another way (SQLite cannot make its -shm) and the log,
        // which could still be written, stays in the folder.
        bool root = Environment.UserName == "root";
        bool asNobody = root && CanRunAsNobody();
        // False only for root without a usable nobody; that case takes the -shm route below.
        bool folderReadOnly = !root || asNobody;

        using (var s = KeyValueStore.Open(Path.Combine(_dir, GameFiles.Store)))
        {
            s.SetInt("TotalCoinsA", 4321);
            s.SetInt("UnlockedLevelsA", 6);
            s.SetInt("HelpDone", 1);
        }
        // Taken once the store is closed and before the folder is blocked, so it holds exactly the
        // seeded state.
        var before = Directory.GetFiles(_dir).ToDictionary(f => f, File.ReadAllBytes);
        // 555 leaves read and enter but no write. In the other branch a directory occupies the
        // -shm name, so SQLite cannot create its file there.
        if (folderReadOnly) Chmod(_dir, "555");
        else Directory.CreateDirectory(Path.Combine(_dir, GameFiles.Store + "-shm"));
        string outDir = Directory.CreateTempSubdirectory("ramprider-folder-out-").FullName;
        // The child may run as nobody, yet it must write the dump and use this folder as its home.
        Chmod(outDir, "777");
        string dump = Path.Combine(outDir, "dump.json");
        try
        {
            var game = new[] { GameProcess.Dll, "--headless", "--data-dir", _dir, "--level", "3", "--frames", "60", "--dump", dump };
            var (code, output) = await RunAs(asNobody, outDir, game);
            Assert.True(code == 0, $"exit code {code}\n{output}");

            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
            var keys = doc.RootElement.GetProperty("keys");
            Assert.Equal(4321, keys.GetProperty("TotalCoinsA").GetInt32());
            Assert.Equal(6, keys.GetProperty("UnlockedLevelsA").GetInt32());
            Assert.Contains("toast: " + RampRider.Game.StartupFlow.ReadOnlyMessage, output);
            if (folderReadOnly) Assert.Contains("this run's log is", output);
            Assert.Single(output.Split('\n'), l => l.Contains("cannot be written (") && l.Contains("progress store"));
        }
        finally
        {
            Chmod(_dir, "755");
            if (!folderReadOnly) Directory.Delete(Path.Combine(_dir, GameFiles.Store + "-shm"));
            try { Directory.Delete(outDir, recursive: true); } catch (IOException) { }
        }
        // Only files from the snapshot are compared, so a log added by the run does not fail this.
        foreach (var (file, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    static async Task<(int Code, string Output)> RunAs(bool nobody, string home, params string[] dotnetArgs)
    {
        var psi = new ProcessStartInfo(nobody ? "/usr/bin/setpriv" : "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (nobody)
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
        foreach (var a in dotnetArgs) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["DOTNET_CLI_HOME"] = home;
        // The caller's temporary folder may be one that only it can write (a private TMPDIR).
        psi.Environment["TMPDIR"] = home;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait; otherwise a child filling one pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After 120 seconds the wait throws instead of returning a code.
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120)))
            await p.WaitForExitAsync(timeout.Token);
        return (p.ExitCode, await stdout + await stderr);
    }

    /// <summary>Whether this machine lets nobody run the built game (setpriv there, the files readable).</summary>
    static bool CanRunAsNobody()
    {
        if (!File.Exists("/usr/bin/setpriv")) return false;
        try
        {
            var home = Directory.CreateTempSubdirectory("ramprider-nobody-").FullName;
            Chmod(home, "777");
            // A real start is the probe: exit code 0 shows that nobody can reach both the runtime
            // and the game's files.
            try { return RunAs(true, home, GameProcess.Dll, "--help").GetAwaiter().GetResult().Code == 0; }
            finally { Directory.Delete(home, recursive: true); }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException) { return false; }
    }

    static void Chmod(string path, string mode)
    {
        if (OperatingSystem.IsWindows()) return;
        // The mode is parsed as octal: "755" becomes 493, whose bits are rwxr-xr-x, the layout
        // UnixFileMode uses.
        File.SetUnixFileMode(path, (UnixFileMode)Convert.ToInt32(mode, 8));
    }
}
