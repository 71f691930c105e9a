namespace RampRider.Tests;

/// <summary>
/// Bytes a steady loop allocates on the test's thread. Under load the runtime now and then puts a
/// one-off allocation on that thread while it swaps in optimised code; a loop that really allocates
/// does so in every window, so the fewest bytes of a few windows is what the loop itself costs.
/// </summary>
public static class Allocations
{
    public static long Fewest(int steps, Action step, int windows = 3)
    {
        long fewest = long.MaxValue;
        for (int w = 0; w < windows && fewest != 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < steps; i++) step();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
