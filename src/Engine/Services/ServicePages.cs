namespace RampRider.Engine;

/// <summary>
/// In-window pages of the platform stand-ins (sign-in, leaderboard, web pages). The back key
/// closes the one on top before the game sees the key, so a page never traps the player and
/// never makes the game act on the same press.
/// </summary>
/// <summary>A service page that tells the log what it shows.</summary>
public interface INamedPage { string PageName { get; } }

public static class ServicePages
{
    static readonly List<(object page, Action close)> Open = new();

    public static bool AnyOpen => Open.Count > 0;

    public static int Count => Open.Count;

    /// <summary>The name of open page <paramref name="i"/> (0 is the bottom one): its own when it gives one, else its kind.</summary>
    public static string NameAt(int i) => Open[i].page is INamedPage n ? n.PageName : Open[i].page.GetType().Name;

    /// <summary>Registers an open page with what closes it (a page opened again moves to the top).</summary>
    public static void Opened(object page, Action close)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(close);
        Closed(page);
        Open.Add((page, close));
    }

    public static void Closed(object page)
    {
        for (int i = Open.Count - 1; i >= 0; i--)
            if (ReferenceEquals(Open[i].page, page)) Open.RemoveAt(i);
    }

    /// <summary>Closes the page on top; false when none is open.</summary>
    public static bool CloseTop()
    {
        if (Open.Count == 0) return false;
        var (page, close) = Open[^1];
        Open.RemoveAt(Open.Count - 1);
        try { close(); }
        catch (Exception e) when (!Runtime.RethrowExceptions)
        {
            Log.Error($"---- closing the page {page} threw {e.GetType().Name}: {e.Message}");
        }
        return true;
    }

    internal static void TakeBackKey()
    {
        if (Open.Count == 0 || !Input.BackKeyDown) return;
        CloseTop();
        Input.UseBackKey();
    }

    internal static void Reset() => Open.Clear();
}
