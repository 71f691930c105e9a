using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Session;
using RampRider.Tests.Storage;
using Xunit;

namespace RampRider.Tests.EndToEnd;

/// <summary>
/// A player mashing keys and clicking everywhere, from start-up through menus and levels: no
/// component may throw, and progress must stay sane.
/// </summary>
[Trait("Category", "Slow")]
public class KeyMashingTests
{
    /// <summary>
    /// The generator picks by index, so adding, removing or reordering keys changes the run that
    /// each seed produces.
    /// </summary>
    static readonly Key[] Keys =
    {
        Key.Escape, Key.Space, Key.Enter, Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right,
        Key.LeftShift, Key.G, Key.R, Key.E, Key.C, Key.M, Key.O, Key.P, Key.X, Key.Z, Key.F9, Key.Alpha1,
    };

    // The editor's own keys, mashed in a run of their own.
    static readonly Key[] EditorKeys = Keys.Concat(new[] { Key.F5, Key.F6, Key.F, Key.Tab, Key.Delete, Key.Minus, Key.Equals, Key.Period, Key.Backspace, Key.LeftControl, Key.LeftAlt }).ToArray();

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(4, false)]
    [InlineData(3, true)]
    [InlineData(5, true)]
    public void Mashing_keys_and_clicking_anywhere_never_breaks_the_game(int seed, bool editor)
    {
        using var log = new LogCapture();
        LevelFixture.FreshProfile();
        Prefs.SetInt("TotalCoinsA", 5000);
        SceneBuilders.RegisterAll();
        SceneManager.LoadSceneNow(editor ? SceneNames.Editor : GameApp.FirstScene);
        var keys = editor ? EditorKeys : Keys;
        // PROVE gets pressed too: its rides stay in this process (no copies of the game started).
        EditorProof.Runner = (json, ct) => Task.FromResult(new EditorProofView { Passed = false, FailedAt = 10f, Reason = "not ridden here" });
        var rng = new Random(seed);
        var scenes = new HashSet<string>();

        for (int frame = 0; frame < 6000; frame++)
        {
            int roll = rng.Next(100);
            if (roll < 8)
            {
                var k = keys[rng.Next(keys.Length)];
                Input.SetKey(k, true);
                Runtime.Frame(LevelFixture.Frame);
                Input.SetKey(k, false);
            }
            else if (roll < 16)
            {
                // Buttons are what a player aims at; sometimes the click lands anywhere.
                var pos = rng.Next(3) == 0
                    ? new Vector2(rng.Next(Screen.width), rng.Next(Screen.height))
                    : RandomButtonPoint(rng, editor);
                Input.SetMousePosition(pos);
                Input.SetMouseButton(0, true);
                Runtime.Frame(LevelFixture.Frame);
                Input.SetMouseButton(0, false);
            }
            else if (roll < 18) Input.SetKey(Key.W, rng.Next(2) == 0);
            else if (roll < 21)
            {
                // A gamepad mashed as well: buttons tapped, sticks and triggers thrown about.
                Input.SetPadConnected(true);
                var b = (PadButton)rng.Next(1, (int)PadButton.DpadRight + 1);
                Input.SetPadButton(b, true);
                Input.SetPadAxis((PadAxis)rng.Next(4), (float)(rng.NextDouble() * 2.0 - 1.0));
                Runtime.Frame(LevelFixture.Frame);
                Input.SetPadButton(b, false);
            }
            Runtime.Frame(LevelFixture.Frame);
            scenes.Add(SceneManager.GetActiveScene().name);
        }

        EditorProof.Runner = null;
        var faults = log.Of(LogLevel.Error).Where(l => l.Contains(" threw ")).ToList();
        Assert.True(faults.Count == 0, string.Join("\n---\n", faults.Take(3)));
        // The mashing got from the menu into a level (or, started in the editor, stayed in it or rode from it).
        if (editor) Assert.Contains(SceneNames.Editor, scenes);
        else Assert.Contains("InGame_Final", scenes);
        Assert.InRange(StaticVariables.mi_UnlockedLevels, 1, 20);
        Assert.InRange(StaticVariables.mi_SelectedDino, 1, 15);
        Assert.InRange(StaticVariables.mi_CurrentLevel, 1, 22);
        Assert.True(StaticVariables.mi_TotalCoins >= 0);
        Assert.Matches("^[01]{15}$", StaticVariables.strUnlockedDinos);
    }

    static Vector2 RandomButtonPoint(Random rng, bool editor)
    {
        // From the menus the mashing heads for the levels: the editor, where random edits keep it for
        // long, has runs of its own.
        var buttons = GameObject.FindObjectsOfType<Button>().Where(b => b.isActiveAndEnabled && b.interactable && (editor || b.gameObject.name != "Btn_Editor")).ToArray();
        if (buttons.Length == 0) return new Vector2(rng.Next(Screen.width), rng.Next(Screen.height));
        var rt = buttons[rng.Next(buttons.Length)].GetComponent<RectTransform>();
        if (rt == null) return Vector2.Zero;
        return Canvas.CanvasToScreen(rt.Resolve().Middle);
    }
}
