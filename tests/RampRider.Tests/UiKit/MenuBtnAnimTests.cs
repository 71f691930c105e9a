/*
 * Checks MenuBtnAnim, which drops inactive buttons from its list, picks one of the rest and leaves
 * only that one's Animator enabled among them. The pick follows the menu becoming active, so each
 * test builds the menu first, seeds the generator where the pick matters, shows it and steps a
 * frame before looking.
 */
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Tests.UiKit.UiRig;

namespace RampRider.Tests.UiKit;

public sealed class MenuBtnAnimTests : IDisposable
{
    readonly UiRig _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>Menu buttons A..E with animators (all on), B and C inactive and next to each other.</summary>
    (MenuBtnAnim menu, GameObject[] buttons) BuildMenu(GameObject parent)
    {
        var buttons = new[] { "A", "B", "C", "D", "E" }.Select(n => _ui.Element(n, parent: parent)).ToArray();
        foreach (var b in buttons) b.AddComponent<Animator>();
        buttons[1].SetActive(false);
        buttons[2].SetActive(false);
        var menu = _ui.Element("Menu", image: false, parent: parent).AddComponent<MenuBtnAnim>();
        menu.mlist_Btns = buttons.ToList();
        return (menu, buttons);
    }

    /// <summary>
    /// The enabled flag of the Animator stands for playing; no clip is involved.
    /// </summary>
    static bool Playing(GameObject b) => b.GetComponent<Animator>()!.enabled;

    [Fact]
    public void Exactly_one_active_button_plays_its_attention_animation()
    {
        var (menu, buttons) = BuildMenu(_ui.Page);
        Rand.Seed(3);
        _ui.ShowPage();
        Frames(1);

        Assert.Equal(new[] { buttons[0], buttons[3], buttons[4] }, menu.mlist_Btns);
        var chosen = menu.mlist_Btns[menu._rand];
        Assert.Single(menu.mlist_Btns, Playing);
        Assert.True(Playing(chosen));
        // The dropped buttons are left as they were.
        Assert.True(Playing(buttons[1]) && Playing(buttons[2]));
    }

    [Fact]
    public void The_choice_covers_every_active_button_and_is_made_once_per_scene()
    {
        _ui.ShowPage();
        var picked = new HashSet<string>();
        for (int seed = 0; seed < 30; seed++)
        {
            // A new hidden group for each seed is needed because a menu picks just once; it wakes
            // only when the group is shown, after the seeding.
            var group = UiRig.Child(_ui.Page, "Group" + seed);
            group.SetActive(false);
            var (menu, _) = BuildMenu(group);
            Rand.Seed(seed);
            group.SetActive(true);
            Frames(1);
            int chosen = menu._rand;
            picked.Add(menu.mlist_Btns[chosen].name);

            // Hiding and showing again must keep both the index and the single enabled Animator.
            group.SetActive(false);
            group.SetActive(true);
            Frames(1);
            Assert.Equal(chosen, menu._rand);
            Assert.Single(menu.mlist_Btns, Playing);
        }
        // Names are compared, as each group has buttons of its own.
        Assert.Equal(new HashSet<string> { "A", "D", "E" }, picked);
    }

    [Fact]
    public void With_every_button_inactive_nothing_is_chosen()
    {
        var (menu, buttons) = BuildMenu(_ui.Page);
        foreach (var b in buttons) b.SetActive(false);
        _ui.ShowPage();
        Frames(1);
        Assert.Empty(menu.mlist_Btns);
        // An index of -1 stands for no choice, as 0 would point into an empty list.
        Assert.Equal(-1, menu._rand);
        Assert.Empty(_ui.Warnings);
    }
}
