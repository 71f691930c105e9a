using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// "PushController": a page about the reminders, reached from the ad manager's push link. It always
/// leads back to the menu (its button or the back key).
/// </summary>
public static class PushScene
{
    public static void Build(Scene scene)
    {
        var canvas = UiBuild.Canvas("PushCanvas");
        UiBuild.Image(UiBuild.Fill(canvas.transform, "BG"), MenuLook.BgBottom, MenuLook.Gradient).raycastTarget = false;
        var panel = MenuLook.Panel(canvas.transform, "PushPanel", 0.5f, 0.5f, 0f, 0f, 760f, 420f);
        UiBuild.Label(panel.transform, "Title", "REMINDERS", 0.5f, 1f, 0f, -60f, 600f, 60f, 42, MenuLook.Gold, bold: true, outline: 3f);
        bool off = Prefs.GetString("Stopnotification", "false") != "false";
        string text = off ? "All reminders have been sent. Thanks for riding!" : "We will remind you to ride again a few hours after you leave.";
        UiBuild.Label(panel.transform, "Text_Push", text, 0.5f, 0.5f, 0f, 10f, 680f, 100f, 28, Color.White, bold: true);
        var back = canvas.AddComponent<PushBack>();
        MenuLook.Button(panel.transform, "Btn_PushBack", 0.5f, 0f, 0f, 70f, 300f, 76f, MenuLook.Blue, "back", "MENU", back.ToMenu);
    }

    sealed class PushBack : MonoBehaviour
    {
        protected override void Update()
        {
            if (Input.BackKeyDown) ToMenu();
        }

        public void ToMenu() => SceneManager.LoadScene(SceneNames.Menu);
    }
}
