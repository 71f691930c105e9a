using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Builds the start-up scene (build index 0): the objects that live for the whole run (the sound
/// manager with its eight sources) and the exit that opens the menu once. A splash covers the one
/// frame the scene is on screen.
/// </summary>
public static class StartupScene
{
    public static void Build(Scene scene)
    {
        BuildSoundManager();
        BuildServices();

        // The scheduler opens the menu (or the command line's level) once start-up is done.
        AdsBuild.Build();

        var canvas = UiBuild.Canvas("SplashCanvas");
        var bg = UiBuild.Image(UiBuild.Fill(canvas.transform, "BG"), MenuLook.BgBottom, MenuLook.Gradient);
        bg.raycastTarget = false;
        MenuLook.Logo(canvas.transform, 0f, 20f, 1f);
    }

    /// <summary>The run-long service components: analytics, game services, reminders, the web-view bridge.</summary>
    public static void BuildServices()
    {
        var services = new GameObject("PlatformServices");
        // Fields are set before the components wake.
        services.SetActive(false);
        services.AddComponent<GameAnalyticsController>();
        services.AddComponent<AnalyticsServiceSetup>();
        services.AddComponent<CrashReportingInit>();
        services.AddComponent<PopupTurns>();
        services.AddComponent<PopupWatch>();
        services.AddComponent<PlayServicesHandler>();
        var reminders = services.AddComponent<Notifynow>();
        reminders.Allnotificaiontexts = ReminderTexts.Load(ReminderTexts.DefaultPath);
        EngineObject.DontDestroyOnLoad(services);
        services.SetActive(true);

        var bridge = new GameObject(WebViewController.ObjectName);
        bridge.AddComponent<WebViewController>();
        EngineObject.DontDestroyOnLoad(bridge);
        EngagementBuild.ExitPopup();
    }

    /// <summary>The sound manager and one child source per sound, in the order <see cref="Sound_Manager.mlist_Sounds"/> lists them.</summary>
    public static Sound_Manager BuildSoundManager()
    {
        var bank = SoundBank.Get();
        var root = new GameObject("Sound_Manager");
        var sm = root.AddComponent<Sound_Manager>();
        sm.Sound_Menu = Source(root, "Sound_Menu", bank.MenuMusic, loop: true, volume: 0.55f);
        sm.Sound_PlayBG = Source(root, "Sound_PlayBG", bank.LevelMusic, loop: true, volume: 0.45f);
        sm.Sound_LeveFail = Source(root, "Sound_LeveFail", bank.LevelFail, loop: false, volume: 0.8f);
        sm.Sound_Levelcomplete = Source(root, "Sound_Levelcomplete", bank.LevelComplete, loop: false, volume: 0.8f);
        sm.Sound_Button = Source(root, "Sound_Button", bank.Click, loop: false, volume: 0.7f);
        sm.Sound_BikeSelButton = Source(root, "Sound_BikeSelButton", bank.BikeClick, loop: false, volume: 0.7f);
        sm.Sound_PopupEffect = Source(root, "Sound_PopupEffect", bank.Popup, loop: false, volume: 0.5f);
        sm.Sound_LoadingIn = Source(root, "Sound_LoadingIn", bank.LoadingIn, loop: false, volume: 0.8f);
        return sm;
    }

    static AudioSource Source(GameObject parent, string name, AudioClip clip, bool loop, float volume)
    {
        var go = new GameObject(name, parent.transform);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        s.volume = volume;
        s.playOnAwake = false;
        return s;
    }
}
