/*
 * Checks the loading page, the tip lists it draws from and the FadeInOut component. Page tests set
 * the destination and the tip override before loading the scene, then step frames and watch the
 * bar, the percentage text and the active scene. Tip-file tests call LoadingTips directly without
 * a scene: Parse reports problems through an error list the caller passes in, while Load falls
 * back to built-in tips. The fade test adds its own image and component to a booted menu.
 */
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Tests.Menus.MenuFixture;

namespace RampRider.Tests.Menus;

public class LoadingScreenTests
{
    /// <summary>From a running menu, asks the loading screen for <paramref name="destination"/>.</summary>
    static LoadingPage OpenLoading(string destination, List<string>? tips = null)
    {
        // The boot comes first because it starts a fresh world; the override and destination must
        // both be in place before the scene loads. The two frames let the page open and fill in
        // its texts. A null list means no override.
        BootToMenu();
        LoadingScene.TipsOverride = tips;
        StaticVariables._sSceneToLoad = destination;
        SceneManager.LoadScene("LoadingScene");
        Frames(2);
        Assert.Equal("LoadingScene", ActiveScene);
        return GameObject.FindObjectOfType<LoadingPage>()!;
    }

    [Fact]
    public void It_shows_a_tip_and_an_empty_bar_silently_for_two_seconds_then_loads_from_ten_percent()
    {
        var page = OpenLoading("0_Menu");
        Assert.StartsWith("Fact : \n ", page.Text_Fact!.text);
        // Cutting off the fixed prefix leaves the bare tip, which must be an entry of the page's
        // own list.
        Assert.Contains(page.Text_Fact.text["Fact : \n ".Length..], page.mlist_Facts);
        Assert.Equal(0f, page._ProgressBarSlider!.fillAmount);
        Assert.Equal("0 %", page.txt_Loading1!.text);
        Assert.Equal(0f, AudioListener.volume);

        float start = Time.time;
        var seen = new List<int>();
        string? firstShown = null;
        while (ActiveScene == "LoadingScene" && Time.time - start < 5f)
        {
            Frames(1);
            // The frame just run may have left the loading scene, so the page is read again only
            // after this second check.
            if (ActiveScene != "LoadingScene") break;
            // A null _async marks the silent wait, during which the text has to stay at zero;
            // samples are collected only once the load has begun.
            if (page._async == null)
            {
                Assert.Equal("0 %", page.txt_Loading1.text);
                continue;
            }
            firstShown ??= page.txt_Loading1.text;
            seen.Add((int)MathF.Round(page._ProgressBarSlider.fillAmount * 100f));
        }
        float took = Time.time - start;
        Assert.Equal("0_Menu", ActiveScene);
        Assert.Equal("10 %", firstShown);
        // Comparing the samples with their sorted copy proves that the bar never runs backwards;
        // repeated values are allowed.
        Assert.Equal(seen.OrderBy(v => v), seen);
        // The clock starts after OpenLoading's frames, so a little of the two seconds is already
        // gone: one 1/60 s frame less leaves about 1.983, just inside the lower bound.
        Assert.InRange(took, 1.98f, 2.3f);
        Assert.Equal("0_Menu", StaticVariables._sSceneToLoad);   // not cleared: the next visit loads it again
        Frames(2);
        Assert.Equal(1f, AudioListener.volume);                   // the menu puts the sound setting back
    }

    /// <summary>
    /// Both an empty and an unknown name must start no load at all. Five seconds go well past the
    /// two-second wait, so a late start would be caught.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("NoSuchScene")]
    public void A_destination_that_is_no_scene_leaves_the_player_on_the_loading_screen_at_zero(string destination)
    {
        var page = OpenLoading(destination);
        Seconds(5f);
        Assert.Equal("LoadingScene", ActiveScene);
        Assert.Null(page._async);
        Assert.Equal(0f, page._ProgressBarSlider!.fillAmount);
        Assert.Equal("0 %", page.txt_Loading1!.text);
    }

    [Fact]
    public void An_empty_tip_list_leaves_the_tip_text_empty_and_still_loads()
    {
        var page = OpenLoading("0_Menu", new List<string>());
        Assert.Equal("", page.Text_Fact!.text);
        Until(() => ActiveScene == "0_Menu", 300, "the menu never loaded");
    }

    [Fact]
    public void The_tip_is_picked_at_random_from_the_list()
    {
        var tips = new List<string> { "a", "b", "c", "d" };
        var picked = new HashSet<int>();
        BootToMenu();
        LoadingScene.TipsOverride = tips;
        for (int i = 0; i < 12; i++)
        {
            // An empty destination loads nothing, so no visit hands over to the menu while the
            // loop keeps reopening the page.
            StaticVariables._sSceneToLoad = "";
            SceneManager.LoadScene("LoadingScene");
            Frames(2);
            var page = GameObject.FindObjectOfType<LoadingPage>()!;
            // The page's own index ties the text to the list entry, which checks the display
            // without predicting the random pick.
            Assert.Equal("Fact : \n " + tips[page._rand], page.Text_Fact!.text);
            picked.Add(page._rand);
        }
        // With four tips picked evenly and independently, 12 visits show fewer than three
        // different ones only about 0.15 % of the time.
        Assert.True(picked.Count >= 3, $"only {picked.Count} different tips in 12 visits");
    }

    [Fact]
    public void The_shipped_tips_file_loads_without_errors()
    {
        var errors = new List<string>();
        var tips = LoadingTips.Parse(File.ReadAllText(LoadingTips.DefaultPath), LoadingTips.DefaultPath, errors);
        Assert.Empty(errors);
        Assert.True(tips!.Count >= 10);
        Assert.All(tips, t => Assert.InRange(t.Length, 1, LoadingTips.MaxLength));
    }

    [Fact]
    public void Bad_tips_are_skipped_with_errors_naming_the_file_and_entry()
    {
        var errors = new List<string>();
        // Three of the five entries are refused: a number, an empty string and a text holding a
        // control character, which the JSON reader decodes from its escape. Entries are numbered
        // from 1, so "tip 2" is the number 5. The good ones keep their order.
        var tips = LoadingTips.Parse("""{ "tips": ["Good one", 5, "", "Also good", "Bad\u0007bell"] }""", "my/tips.json", errors);
        Assert.Equal(new[] { "Good one", "Also good" }, tips);
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("my/tips.json: tip ", e));
        Assert.Contains(errors, e => e.Contains("tip 2"));
    }

    /// <summary>
    /// Text that is no JSON, an array at the root and a string in place of the list each give null,
    /// not an empty list, with a single error.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""["a", "b"]""")]
    [InlineData("""{ "tips": "one string" }""")]
    public void A_tips_file_of_the_wrong_shape_is_refused_with_its_name(string json)
    {
        var errors = new List<string>();
        Assert.Null(LoadingTips.Parse(json, "broken.json", errors));
        Assert.Single(errors);
        Assert.StartsWith("broken.json: ", errors[0]);
    }

    [Fact]
    public void A_missing_tips_file_gives_the_built_in_tips()
    {
        // The new GUID in the folder name makes sure that the path does not exist.
        var tips = LoadingTips.Load(Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid(), "tips.json"));
        Assert.NotEmpty(tips);
    }

    [Fact]
    public void Fade_in_out_dips_to_black_in_real_time_after_its_delay()
    {
        BootToMenu();
        var go = new GameObject("FadeTest");
        var img = go.AddComponent<Image>();
        img.color = Color.Black.WithAlpha(0f);
        var fade = go.AddComponent<FadeInOut>();
        fade.FadeImage = go;
        Assert.Same(fade, FadeInOut._instance);

        // Counted from here, 0.45 s is still inside the delay, 0.60 s is part-way through the
        // darkening and 0.80 s is fully black. The image starts transparent, so any earlier change
        // would show.
        fade.Fade(0.5f);
        Seconds(0.45f);
        Assert.Equal(0f, img.color.a, 3);
        Seconds(0.15f);                                    // half-way into the fade
        Assert.InRange(img.color.a, 0.2f, 0.8f);
        Time.timeScale = 0f;                               // the cross-fade runs on in real time
        Seconds(0.2f);
        Assert.Equal(1f, img.color.a, 2);
        Time.timeScale = 1f;                               // the fade back waits for game time
        Seconds(0.5f);
        Assert.Equal(0f, img.color.a, 2);
    }
}
