using RampRider.Engine;

namespace RampRider.Game;

/// <summary>What the drive maths needs to know about the bike in one physics step.</summary>
public readonly record struct DriveInput(
    float Throttle,
    float FwdSpeed,
    float TopSpeedMs,
    int Gear,
    int GearCount,
    bool AutomaticGear,
    bool Neutral,
    bool RearOnGround,
    float MotorRPM,
    float MaxRPM,
    bool Boosting,
    float Acceleration,
    float Boost,
    bool HandBrake,
    float Dt);

/// <summary>
/// The bike's handling maths, free of physics: the controller feeds it speeds and inputs and
/// turns the answers into forces, so the numbers can be checked without a world.
/// </summary>
public static class BikeHandling
{
    /// <summary>Each gear's share of the top speed, first to top.</summary>
    public static float[] GearRatios(int gears, BikeTuning t)
    {
        int n = Math.Max(1, gears);
        var r = new float[n];
        // Spread so that each upshift lands the revs comfortably above the downshift point.
        for (int i = 0; i < n; i++) r[i] = n == 1 ? 1f : t.FirstGearShare + (1f - t.FirstGearShare) * MathF.Pow(i / (float)(n - 1), t.GearSpreadCurve);
        return r;
    }

    /// <summary>Top speed in m/s from km/h; the boost raises it.</summary>
    public static float TopSpeedMs(float topSpeedKmh, bool boosting, float boost, BikeTuning t)
        => topSpeedKmh / 3.6f * (boosting ? 1f + t.BoostTopSpeedShare * (boost - 1f) : 1f);

    /// <summary>Engine revs for a ground speed in a forward gear.</summary>
    public static float WheelRPM(float groundSpeed, float gearRatio, float vTop, float idleRPM, float maxRPM)
    {
        float gearTop = vTop * gearRatio;
        return idleRPM + (maxRPM - idleRPM) * groundSpeed / MathF.Max(0.1f, gearTop);
    }

    /// <summary>Engine revs in reverse.</summary>
    public static float ReverseRPM(float groundSpeed, float idleRPM, BikeTuning t)
        => idleRPM + t.ReverseRevRange * Mathf.Clamp01(groundSpeed / t.ReverseRevSpeed);

    /// <summary>Spring rate (N/m) that holds half the bike's weight at the static compression.</summary>
    public static float SpringRate(float mass, float gravity, float staticCompression)
        => mass * MathF.Abs(gravity) * 0.5f / MathF.Max(0.01f, staticCompression);

    /// <summary>Damping (N·s/m) for a spring carrying half the bike.</summary>
    public static float SpringDamper(float springRate, float mass, BikeTuning t)
        => 2f * t.SpringDamping * MathF.Sqrt(springRate * mass * 0.5f);

    /// <summary>
    /// Push of one spring along the ground normal: spring and damper up to the bump stop, and past
    /// it a hard stop of the closing motion plus a stiffer spring.
    /// </summary>
    public static float SpringForce(float compression, float travel, float closing, float k, float c, float mass, float dt, BikeTuning t)
    {
        float x = MathF.Min(compression, travel);
        float force = k * x + c * closing;
        if (compression > travel)
        {
            if (closing > 0f) force += closing * mass * 0.5f / dt;
            force += k * t.BumpStopStiffness * (compression - travel);
        }
        return force;
    }

    /// <summary>Acceleration along the ground's forward direction (m/s²) from engine, brakes and drag.</summary>
    public static float DriveAccel(in DriveInput d, BikeTuning t)
    {
        float throttle = d.Throttle, fwdSpeed = d.FwdSpeed, vTop = d.TopSpeedMs;
        float still = t.StandstillSpeed;
        float accel = 0f;

        bool forwardDrive = throttle > 0f && (d.AutomaticGear ? fwdSpeed > -still : !d.Neutral && d.Gear >= 1);
        bool reverseDrive = d.AutomaticGear ? throttle < 0f && fwdSpeed <= still : throttle > 0f && !d.Neutral && d.Gear == 0;

        if (forwardDrive && d.RearOnGround && d.MotorRPM < d.MaxRPM + 1f)
        {
            int g = Math.Clamp(d.Gear, 1, d.GearCount);
            float pull = t.FirstGearPull - t.TopGearPullDrop * (g - 1) / MathF.Max(1, d.GearCount - 1);
            float fade = 1f - (fwdSpeed / vTop) * (fwdSpeed / vTop);
            accel += d.Acceleration * pull * MathF.Max(0f, fade) * throttle * (d.Boosting ? d.Boost : 1f);
        }
        else if (reverseDrive && d.RearOnGround)
        {
            float fade = 1f - Mathf.Clamp01(-fwdSpeed / t.ReverseTopSpeed);
            accel -= t.ReverseAccel * MathF.Abs(throttle) * fade;
        }
        else if (throttle < 0f && fwdSpeed > still) accel -= t.BrakeDecel * -throttle;
        else if (throttle > 0f && fwdSpeed < -still) accel += t.BrakeDecel * throttle;   // braking a backward roll
        else if (throttle == 0f) accel -= MathF.Sign(fwdSpeed) * t.CoastDecel;

        if (d.HandBrake && d.RearOnGround) accel -= MathF.Sign(fwdSpeed) * t.HandBrakeDecel;

        // Braking never pushes the bike back the other way in a single step.
        if (!forwardDrive && !reverseDrive && MathF.Sign(accel) == -MathF.Sign(fwdSpeed) && MathF.Abs(accel) * d.Dt > MathF.Abs(fwdSpeed))
            accel = -fwdSpeed / d.Dt;

        // A touch of air drag so coasting at top speed settles.
        accel -= t.AirDrag * fwdSpeed * MathF.Abs(fwdSpeed);
        return accel;
    }

    /// <summary>Share of the sideways slide the tyres take out this step.</summary>
    public static float SlideHold(float grip, bool front, bool rear, bool handBrake, BikeTuning t)
    {
        float share = (front ? 0.5f : 0f) + (rear ? 0.5f : 0f);
        float perStep = (t.SlideHoldBase + t.SlideHoldPerGrip * Mathf.Clamp01(grip)) * share;
        if (handBrake && rear) perStep *= t.HandBrakeSlideHold;
        return perStep;
    }

    /// <summary>Fastest turn (rad/s) the tyres allow at a speed.</summary>
    public static float MaxTurnRate(float speed, BikeTuning t)
    {
        float v = MathF.Abs(speed);
        return MathF.Min(t.MaxTurnRate, t.TurnGrip / MathF.Max(1f, v)) * Mathf.Clamp01(v / t.TurnFadeSpeed);
    }

    /// <summary>
    /// Heading off the track's direction (rad) that full steering asks for: the angle that gives the
    /// bike <see cref="BikeTuning.SteerLateralSpeed"/> sideways, up to <see cref="BikeTuning.MaxHeadingOffset"/>.
    /// The faster the bike, the smaller the angle, so a tap moves it about the same distance at any speed.
    /// </summary>
    public static float HeadingOffsetMax(float speed, BikeTuning t)
    {
        float v = MathF.Abs(speed);
        float max = t.MaxHeadingOffset * Mathf.Deg2Rad;
        float ratio = t.SteerLateralSpeed / MathF.Max(1e-3f, v);
        return ratio >= MathF.Sin(max) ? max : MathF.Asin(ratio);
    }

    /// <summary>
    /// Turn rate (rad/s, + right) on a deck whose direction is known: follow the track's own turn,
    /// and close the gap between the heading off the track (<paramref name="psi"/>, rad, + right)
    /// and what the steering asks for. With the key let go the bike straightens along the track.
    /// </summary>
    public static float GuidedTurnRate(float steer, float psi, float trackRate, float fwdSpeed, BikeTuning t, float throttle = 0f)
    {
        float target = steer * HeadingOffsetMax(fwdSpeed, t);
        float fade = GuidedFade(fwdSpeed, throttle, t);
        float rate = trackRate + (target - psi) * t.HeadingReturn * fade;
        float cap = MathF.Max(MathF.Max(MaxTurnRate(fwdSpeed, t), MathF.Abs(trackRate) * 1.5f), throttle > 0f ? t.PivotRate : 0f);
        return Mathf.Clamp(rate, -cap, cap);
    }

    /// <summary>
    /// Along a railed deck the steering toward the near rail is held to a sideways speed that
    /// shrinks with the room left (<see cref="BikeTuning.RailApproach"/> per second), so a held key
    /// takes the bike up to the rail and then along it instead of into it.
    /// </summary>
    public static float RailLimitedSteer(float steer, float lateral, float room, float fwdSpeed, BikeTuning t)
    {
        if (float.IsInfinity(room) || steer == 0f || MathF.Sign(steer) != MathF.Sign(lateral)) return steer;
        float v = MathF.Max(1e-3f, MathF.Abs(fwdSpeed));
        float sideways = t.RailApproach * MathF.Max(0f, room - MathF.Abs(lateral));
        float allowed = MathF.Asin(Mathf.Clamp01(sideways / v)) / MathF.Max(1e-4f, HeadingOffsetMax(fwdSpeed, t));
        return MathF.Sign(steer) * MathF.Min(MathF.Abs(steer), allowed);
    }

    /// <summary>The steering that gives <paramref name="wantedRate"/> on a known deck (the inverse of <see cref="GuidedTurnRate"/>).</summary>
    public static float SteerForGuided(float wantedRate, float psi, float trackRate, float fwdSpeed, BikeTuning t, float throttle = 0f)
    {
        float max = HeadingOffsetMax(fwdSpeed, t);
        float fade = MathF.Max(0.05f, GuidedFade(fwdSpeed, throttle, t));
        return Mathf.Clamp((psi + (wantedRate - trackRate) / (t.HeadingReturn * fade)) / max, -1f, 1f);
    }

    /// <summary>How much of the heading correction acts: none at a standstill, except that with the
    /// throttle on the bike still pivots toward the track (so it gets off a rail it stopped against).</summary>
    static float GuidedFade(float fwdSpeed, float throttle, BikeTuning t)
    {
        float fade = Mathf.Clamp01(MathF.Abs(fwdSpeed) / t.TurnFadeSpeed);
        return throttle > 0f ? MathF.Max(fade, t.PivotRate / (t.MaxHeadingOffset * Mathf.Deg2Rad * t.HeadingReturn) * throttle * 0.5f) : fade;
    }

    /// <summary>Fastest turn (rad/s) the steering gives where the track's direction is not known.</summary>
    public static float FreeTurnRateMax(float speed, BikeTuning t)
        => MathF.Min(MaxTurnRate(speed, t), HeadingOffsetMax(speed, t) * t.HeadingReturn * Mathf.Clamp01(MathF.Abs(speed) / t.TurnFadeSpeed));

    /// <summary>
    /// Turn rate (rad/s, + right) where the track's direction is not known, or the bike points well
    /// away from it: the steering sets the rate, speed-sensitive, and reversing turns the other way.
    /// Nearly stopped with the throttle or reverse on, the bike pivots, so it can always be turned back.
    /// </summary>
    public static float TurnRate(float steer, float fwdSpeed, BikeTuning t, float throttle = 0f)
    {
        float rate = steer * FreeTurnRateMax(fwdSpeed, t) * MathF.Sign(fwdSpeed == 0f ? 1f : fwdSpeed);
        if (throttle != 0f && MathF.Abs(fwdSpeed) < t.PivotSpeed)
        {
            float pivot = steer * t.PivotRate * MathF.Sign(throttle) * (1f - MathF.Abs(fwdSpeed) / t.PivotSpeed);
            if (MathF.Abs(pivot) > MathF.Abs(rate)) rate = pivot;
        }
        return rate;
    }

    /// <summary>
    /// Lean (rad, + leans right) on a deck whose direction is known: what the track's own turn
    /// needs, plus a bank into the steering. The heading the steering sets is small at speed, so
    /// the lean, not the nose, shows where the bike is going; straightening back along the track
    /// after a tap does not throw it over the other way.
    /// </summary>
    public static float GuidedLean(float steer, float fwdSpeed, float trackRate, float gravity, float maxLeanDeg, BikeTuning t)
    {
        float share = Mathf.Clamp01(MathF.Abs(fwdSpeed) / t.SteerLeanSpeed);
        float lean = MathF.Atan(fwdSpeed * trackRate / gravity) * t.LeanShow + steer * share * t.SteerLean * Mathf.Deg2Rad;
        float maxLean = maxLeanDeg * Mathf.Deg2Rad;
        return Mathf.Clamp(lean, -maxLean, maxLean);
    }

    /// <summary>Lean (rad, + leans right) shown for a turn: what the turn needs, a little stronger, capped.</summary>
    public static float Lean(float fwdSpeed, float turnRate, float gravity, float maxLeanDeg, BikeTuning t)
    {
        float lean = MathF.Atan(fwdSpeed * turnRate / gravity) * t.LeanShow;
        float maxLean = maxLeanDeg * Mathf.Deg2Rad;
        return Mathf.Clamp(lean, -maxLean, maxLean);
    }
}
