/*
 * Checks that PageAnimHandler gathers the active TweenHandler components once, when the page
 * wakes, and drives just those through Call_TweenIn and Call_TweenOut. BuildPage sets up the
 * hierarchy and shows the page last, so that the list is taken from the finished tree. Entrances
 * are judged after 120 frames and exits after 6, by the scale of the elements.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Game.TweenHandler.e_EffectType;
using static RampRider.Tests.UiKit.UiRig;

namespace RampRider.Tests.UiKit;

public sealed class PageAnimHandlerTests : IDisposable
{
    readonly UiRig _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>Page (handler) → A, B (inactive), C → D, E; every element a Scale handler.</summary>
    (PageAnimHandler page, TweenHandler self, TweenHandler a, TweenHandler b, TweenHandler d, TweenHandler e) BuildPage()
    {
        var self = _ui.Page.AddComponent<TweenHandler>();
        self.m_EffectType = Slide;   // from nowhere: the page itself does not move
        var a = _ui.Handler("A", Scale);
        var b = _ui.Handler("B", Scale);
        // Must be off before ShowPage, as the list is taken at that moment.
        b.gameObject.SetActive(false);
        var c = UiRig.Child(_ui.Page, "C");
        // D sits one level down under C, which has no handler, so the search has to go deeper than
        // direct children.
        var d = _ui.Handler("D", Scale, parent: c);
        var e = _ui.Handler("E", Scale);
        var page = _ui.Page.AddComponent<PageAnimHandler>();
        _ui.ShowPage();
        return (page, self, a, b, d, e);
    }

    [Fact]
    public void Wakes_with_the_handlers_active_at_that_moment_in_hierarchy_order()
    {
        var (page, self, a, _, d, e) = BuildPage();
        Assert.Equal(new[] { self, a, d, e }, page.Tween_Objs);
    }

    [Fact]
    public void A_handler_under_a_child_inactive_at_wake_is_never_driven()
    {
        var (page, _, a, b, _, _) = BuildPage();
        // Turning B on now comes too late: it stays out of the list and keeps scale zero while A
        // grows.
        b.gameObject.SetActive(true);
        Assert.DoesNotContain(b, page.Tween_Objs);

        page.Call_TweenIn();
        Frames(120);
        Assert.Equal(new Vector3(1f, 1f, 0f), a.transform.localScale);
        Assert.Equal(Vector3.Zero, b.transform.localScale);
    }

    [Fact]
    public void Tween_in_and_out_play_every_entrance_and_exit()
    {
        var (page, _, a, _, d, e) = BuildPage();
        page.Call_TweenIn();
        Frames(120);
        foreach (var h in new[] { a, d, e }) Assert.Equal(new Vector3(1f, 1f, 0f), h.transform.localScale);

        page.Call_TweenOut();
        // Exits take 6 frames, so 3 frames bring the scale from 1 to 0.5.
        Frames(3);
        foreach (var h in new[] { a, d, e }) Near(0.5f, h.transform.localScale.X, 1e-3f, h.name);
        Frames(3);
        foreach (var h in new[] { a, d, e }) Assert.Equal(Vector3.Zero, h.transform.localScale);
    }

    [Fact]
    public void Destroyed_handlers_are_skipped()
    {
        var (page, _, a, _, d, e) = BuildPage();
        // Two cases: A goes with its whole object, while D loses only the component.
        EngineObject.Destroy(a.gameObject);
        EngineObject.Destroy(d);
        Frames(1);

        page.Call_TweenIn();
        Frames(120);
        Assert.Equal(new Vector3(1f, 1f, 0f), e.transform.localScale);
        Assert.Equal(Vector3.Zero, d.transform.localScale);   // its object lives on, its handler does not
        page.Call_TweenOut();
        Frames(6);
        Assert.Equal(Vector3.Zero, e.transform.localScale);
        Assert.Empty(_ui.Warnings);
    }
}
