using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using RampRider.Engine;

namespace RampRider.Desktop;

/// <summary>A window rectangle in desktop coordinates.</summary>
internal readonly record struct WindowRect(int X, int Y, int W, int H)
{
    public bool Inside(in WindowRect m) => X >= m.X && Y >= m.Y && X + W <= m.X + m.W && Y + H <= m.Y + m.H;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{X},{Y},{W},{H}");

    public static WindowRect? Parse(string s)
    {
        var p = s.Split(',');
        if (p.Length != 4) return null;
        var v = new int[4];
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(p[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out v[i])) return null;
        if (v[2] < 320 || v[3] < 180 || v[2] > 16384 || v[3] > 16384) return null;
        return new WindowRect(v[0], v[1], v[2], v[3]);
    }
}

/// <summary>
/// F11 and Alt+Enter switch borderless fullscreen on the monitor the window is on. The choice,
/// the window's size and its position are kept in the progress store and put back at the next
/// start, unless they no longer fit any monitor (one was unplugged, the resolution dropped).
/// </summary>
internal sealed class WindowPlacement
{
    public const string FullscreenKey = "WindowFullscreen", RectKey = "WindowRect";
    WindowRect? _saved;
    int _frames;

    /// <summary>The stored rectangle if it lies wholly on one of the monitors, else null (with a log line).</summary>
    public static WindowRect? Usable(string stored, IReadOnlyList<WindowRect> monitors)
    {
        if (stored.Length == 0) return null;
        if (WindowRect.Parse(stored) is not WindowRect r)
        {
            Log.Warning($"---- stored window place '{stored}' is not x,y,width,height; the default window is used");
            return null;
        }
        foreach (var m in monitors) if (r.Inside(m)) return r;
        Log.Info($"---- the stored window place {r} fits no monitor now; the default window is used");
        return null;
    }

    /// <summary>
    /// The pixels of the window this run will most likely show, read before it opens: the stored
    /// window's size, else the default <paramref name="w"/>×<paramref name="h"/>; null for a
    /// fullscreen start (the monitor is not known yet).
    /// </summary>
    public static long? OpeningPixels(int w, int h)
    {
        if (Prefs.GetInt(FullscreenKey, 0) == 1) return null;
        return WindowRect.Parse(Prefs.GetString(RectKey, "")) is WindowRect r ? (long)r.W * r.H : (long)w * h;
    }

    static List<WindowRect> Monitors()
    {
        var list = new List<WindowRect>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new WindowRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>Share of a monitor a first window that was too big for it may take: room is left for the title bar and the panels.</summary>
    public const float FitShare = 0.9f;

    /// <summary>
    /// The first window on <paramref name="monitor"/>: null when <paramref name="current"/> lies on
    /// it as it is; else <paramref name="w"/>×<paramref name="h"/> when that is within
    /// <see cref="FitShare"/> of it, else the largest window of the same shape that is; in the
    /// middle of the monitor.
    /// </summary>
    public static WindowRect? FitDefault(in WindowRect monitor, int w, int h, in WindowRect current)
    {
        if (monitor.W <= 0 || monitor.H <= 0 || w <= 0 || h <= 0) return null;
        int maxW = (int)(monitor.W * FitShare), maxH = (int)(monitor.H * FitShare);
        if (current.W == w && current.H == h && current.Inside(monitor)) return null;
        float scale = MathF.Min(1f, MathF.Min(maxW / (float)w, maxH / (float)h));
        int fw = Math.Max(320, (int)(w * scale)), fh = Math.Max(180, (int)(h * scale));
        return new WindowRect(monitor.X + (monitor.W - fw) / 2, monitor.Y + (monitor.H - fh) / 2, fw, fh);
    }

    static unsafe nint WindowHandle() => (nint)Raylib.GetWindowHandle();

    /// <summary>Puts the window where the last run left it; a first window is fitted to the monitor it opened on.</summary>
    public void Restore()
    {
        var monitors = Monitors();
        var place = Usable(Prefs.GetString(RectKey, ""), monitors);
        if (place is WindowRect r)
        {
            Raylib.SetWindowSize(r.W, r.H);
            Raylib.SetWindowPosition(r.X, r.Y);
            _saved = r;
        }
        else
        {
            int at = Raylib.GetCurrentMonitor();
            var p = Raylib.GetWindowPosition();
            var current = new WindowRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // On Windows the frame and the task bar must fit too (elsewhere the monitor is all that is known).
            WindowRect? area = at >= 0 && at < monitors.Count ? monitors[at] : null;
            if (area != null && WindowsWorkArea.ClientArea(WindowHandle(), current) is WindowRect work) area = work;
            if (area is WindowRect screen && FitDefault(screen, current.W, current.H, current) is WindowRect fit)
            {
                Raylib.SetWindowSize(fit.W, fit.H);
                Raylib.SetWindowPosition(fit.X, fit.Y);
                Log.Info($"---- the window is {fit.W}x{fit.H} to fit the {monitors[at].W}x{monitors[at].H} screen it opened on");
            }
        }
        if (Prefs.GetInt(FullscreenKey, 0) == 1) Toggle();
    }

    public bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void Toggle()
    {
        if (!Fullscreen) Remember();
        Raylib.ToggleBorderlessWindowed();
        bool now = Fullscreen;
        Prefs.SetInt(FullscreenKey, now ? 1 : 0);
        Log.Info(now ? $"---- fullscreen on monitor {Raylib.GetCurrentMonitor()}" : "---- windowed");
    }

    /// <summary>Called every frame; notes the windowed size and place about once a second when they changed.</summary>
    public void Update()
    {
        if (++_frames < 60) return;
        _frames = 0;
        if (!Fullscreen) Remember();
    }

    void Remember()
    {
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowMaximized()) return;
        var p = Raylib.GetWindowPosition();
        var r = new WindowRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (r.W < 320 || r.H < 180 || _saved == r) return;
        _saved = r;
        Prefs.SetString(RectKey, r.ToString());
    }
}

/// <summary>
/// On Windows, where a window may go on its monitor: the monitor's work area (without the task
/// bar) less the window's frame and title bar, in the coordinates of the window's client area.
/// </summary>
internal static class WindowsWorkArea
{
    [StructLayout(LayoutKind.Sequential)]
    struct Rect { public int Left, Top, Right, Bottom; }

    [StructLayout(LayoutKind.Sequential)]
    struct MonitorInfo { public int Size; public Rect Monitor, Work; public uint Flags; }

    const uint NearestMonitor = 2;

    [DllImport("user32.dll")] static extern nint MonitorFromWindow(nint window, uint flags);
    [DllImport("user32.dll")] static extern int GetMonitorInfoW(nint monitor, ref MonitorInfo info);
    [DllImport("user32.dll")] static extern int GetWindowRect(nint window, out Rect rect);

    /// <summary>The area the client may fill, or null when the system does not say.</summary>
    public static WindowRect? ClientArea(nint window, in WindowRect client)
    {
        if (!OperatingSystem.IsWindows() || window == 0) return null;
        try
        {
            var info = new MonitorInfo { Size = Marshal.SizeOf<MonitorInfo>() };
            nint monitor = MonitorFromWindow(window, NearestMonitor);
            if (monitor == 0 || GetMonitorInfoW(monitor, ref info) == 0 || GetWindowRect(window, out var outer) == 0) return null;
            return Within(new WindowRect(info.Work.Left, info.Work.Top, info.Work.Right - info.Work.Left, info.Work.Bottom - info.Work.Top),
                new WindowRect(outer.Left, outer.Top, outer.Right - outer.Left, outer.Bottom - outer.Top), client);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The work area less the frame that <paramref name="outer"/> puts around <paramref name="client"/>.</summary>
    internal static WindowRect? Within(in WindowRect work, in WindowRect outer, in WindowRect client)
    {
        int left = client.X - outer.X, top = client.Y - outer.Y;
        int right = outer.X + outer.W - (client.X + client.W), bottom = outer.Y + outer.H - (client.Y + client.H);
        if (left < 0 || top < 0 || right < 0 || bottom < 0) return null;   // not a frame: the figures disagree
        int w = work.W - left - right, h = work.H - top - bottom;
        if (w <= 0 || h <= 0) return null;
        return new WindowRect(work.X + left, work.Y + top, w, h);
    }
}
