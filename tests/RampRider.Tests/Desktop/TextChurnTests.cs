using RampRider.Desktop.Rendering;
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.Desktop;

/// <summary>
/// A text that keeps changing (a speedometer) is drawn directly instead of becoming one atlas piece
/// per value; a label that changes now and then stays an atlas piece.
/// </summary>
public class TextChurnTests
{
    const float Frame = 1f / 60f;

    /// <summary>Runs <paramref name="seconds"/> of frames, the text changing every <paramref name="every"/> frames (0: never); true when it churned on the last frame.</summary>
    static bool Run(TextChurn churn, Text text, ref float now, ref long value, float seconds, int every)
    {
        bool churning = false;
        for (int f = 0; f < (int)(seconds * 60f); f++)
        {
            if (every > 0 && f % every == 0) value++;
            churning = churn.Churning(text, value, now);
            churn.EndFrame();
            now += Frame;
        }
        return churning;
    }

    [Fact]
    public void A_speedometer_churns_while_it_changes_and_settles_back_into_the_atlas()
    {
        var churn = new TextChurn();
        var speed = new GameObject("Speed").AddComponent<Text>();
        var label = new GameObject("Label").AddComponent<Text>();
        float now = 0f, sNow = 0f;
        long s = 0, l = 0;

        // A label set once, then again after a few seconds: never direct.
        Assert.False(Run(churn, label, ref now, ref l, 4f, 0));
        l++;
        Assert.False(Run(churn, label, ref now, ref l, 0.1f, 0));

        // A value held for a few frames at a time (12 a second): direct within half a second.
        Assert.False(Run(churn, speed, ref sNow, ref s, 0.05f, 5));
        Assert.True(Run(churn, speed, ref sNow, ref s, 0.4f, 5));
        Assert.True(Run(churn, speed, ref sNow, ref s, 5f, 5));
        // Steady again: back to the atlas within a few seconds, not at once.
        Assert.True(Run(churn, speed, ref sNow, ref s, 1f, 0));
        Assert.False(Run(churn, speed, ref sNow, ref s, 3f, 0));
        // A counter ticking three times a second (coins coming in one by one) churns too.
        Assert.True(Run(churn, speed, ref sNow, ref s, 3f, 20));
    }

    [Fact]
    public void Texts_gone_or_no_longer_drawn_are_forgotten()
    {
        var churn = new TextChurn();
        var a = new GameObject("A").AddComponent<Text>();
        var b = new GameObject("B").AddComponent<Text>();
        float now = 0f;
        churn.Churning(a, 1, now);
        churn.Churning(b, 1, now);
        Runtime.DestroyImmediate(a.gameObject);
        long v = 1;
        Run(churn, b, ref now, ref v, 11f, 0);
        Assert.Equal(1, churn.Count);
        var c = new GameObject("C").AddComponent<Text>();
        churn.Churning(c, 1, now);
        Run(churn, c, ref now, ref v, 21f, 0);   // b is not drawn any more
        Assert.Equal(1, churn.Count);
    }
}
