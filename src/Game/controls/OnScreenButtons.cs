using RampRider.Engine;

namespace RampRider.Game;

public enum OnScreenButtonsMode { Auto = 0, On = 1, Off = 2 }

/// <summary>
/// Whether the on-screen driving buttons are shown: Auto (until the player drives with keys or a
/// pad, and again once the mouse presses where they are), On, Off. Kept in the progress store.
/// </summary>
public static class OnScreenButtons
{
    public const string StoreKey = "OnScreenButtons";

    public static OnScreenButtonsMode Mode
    {
        get
        {
            int v = Prefs.GetInt(StoreKey, 0);
            if (v is >= 0 and <= 2) return (OnScreenButtonsMode)v;
            Log.Warning($"---- stored {StoreKey} {v} is not Auto, On or Off; Auto is used");
            Prefs.SetInt(StoreKey, 0);
            return OnScreenButtonsMode.Auto;
        }
        set => Prefs.SetInt(StoreKey, (int)value);
    }

    /// <summary>
    /// Keys or a pad have driven since the game started, or since the mouse last pressed where the
    /// buttons are: in Auto they stay hidden from then on, level after level.
    /// </summary>
    public static bool DrivenByKeys;

    public static string Caption(OnScreenButtonsMode m) => m switch { OnScreenButtonsMode.On => "ON", OnScreenButtonsMode.Off => "OFF", _ => "AUTO" };
}

/// <summary>The settings page's switch for the on-screen driving buttons: AUTO → ON → OFF.</summary>
public sealed class OnScreenButtonsToggle : MonoBehaviour
{
    public Text? caption;

    public static OnScreenButtonsToggle Build(Transform panel)
    {
        UiBuild.Icon(panel, "TouchIcon", "arrow_up", 0f, 1f, 80f, -470f, 40f, MenuLook.Dim);
        UiBuild.Label(panel, "TouchLabel", "ON-SCREEN PADS", 0f, 1f, 225f, -470f, 230f, 50f, 26, Color.White, bold: true, align: TextAnchor.MiddleLeft);
        var b = MenuLook.Button(panel, "Btn_OnScreenButtons", 1f, 1f, -150f, -470f, 220f, 62f, MenuLook.Blue, null, "AUTO", () => { }, 30);
        var t = b.gameObject.AddComponent<OnScreenButtonsToggle>();
        t.caption = b.GetComponentInChildren<Text>();
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(t.Next);
        t.Show();
        return t;
    }

    protected override void OnEnable() => Show();

    public void Next()
    {
        Sound_Manager.Play(m => m.Sound_Button);
        OnScreenButtons.Mode = (OnScreenButtonsMode)(((int)OnScreenButtons.Mode + 1) % 3);
        Show();
    }

    void Show() { if (caption != null) caption.text = OnScreenButtons.Caption(OnScreenButtons.Mode); }
}
