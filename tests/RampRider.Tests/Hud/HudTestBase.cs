using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Ads;
using RampRider.Tests.Session;

namespace RampRider.Tests.Hud;

/// <summary>Starts a level with the HUD's stand-ins in a known state and drives it frame by frame.</summary>
public abstract class HudTestBase : IDisposable
{
    protected const float Frame = LevelFixture.Frame;

    protected GameManager Gm = null!;
    protected UIHandler Ui => UIHandler._instance ?? throw new InvalidOperationException("no UIHandler");

    /// <summary>More settings for the ads layer (JSON members), read when the level starts.</summary>
    protected string? AdSettings { get; set; }

    protected GameManager Start(int level, Action? seed = null)
    {
        LevelFixture.FreshProfile(() =>
        {
            Prefs.SetInt("SelectedLevelA", level);
            Prefs.SetInt("HelpDone", 1);
            // The rate popup some levels offer before their result page is tested with the popups.
            Prefs.SetString("IsRated", "true");
        });
        AdsTestKit.Fresh(AdSettings);
        AdsTestKit.BuildWithoutStartup();
        Gm = LevelFixture.OpenLevelScene();
        seed?.Invoke();
        Runtime.RethrowExceptions = true;
        return Gm;
    }

    // The next fixture's reset puts everything back; this only stops faults being rethrown meanwhile.
    public virtual void Dispose()
    {
        Runtime.RethrowExceptions = false;
        GC.SuppressFinalize(this);
    }

    protected static void Run(float seconds) => Runtime.RunFor(seconds, Frame);

    protected static void Step(int frames = 1) => Runtime.Step(frames, Frame);

    /// <summary>Runs frames until <paramref name="done"/> holds; returns the game-clock seconds it took.</summary>
    protected static float RunUntil(Func<bool> done, float limit = 20f)
    {
        float start = Time.unscaledTime;
        while (!done())
        {
            if (Time.unscaledTime - start > limit) throw new TimeoutException($"not reached within {limit} s");
            Runtime.Frame(Frame);
        }
        return Time.unscaledTime - start;
    }

    /// <summary>A key pressed for one frame and released the next, as the player would tap it.</summary>
    protected static void Tap(Key key)
    {
        Input.SetKey(key, true);
        Runtime.Frame(Frame);
        Input.SetKey(key, false);
        Runtime.Frame(Frame);
    }

    /// <summary>Clicks the active button of that name the way the pointer does; fails when there is none.</summary>
    protected static void Click(string buttonName)
    {
        var b = UIEventSystem.FindButton(buttonName) ?? throw new InvalidOperationException($"no active button '{buttonName}'");
        UIEventSystem.ClickButton(b);
    }

    protected static bool ButtonShown(string buttonName) => UIEventSystem.FindButton(buttonName) != null;
}
