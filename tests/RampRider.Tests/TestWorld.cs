using RampRider.Engine;
using RampRider.Game;

namespace RampRider.Tests;

/// <summary>
/// Where every test fixture starts: the process-wide reset the executable makes at start-up
/// (<see cref="GameApp.ResetProcess"/>), then the test defaults: a quiet console (set
/// RAMPRIDER_TEST_LOG=1 to see the log), a seeded random source and an empty in-memory store.
/// Fixtures add only what is their own on top of it.
/// </summary>
public static class TestWorld
{
    public const int Seed = 1234;

    public static void Fresh()
    {
        Defaults(keepStore: false);
        Prefs.OpenInMemory();
    }

    /// <summary>Another start of the game on the progress stored so far: everything else is fresh.</summary>
    public static void Relaunch() => Defaults(keepStore: true);

    static void Defaults(bool keepStore)
    {
        GameApp.ResetProcess(keepStore);
        LogCapture.Resubscribe();
        Log.ToConsole = Environment.GetEnvironmentVariable("RAMPRIDER_TEST_LOG") == "1";
        Rand.Seed(Seed);
    }
}
