namespace RampRider.Outside;

/// <summary>
/// The web-view activity of the platform: static methods called by name with string arguments.
/// It answers by sending messages (method name, one string) back to the bridge object.
/// </summary>
public interface IWebViewActivity
{
    /// <summary>Calls a static method; a failure is thrown to the caller.</summary>
    void CallStatic(string method, params string[] args);
}

/// <summary>No activity: calls are logged and do nothing.</summary>
public sealed class NoWebView : IWebViewActivity
{
    public static readonly NoWebView Instance = new();
    public void CallStatic(string method, params string[] args) => Log.Info($"---- web view: no activity for {method}");
}

/// <summary>The clipboard of the desktop (the share stand-in puts its text there).</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>No clipboard (headless): the text is logged.</summary>
public sealed class NoClipboard : IClipboard
{
    public static readonly NoClipboard Instance = new();
    public string? Last { get; private set; }
    public void SetText(string text) { Last = text; Log.Info("---- clipboard (none in this run): " + text); }
}
