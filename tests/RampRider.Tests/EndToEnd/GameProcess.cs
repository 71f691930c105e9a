using System.Diagnostics;
using System.Text;
using Xunit;

namespace RampRider.Tests.EndToEnd;

/// <summary>
/// Runs the real executable (copied next to the tests) as a child process and keeps what it
/// writes, so a failing test shows the game's own stdout and stderr rather than an exit code.
/// </summary>
public sealed class GameProcess : IDisposable
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "RampRider.dll");

    readonly Process _p;
    readonly StringBuilder _stdout = new(), _stderr = new();

    GameProcess(Process p) => _p = p;

    public static GameProcess Start(params string[] args) => StartIn(null, args);

    public static GameProcess StartIn(string? workingDirectory, params string[] args) => StartWith(workingDirectory, null, args);

    /// <summary>Starts the game in a folder of its own and with extra environment variables.</summary>
    public static GameProcess StartWith(string? workingDirectory, IReadOnlyDictionary<string, string>? env, params string[] args) =>
        Launch(Array.Empty<string>(), workingDirectory, env?.Select(kv => new KeyValuePair<string, string?>(kv.Key, kv.Value)), args);

    /// <summary>
    /// Starts the game through <paramref name="prefix"/> (a command that runs the one after it, such
    /// as xvfb-run and its options); a null value in <paramref name="env"/> removes the variable.
    /// </summary>
    public static GameProcess StartUnder(IReadOnlyList<string> prefix, IReadOnlyDictionary<string, string?> env, params string[] args) =>
        Launch(prefix, null, env, args);

    static GameProcess Launch(IReadOnlyList<string> prefix, string? workingDirectory, IEnumerable<KeyValuePair<string, string?>>? env, string[] args)
    {
        Assert.True(File.Exists(Dll), $"the executable is not built next to the tests ({Dll})");
        var psi = new ProcessStartInfo(prefix.Count > 0 ? prefix[0] : "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        if (env != null)
            foreach (var kv in env)
                if (kv.Value == null) psi.Environment.Remove(kv.Key);
                else psi.Environment[kv.Key] = kv.Value;
        foreach (var a in prefix.Skip(1)) psi.ArgumentList.Add(a);
        if (prefix.Count > 0) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        var game = new GameProcess(p);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (game._stdout) game._stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (game._stderr) game._stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return game;
    }

    public bool HasExited => _p.HasExited;
    public int Id => _p.Id;
    public int ExitCode => _p.ExitCode;
    public string Stdout { get { lock (_stdout) return _stdout.ToString(); } }
    public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }

    /// <summary>What a failure message shows: the exit code (when it has one) and both streams.</summary>
    public string Report => $"{(_p.HasExited ? $"exit code {_p.ExitCode}" : "still running")}\n--- stdout\n{Stdout}--- stderr\n{Stderr}";

    /// <summary>Waits for the end; false (and the game killed) after the timeout.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_p.WaitForExit((int)timeout.TotalMilliseconds)) { Kill(); return false; }
        _p.WaitForExit();   // drains the output events
        return true;
    }

    /// <summary>Kills the game at once (SIGKILL on Linux) and waits for it.</summary>
    public void Kill()
    {
        if (!_p.HasExited) _p.Kill(entireProcessTree: true);
        _p.WaitForExit();
    }

    /// <summary>Runs to the end; the run is killed and the test fails, with the output, after the timeout.</summary>
    public static GameProcess Run(TimeSpan timeout, params string[] args) => RunIn(null, timeout, args);

    public static GameProcess RunIn(string? workingDirectory, TimeSpan timeout, params string[] args)
    {
        var game = StartIn(workingDirectory, args);
        Assert.True(game.WaitForExit(timeout), $"the game did not stop within {timeout.TotalSeconds} s\n{game.Report}");
        return game;
    }

    /// <summary>Fails with the game's output unless it exited with <paramref name="code"/>.</summary>
    public void AssertExitCode(int code) => Assert.True(_p.ExitCode == code, $"expected exit code {code}; {Report}");

    public void Dispose()
    {
        Kill();
        _p.Dispose();
    }
}
