using System.Diagnostics;
using System.Globalization;
using RampRider.Engine;

/// <summary>
/// Loaded into a game process the kill tests start (through the runtime's start-up hooks, see
/// <see cref="RampRider.Tests.EndToEnd.KillAtWriteTests"/>): before <c>Main</c> runs it installs a
/// store write hook that kills the process (SIGKILL) just before the Nth statement to the file.
/// The runtime looks for exactly this name, in no namespace.
/// </summary>
internal static class StartupHook
{
    public const string Variable = "RAMPRIDER_TEST_KILL_AT_WRITE";

    public static void Initialize()
    {
        if (!long.TryParse(Environment.GetEnvironmentVariable(Variable), NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n <= 0) return;
        KeyValueStore.BeforeWriteHook = write =>
        {
            if (write == n) Process.GetCurrentProcess().Kill();
        };
    }
}
