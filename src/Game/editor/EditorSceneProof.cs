namespace RampRider.Game;

/// <summary>Runs the autopilot proof of the level being edited, off the frame.</summary>
public static class EditorProof
{
    /// <summary>
    /// The runner: full, novice and throttle results for a level's text. Null: the game's own
    /// (<see cref="LevelProof.ProveAllAsync"/>, child processes of the executable); tests set one.
    /// </summary>
    public static Func<string, CancellationToken, Task<EditorProofView>>? Runner;

    public static Task<EditorProofView> Run(string json, CancellationToken ct) => Runner != null ? Runner(json, ct) : ProveAsync(json, ct);

    static async Task<EditorProofView> ProveAsync(string json, CancellationToken ct)
    {
        var set = await LevelProof.ProveAllAsync(json, ct).ConfigureAwait(false);
        static float? Time(ProofResult r) => r.Finished ? r.Time : null;
        return new EditorProofView
        {
            Passed = set.Full.Finished && set.Proof != null,
            FullTime = Time(set.Full), NoviceTime = Time(set.Novice), ThrottleTime = Time(set.Throttle),
            FailedAt = set.Full.Finished ? null : set.Full.FailedAt,
            Reason = set.Full.Finished ? null : set.Full.Reason,
            Record = set.Proof,
            WallMs = set.WallMs,
        };
    }
}
