using System.Diagnostics;

namespace RampRider.Tests.EndToEnd;

/// <summary>Runs the real executable (copied next to the tests) as a child process.</summary>
public static class GameProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "RampRider.dll");

    public static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Runs to the end and returns the exit code (killing it after the timeout).</summary>
    public static int Run(TimeSpan timeout, params string[] args)
    {
        using var p = Start(args);
        if (!p.WaitForExit((int)timeout.TotalMilliseconds)) { p.Kill(entireProcessTree: true); return -1; }
        p.WaitForExit();
        return p.ExitCode;
    }
}
