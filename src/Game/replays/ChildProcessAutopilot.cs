using System.Diagnostics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Rides a level with the game's own executable as a child process: headless, with the autopilot,
/// on bike 1, in a fresh data folder of its own that is thrown away afterwards. The child keeps its
/// finished run as that folder's best run, which is what it hands back. The game's world is a
/// process-wide one, so a ride of its own cannot share the process with the game being played.
/// </summary>
public sealed class ChildProcessAutopilot : IAutopilotRuns
{
    /// <summary>Frames a level may take (2.5 minutes of game time); the levels take well under half that.</summary>
    public const int MaxFrames = 60 * 150;
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    readonly string _program;
    readonly IReadOnlyList<string> _leading;

    /// <param name="program">The executable (or <c>dotnet</c>).</param>
    /// <param name="leadingArgs">What comes before the game's options (the game's assembly after <c>dotnet</c>).</param>
    public ChildProcessAutopilot(string program, IReadOnlyList<string> leadingArgs)
    {
        _program = program;
        _leading = leadingArgs;
    }

    /// <summary>This process's own executable, as it was started (the apphost, or dotnet and the game's assembly).</summary>
    public static ChildProcessAutopilot? OfThisProcess()
    {
        string? exe = Environment.ProcessPath;
        if (string.IsNullOrEmpty(exe)) return null;
        if (string.Equals(Path.GetFileNameWithoutExtension(exe), "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            string? dll = System.Reflection.Assembly.GetEntryAssembly()?.Location;
            return string.IsNullOrEmpty(dll) ? null : new ChildProcessAutopilot(exe, new[] { dll });
        }
        return new ChildProcessAutopilot(exe, Array.Empty<string>());
    }

    public byte[]? Ride(int level, CancellationToken cancel, out string? error)
    {
        error = null;
        string dir;
        try { dir = Directory.CreateTempSubdirectory("ramprider-medal-").FullName; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"no folder for the autopilot's ride: {e.Message}";
            return null;
        }
        try
        {
            var psi = new ProcessStartInfo(_program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in _leading) psi.ArgumentList.Add(a);
            foreach (var a in new[] { "--headless", "--data-dir", dir, "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bike", "1", "--autopilot", "--frames", MaxFrames.ToString(System.Globalization.CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            // Tiered up at once, as the level proofs run: the same ride, in about half the time.
            foreach (var (k, v) in LevelProof.LeanEnvironment) psi.Environment[k] = v;
            using var p = Process.Start(psi);
            if (p == null) { error = "the autopilot's ride could not be started"; return null; }
            // The game being played comes first: the ride takes what the cores have left.
            try { p.PriorityClass = ProcessPriorityClass.Idle; }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException) { }
            var stderr = p.StandardError.ReadToEndAsync(cancel);
            _ = p.StandardOutput.ReadToEndAsync(cancel);
            using (cancel.Register(() => { try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } }))
            {
                if (!p.WaitForExit(Timeout))
                {
                    p.Kill(entireProcessTree: true);
                    error = $"the autopilot's ride did not end within {Timeout.TotalSeconds:0} s";
                    return null;
                }
                p.WaitForExit();
            }
            cancel.ThrowIfCancellationRequested();
            string best = BestRuns.BestPath(dir, level);
            if (p.ExitCode != 0 || !File.Exists(best))
            {
                string why = stderr.IsCompletedSuccessfully ? stderr.Result.Trim() : "";
                error = p.ExitCode != 0
                    ? $"the autopilot's ride ended with exit code {p.ExitCode}{(why.Length > 0 ? ": " + why : "")}"
                    : "the autopilot did not finish the level";
                return null;
            }
            var read = SafeFile.Read(best, RecordingFile.MaxFileBytes);
            if (!read.Ok) { error = $"the autopilot's run could not be read: {read.Error}"; return null; }
            return read.Bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            error = $"the autopilot's ride failed: {e.Message}";
            return null;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
