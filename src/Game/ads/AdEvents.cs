namespace RampRider.Game;

/// <summary>One thing an ad network did in this run, for the state dump.</summary>
public readonly record struct AdEvent(string Network, string Kind, string Result);

/// <summary>The last ad events of the run (network, kind, result), kept on the main thread.</summary>
public static class AdEvents
{
    const int Keep = 32;
    static readonly Queue<AdEvent> Recent = new();

    public static IReadOnlyCollection<AdEvent> Last => Recent;

    public static void Add(string network, string kind, string result)
    {
        if (Recent.Count == Keep) Recent.Dequeue();
        Recent.Enqueue(new AdEvent(network, kind, result));
    }

    public static void Clear() => Recent.Clear();
}
