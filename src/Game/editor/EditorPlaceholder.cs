using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// "Editor" until the editor itself is in: a page that says so and goes back to the level
/// selection (its button or the back key).
/// </summary>
public static class EditorPlaceholder
{
    public static void Build(Scene scene)
    {
        var canvas = UiBuild.Canvas("EditorCanvas");
        UiBuild.Image(UiBuild.Fill(canvas.transform, "BG"), MenuLook.BgBottom, MenuLook.Gradient).raycastTarget = false;
        var panel = MenuLook.Panel(canvas.transform, "EditorPanel", 0.5f, 0.5f, 0f, 0f, 760f, 380f);
        UiBuild.Label(panel.transform, "Title", "LEVEL EDITOR", 0.5f, 1f, 0f, -60f, 600f, 60f, 42, MenuLook.Gold, bold: true, outline: 3f);
        UiBuild.Label(panel.transform, "Text_Editor", "The editor is not in this build yet.", 0.5f, 0.5f, 0f, 10f, 680f, 80f, 28, Color.White, bold: true);
        var back = canvas.AddComponent<Back>();
        MenuLook.Button(panel.transform, "Btn_EditorBack", 0.5f, 0f, 0f, 70f, 300f, 76f, MenuLook.Blue, "back", "LEVELS", back.ToLevels).focusFirst = true;
    }

    sealed class Back : MonoBehaviour
    {
        protected override void Update()
        {
            if (Input.BackKeyDown) ToLevels();
        }

        public void ToLevels()
        {
            StaticVariables.mb_ShowLevelsel = true;
            StaticVariables._sSceneToLoad = SceneNames.Menu;
            SceneManager.LoadScene(SceneNames.Loading);
        }
    }
}
