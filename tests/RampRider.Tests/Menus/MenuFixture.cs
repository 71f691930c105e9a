using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Ads;
using Xunit;

namespace RampRider.Tests.Menus;

/// <summary>
/// Starts a run the way the executable does (start-up scene first) on a fresh in-memory profile,
/// and drives it with an exact 1/60 s clock, clicking buttons by their object names.
/// </summary>
public static class MenuFixture
{
    public const float Dt = 1f / 60f;

    /// <summary>A clean world and an empty profile, with the given progress written first.</summary>
    public static void Fresh(Action? seed = null, int graphicsMemory = 1024)
    {
        TestWorld.Fresh();
        AdsTestKit.Fresh(quickMenu: true);
        SystemInfo.graphicsMemorySize = graphicsMemory;
        seed?.Invoke();
    }

    /// <summary>Boots like the executable and runs until the menu's entry page is on screen.</summary>
    public static MenuHandler BootToMenu(Action? seed = null, int graphicsMemory = 1024, GameOptions? options = null)
    {
        Fresh(seed, graphicsMemory);
        GameApp.Boot(options ?? new GameOptions());
        Until(() => ActiveScene == "0_Menu", 10, "the start-up never opened the menu");
        Frames(4);
        return MenuHandler._instance ?? throw new InvalidOperationException("no MenuHandler in the menu");
    }

    /// <summary>Opens only the menu scene (no start-up scene, so no sound manager).</summary>
    public static MenuHandler MenuOnly(Action? seed = null, int graphicsMemory = 1024)
    {
        Fresh(seed, graphicsMemory);
        SceneBuilders.RegisterAll();
        SceneManager.LoadSceneNow("0_Menu");
        Frames(4);
        return MenuHandler._instance ?? throw new InvalidOperationException("no MenuHandler in the menu");
    }

    /// <summary>Puts the desktop's web-view activity in place, so toasts show as <see cref="RampRider.Platform.ToastOverlay.Current"/>.</summary>
    public static void UseToasts() =>
        Services.WebView.Use(new RampRider.Platform.LocalWebViewActivity(Path.Combine(AppContext.BaseDirectory, "content")));

    public static string? ToastText => RampRider.Platform.ToastOverlay.Current;

    public static string ActiveScene => SceneManager.GetActiveScene().name;

    public static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Frame(Dt); }

    public static void Seconds(float s) => Runtime.RunFor(s, Dt);

    /// <summary>Steps frames until <paramref name="done"/> holds; fails the test after <paramref name="maxFrames"/>.</summary>
    public static int Until(Func<bool> done, int maxFrames, string because)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return i;
            Runtime.Frame(Dt);
        }
        Assert.True(done(), because);
        return maxFrames;
    }

    /// <summary>Clicks the active button with this object name, as the pointer would, then runs one frame.</summary>
    public static void Click(string name)
    {
        var b = UIEventSystem.FindButton(name);
        Assert.True(b != null, $"no active button '{name}' in scene {ActiveScene}");
        Assert.True(UIEventSystem.ClickButton(b!), $"button '{name}' did not take the click");
        Runtime.Frame(Dt);
    }

    /// <summary>Taps the back key (Escape) for one frame.</summary>
    public static void BackKey()
    {
        Input.SetKey(Key.Escape, true);
        Runtime.Frame(Dt);
        Input.SetKey(Key.Escape, false);
        Runtime.Frame(Dt);
    }

    public static GameObject Obj(string name) =>
        SceneManager.AllObjects().FirstOrDefault(g => g.name == name) ?? throw new InvalidOperationException($"no object '{name}'");

    public static bool Shown(string name) => Obj(name).activeInHierarchy;

    /// <summary>From the main page: Play, then the card of <paramref name="level"/>; waits for the bike on show.</summary>
    public static UpgradeManager OpenBikePage(int level = 1)
    {
        Click("Btn_Play");
        Click("Btn_Level" + level);
        // The bike shows after 0.15 s; the browse buttons take presses again 0.5 s later.
        Seconds(0.7f);
        return UpgradeManager._instance ?? throw new InvalidOperationException("no UpgradeManager");
    }
}
