/*
 * Sets up a caster over a flat deck and checks the shadow disc beneath it: its place, its strength
 * and width by height, its end along with the caster, and the setting that turns shadows off. Over
 * builds a fresh world with one caster and runs a frame, so the shadow has been placed by the time
 * a test reads it. The last test uses a real bike on a track first, then a bare object with the
 * setting off.
 */
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using RampRider.Tests.Tracks;
using static RampRider.Tests.Riding.TestCourse;

namespace RampRider.Tests.Look;

/// <summary>The round shadow under a moving thing: where it lies, how dark, and the switch that leaves it out.</summary>
public class GroundShadowTests
{
    /// <summary>
    /// The caster's height is counted from the deck's top, so with the default top of 1 a height of
    /// 3 puts it at y = 4. Each call resets the world, and objects from an earlier call must not be
    /// used after it.
    /// </summary>
    static (GameObject caster, GroundShadow shadow) Over(float height, float deckTop = 1f)
    {
        Fresh();
        Deck(-20f, 20f, y: deckTop);
        var caster = new GameObject("Weight");
        caster.transform.position = new Vector3(0.5f, deckTop + height, 2f);
        var shadow = GroundShadow.Under(caster.transform, 0.8f, length: 2f)!;
        Frames(1);
        return (caster, shadow);
    }

    [Fact]
    public void The_shadow_lies_on_the_deck_below_and_fades_and_widens_as_the_caster_rises()
    {
        // Start values lie outside what is expected, so the first height passes both comparisons
        // and sets the mark for the next.
        float lastStrength = 2f, lastWidth = 0f;
        foreach (float h in new[] { 0f, 2f, 6f, 12f })
        {
            var (_, shadow) = Over(h);
            Assert.True(shadow.Showing, $"no shadow at {h} m");
            Assert.Equal(h, shadow.Height, 1);
            var disc = shadow.transform.Find("Disc")!;
            // On the deck's top, straight under the caster, never in it.
            Assert.InRange(disc.position.Y, 1f, 1.1f);
            Assert.Equal(0.5f, disc.position.X, 2);
            Assert.Equal(2f, disc.position.Z, 2);
            Assert.True(shadow.Strength < lastStrength, $"not fainter at {h} m");
            Assert.True(disc.localScale.X > lastWidth, $"not wider at {h} m");
            lastStrength = shadow.Strength;
            lastWidth = disc.localScale.X;
        }
    }

    [Fact]
    public void It_follows_the_caster_and_goes_with_it()
    {
        var (caster, shadow) = Over(3f);
        caster.transform.position = new Vector3(0f, 1f + 8f, -10f);
        Frames(1);
        // The caster is now at y = 9 and the deck's top at 1, which leaves 8.
        Assert.Equal(8f, shadow.Height, 1);
        Assert.Equal(-10f, shadow.transform.Find("Disc")!.position.Z, 2);
        // Past the deck's end there is nothing below within reach: no shadow.
        caster.transform.position = new Vector3(0f, 4f, 60f);
        Frames(1);
        Assert.False(shadow.Showing);
        EngineObject.Destroy(caster);
        Frames(2);
        Assert.False(shadow.gameObject.Alive());
    }

    [Fact]
    public void A_riding_bike_casts_one_on_the_track_and_the_setting_leaves_every_shadow_out()
    {
        using (var rig = TrackRig.Start(1))
        {
            Seconds(1f);
            // Single also fails when the bike has two shadows.
            var shadow = EngineObject.FindObjectsOfType<GroundShadow>().Single(s => s.target == rig.Bike.transform);
            Assert.True(shadow.Showing);
            Assert.InRange(shadow.Height, 0f, 0.4f);
        }
        Fresh();
        Settings.LoadFromJson($$"""{ "{{GroundShadow.SettingKey}}": false }""");
        // The reset comes after the setting is loaded and before Under is asked. With shadows off
        // Under gives null, so its callers have to cope with that.
        GroundShadow.ResetProcess();
        Assert.Null(GroundShadow.Under(new GameObject("Weight").transform, 1f));
    }
}
