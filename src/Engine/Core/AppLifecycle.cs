namespace RampRider.Engine;

/// <summary>
/// The app's trips to the background and back. On the desktop the window host reports a lost focus,
/// a minimised window and the quit as "paused"; listeners hear each change once.
/// </summary>
public static class AppLifecycle
{
    public static bool IsPaused { get; private set; }

    /// <summary>True when the app went to the background, false when it came back.</summary>
    public static event Action<bool>? PauseChanged;

    public static void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    /// <summary>Forgets the state (not the listeners: they unsubscribe themselves).</summary>
    public static void Reset() => IsPaused = false;
}
