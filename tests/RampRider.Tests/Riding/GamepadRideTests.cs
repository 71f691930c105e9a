using RampRider.Desktop;
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Tracks;
using Xunit;

namespace RampRider.Tests.Riding;

/// <summary>Riding with a gamepad, fed through the window's input feed the way a real pad is.</summary>
public class GamepadRideTests
{
    /// <summary>
    /// Holds the right trigger at one position for the given time and returns the final speed. Each
    /// call starts and disposes its own rig, so two rides can be compared.
    /// </summary>
    static float RideWithTrigger(float share, float seconds)
    {
        using var rig = TrackRig.Start(1);
        var feed = new InputFeed();
        feed.SetDevicePadConnected(true);
        feed.SetDevicePadAxis(PadAxis.RightTrigger, share);
        for (int i = 0; i < (int)(seconds * 60f); i++) { feed.Apply(); Runtime.Frame(TrackRig.Frame); }
        return rig.Bike.speed;
    }

    [Fact]
    public void Half_the_right_trigger_gives_less_speed_after_five_seconds_than_all_of_it()
    {
        float half = RideWithTrigger(0.5f, 5f);
        float full = RideWithTrigger(1f, 5f);
        // Guards the comparison below, which a bike standing still at half throttle would also
        // pass.
        Assert.True(half > 5f, $"half throttle did not move the bike ({half:0.0} km/h)");
        Assert.True(half < full * 0.9f, $"half {half:0.0} km/h, full {full:0.0} km/h");
    }

    /// <summary>
    /// The 0.575 row fixes the stretch: with a dead zone of 0.15 it reads (0.575 - 0.15) / 0.85 =
    /// 0.5. The sign is kept, and full travel still gives exactly 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, Input.StickDeadZone, 0f)]
    [InlineData(-0.14f, Input.StickDeadZone, 0f)]
    [InlineData(1f, Input.StickDeadZone, 1f)]
    [InlineData(-1f, Input.StickDeadZone, -1f)]
    [InlineData(0.575f, Input.StickDeadZone, 0.5f)]
    [InlineData(0.05f, Input.TriggerDeadZone, 0f)]
    public void The_dead_zone_reads_as_rest_and_the_rest_of_the_travel_is_stretched_to_the_full_range(float raw, float zone, float expected)
        => Assert.Equal(expected, Input.ApplyDeadZone(raw, zone), 3);

    [Fact]
    public void A_noisy_pad_at_rest_leaves_a_standing_bike_where_it_is()
    {
        using var rig = TrackRig.Start(1);
        var start = rig.Bike.transform.position;
        var feed = new InputFeed();
        feed.SetDevicePadConnected(true);
        // The fixed seed gives the same noise in every run, so a failure can be repeated.
        var noise = new Random(7);
        for (int i = 0; i < 180; i++)
        {
            // The noise stays within ±0.13 on the stick and below 0.07 on the triggers, both meant
            // to lie inside the dead zones. The steering must therefore be exactly 0 after each
            // frame, not just small.
            feed.SetDevicePadAxis(PadAxis.LeftX, (float)(noise.NextDouble() * 0.26 - 0.13));
            feed.SetDevicePadAxis(PadAxis.LeftY, (float)(noise.NextDouble() * 0.26 - 0.13));
            feed.SetDevicePadAxis(PadAxis.RightTrigger, (float)(noise.NextDouble() * 0.07));
            feed.SetDevicePadAxis(PadAxis.LeftTrigger, (float)(noise.NextDouble() * 0.07));
            feed.Apply();
            Runtime.Frame(TrackRig.Frame);
            Assert.Equal(0f, rig.Bike.steer);
        }
        Assert.True(System.Numerics.Vector3.Distance(start, rig.Bike.transform.position) < 0.3f);
    }

    /// <summary>The stick position a player holds to get <paramref name="share"/> past the dead zone.</summary>
    static float Stick(float share, float zone) => share == 0f ? 0f : MathF.Sign(share) * (zone + MathF.Abs(share) * (1f - zone));

    /// <summary>
    /// Level 1 ridden through the player's own controls: the autopilot only decides, and its
    /// decisions reach the bike as a pad's trigger, stick and buttons (the full autopilot) or as the
    /// four arrow keys held down (the novice), through the same driving controls a player uses.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Level_one_is_finished_through_the_players_own_controls(bool keyboard)
    {
        using var rig = TrackRig.Start(1);
        var pilot = Autopilot.Attach(novice: keyboard);
        var wanted = default(Autopilot.Decision);
        pilot.decide = d => wanted = d;
        var feed = new InputFeed();
        if (!keyboard) feed.SetDevicePadConnected(true);
        float t = 0f;
        while (rig.Gm.m_GameState is not (e_GameState.LC or e_GameState.LF) && t < AutopilotTests.LevelBudget)
        {
            if (keyboard)
            {
                feed.SetDeviceKey(Key.Up, wanted.Throttle > 0f);
                feed.SetDeviceKey(Key.Down, wanted.Brake > 0f);
                feed.SetDeviceKey(Key.Left, wanted.Steer < 0f);
                feed.SetDeviceKey(Key.Right, wanted.Steer > 0f);
            }
            else
            {
                feed.SetDevicePadAxis(PadAxis.RightTrigger, Stick(wanted.Throttle, Input.TriggerDeadZone));
                feed.SetDevicePadAxis(PadAxis.LeftTrigger, Stick(wanted.Brake, Input.TriggerDeadZone));
                feed.SetDevicePadAxis(PadAxis.LeftX, Stick(wanted.Steer, Input.StickDeadZone));
                feed.SetDevicePadButton(PadButton.X, wanted.Boost);
            }
            feed.Apply();
            Runtime.Frame(TrackRig.Frame);
            t += TrackRig.Frame;
        }
        string story = $"{rig.Gm.m_GameState} after {t:0.0} s at station {pilot.Station:0}\n" + string.Join("\n", pilot.Events);
        Assert.True(rig.Gm.m_GameState == e_GameState.LC, story);
        Assert.True(pilot.Resets == 0, story);
        // The controls drove it: the bike was never left in the keyboard's own reading mode.
        Assert.Equal(ControlMode.touch, rig.Bike.controlMode);
        Assert.True(OnScreenButtons.DrivenByKeys, "the ride did not count as driving with keys or a pad");
    }
}
