using System.Globalization;
using System.Text.Json;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The handling numbers every bike shares: how the engine pulls, how the brakes, tyres and
/// springs hold, how the bike turns, leans and flies. The defaults are the game's tuning; the
/// "tuning" object of bikes.json may override any of them by name (unknown names are warned
/// about, out-of-range values refuse the file like any other bike fault).
/// </summary>
public sealed record BikeTuning
{
    public static readonly BikeTuning Default = new();

    // ---- gearbox and engine ----
    /// <summary>First gear's share of the top speed; the gears spread from here to 1.</summary>
    public float FirstGearShare { get; init; } = 0.3f;
    /// <summary>Bend of the gear spread (above 1 puts the low gears closer together).</summary>
    public float GearSpreadCurve { get; init; } = 1.15f;
    /// <summary>Extra top speed while boosting, as a share of the boost's extra force.</summary>
    public float BoostTopSpeedShare { get; init; } = 0.3f;
    /// <summary>Revs the engine climbs above idle in reverse, at <see cref="ReverseRevSpeed"/>.</summary>
    public float ReverseRevRange { get; init; } = 3800f;
    /// <summary>Ground speed (m/s) at which the reverse revs top out.</summary>
    public float ReverseRevSpeed { get; init; } = 6f;
    /// <summary>Seconds between automatic shifts.</summary>
    public float ShiftPause { get; init; } = 0.3f;
    /// <summary>Revs a slipping clutch allows above idle at full throttle when pulling away.</summary>
    public float ClutchSlipRevs { get; init; } = 1600f;
    /// <summary>How fast the revs follow their target, per second.</summary>
    public float RevRate { get; init; } = 15000f;
    /// <summary>Engine pull in first gear, times the bike's acceleration.</summary>
    public float FirstGearPull { get; init; } = 1.3f;
    /// <summary>How much less the top gear pulls than the first.</summary>
    public float TopGearPullDrop { get; init; } = 0.5f;

    // ---- brakes and drag (m/s, m/s²) ----
    /// <summary>Speed below which the bike counts as stopped for choosing drive, reverse or brake.</summary>
    public float StandstillSpeed { get; init; } = 0.5f;
    /// <summary>Rolling back faster than this is "backward".</summary>
    public float BackwardSpeed { get; init; } = 0.3f;
    public float ReverseTopSpeed { get; init; } = 5f;
    public float ReverseAccel { get; init; } = 3.5f;
    /// <summary>Both brakes at full pedal.</summary>
    public float BrakeDecel { get; init; } = 14f;
    /// <summary>Engine braking and rolling resistance with the throttle closed.</summary>
    public float CoastDecel { get; init; } = 0.8f;
    public float HandBrakeDecel { get; init; } = 8f;
    /// <summary>Air drag: deceleration per (m/s)².</summary>
    public float AirDrag { get; init; } = 0.0006f;

    // ---- tyres ----
    /// <summary>Share of the sideways slide the tyres take out per step at grip 0.</summary>
    public float SlideHoldBase { get; init; } = 0.3f;
    /// <summary>Added share at grip 1.</summary>
    public float SlideHoldPerGrip { get; init; } = 0.6f;
    /// <summary>What the hand brake leaves of the rear tyre's hold (the rear steps out).</summary>
    public float HandBrakeSlideHold { get; init; } = 0.35f;

    // ---- springs ----
    /// <summary>Damping as a share of critical.</summary>
    public float SpringDamping { get; init; } = 0.55f;
    /// <summary>Spring rate past the bump stop, times the normal rate.</summary>
    public float BumpStopStiffness { get; init; } = 4f;

    // ---- steering and lean ----
    /// <summary>Fastest turn, rad/s, at walking pace.</summary>
    public float MaxTurnRate { get; init; } = 2.2f;
    /// <summary>Sideways acceleration the tyres hold in a turn, m/s² (caps the turn rate at speed).</summary>
    public float TurnGrip { get; init; } = 15f;
    /// <summary>Speed (m/s) below which the steering fades out.</summary>
    public float TurnFadeSpeed { get; init; } = 3f;
    /// <summary>Sideways speed (m/s) a held steering key gives at speed: the steering sets a heading
    /// off the track's direction, smaller the faster the bike goes.</summary>
    public float SteerLateralSpeed { get; init; } = 3.5f;
    /// <summary>Largest heading off the track's direction the steering asks for, degrees (at low speed).</summary>
    public float MaxHeadingOffset { get; init; } = 35f;
    /// <summary>How fast (1/s) the heading closes on what the steering asks for; with the key let go
    /// the bike straightens along the track at this rate.</summary>
    public float HeadingReturn { get; init; } = 3f;
    /// <summary>Sideways speed toward a rail allowed per metre of room left (1/s).</summary>
    public float RailApproach { get; init; } = 1.2f;
    /// <summary>Beyond this heading off the track (degrees) the track no longer straightens the bike.</summary>
    public float CentringRange { get; init; } = 60f;
    /// <summary>Turn rate (rad/s) at full steering with the throttle or reverse on while the bike is
    /// nearly stopped, so a bike stuck against a rail can be turned back.</summary>
    public float PivotRate { get; init; } = 1.2f;
    /// <summary>Speed (m/s) below which the pivot helps.</summary>
    public float PivotSpeed { get; init; } = 2.5f;
    /// <summary>Share of the gap to the wanted turn rate closed per step.</summary>
    public float YawResponse { get; init; } = 0.35f;
    /// <summary>The lean shown, times what the turn needs.</summary>
    public float LeanShow { get; init; } = 1.15f;
    /// <summary>Lean into a held steering key on a deck, degrees at full steering: the bike banks
    /// toward where it moves across, on top of what the track's own turn needs.</summary>
    public float SteerLean { get; init; } = 22f;
    /// <summary>Speed (m/s) from which the lean into the steering is full; below it the lean fades.</summary>
    public float SteerLeanSpeed { get; init; } = 8f;
    public float RollStiffness { get; init; } = 9f;
    public float RollResponse { get; init; } = 0.5f;
    /// <summary>Pitch rate kept per step on the ground (the springs do the rest).</summary>
    public float GroundPitchDamping { get; init; } = 0.96f;

    // ---- in the air ----
    public float AirRollStiffness { get; init; } = 3f;
    public float AirRollResponse { get; init; } = 0.12f;
    public float AirPitchStiffness { get; init; } = 2.2f;
    public float AirPitchResponse { get; init; } = 0.08f;
    /// <summary>Turn rate at full steering in the air, rad/s.</summary>
    public float AirTurnRate { get; init; } = 0.6f;
    public float AirYawResponse { get; init; } = 0.05f;
    /// <summary>How far down (m) the bike looks for ground to line up with in the air.</summary>
    public float AirGroundReach { get; init; } = 40f;

    // ---- crashes and knocks ----
    /// <summary>Below this up-component the bike counts as on its back.</summary>
    public float OnBackUp { get; init; } = -0.2f;
    public float OnBackSpeed { get; init; } = 2f;
    public float OnBackTime { get; init; } = 0.3f;
    /// <summary>Below this up-component the bike counts as on its side.</summary>
    public float OnSideUp { get; init; } = 0.5f;
    public float OnSideSpeed { get; init; } = 2.5f;
    public float OnSideTime { get; init; } = 1f;
    /// <summary>Below this up-component, touching something and off the wheels, the bike is lying down.</summary>
    public float LyingUp { get; init; } = 0.6f;
    public float CrashCooldown { get; init; } = 1f;
    /// <summary>Impact speed (m/s) that knocks the bike out of control.</summary>
    public float KnockImpact { get; init; } = 7f;
    /// <summary>Hits with a normal closer to the bike's up than this are landings, not knocks.</summary>
    public float KnockBellyUp { get; init; } = 0.7f;
    public float KnockTime { get; init; } = 1.2f;
    /// <summary>Roll rate (rad/s) a knock gives the bike.</summary>
    public float KnockRoll { get; init; } = 2.5f;

    /// <summary>The names bikes.json uses, with the range each may take.</summary>
    internal static readonly TuningField[] Fields =
    {
        new("firstGearShare", 0.05f, 1f, t => t.FirstGearShare, (t, v) => t with { FirstGearShare = v }),
        new("gearSpreadCurve", 0.2f, 5f, t => t.GearSpreadCurve, (t, v) => t with { GearSpreadCurve = v }),
        new("boostTopSpeedShare", 0f, 2f, t => t.BoostTopSpeedShare, (t, v) => t with { BoostTopSpeedShare = v }),
        new("reverseRevRange", 0f, 10000f, t => t.ReverseRevRange, (t, v) => t with { ReverseRevRange = v }),
        new("reverseRevSpeed", 0.5f, 50f, t => t.ReverseRevSpeed, (t, v) => t with { ReverseRevSpeed = v }),
        new("shiftPause", 0f, 3f, t => t.ShiftPause, (t, v) => t with { ShiftPause = v }),
        new("clutchSlipRevs", 0f, 10000f, t => t.ClutchSlipRevs, (t, v) => t with { ClutchSlipRevs = v }),
        new("revRate", 100f, 100000f, t => t.RevRate, (t, v) => t with { RevRate = v }),
        new("firstGearPull", 0.1f, 5f, t => t.FirstGearPull, (t, v) => t with { FirstGearPull = v }),
        new("topGearPullDrop", 0f, 2f, t => t.TopGearPullDrop, (t, v) => t with { TopGearPullDrop = v }),
        new("standstillSpeed", 0f, 5f, t => t.StandstillSpeed, (t, v) => t with { StandstillSpeed = v }),
        new("backwardSpeed", 0f, 5f, t => t.BackwardSpeed, (t, v) => t with { BackwardSpeed = v }),
        new("reverseTopSpeed", 0.5f, 30f, t => t.ReverseTopSpeed, (t, v) => t with { ReverseTopSpeed = v }),
        new("reverseAccel", 0f, 30f, t => t.ReverseAccel, (t, v) => t with { ReverseAccel = v }),
        new("brakeDecel", 0f, 60f, t => t.BrakeDecel, (t, v) => t with { BrakeDecel = v }),
        new("coastDecel", 0f, 10f, t => t.CoastDecel, (t, v) => t with { CoastDecel = v }),
        new("handBrakeDecel", 0f, 60f, t => t.HandBrakeDecel, (t, v) => t with { HandBrakeDecel = v }),
        new("airDrag", 0f, 0.1f, t => t.AirDrag, (t, v) => t with { AirDrag = v }),
        new("slideHoldBase", 0f, 1f, t => t.SlideHoldBase, (t, v) => t with { SlideHoldBase = v }),
        new("slideHoldPerGrip", 0f, 1f, t => t.SlideHoldPerGrip, (t, v) => t with { SlideHoldPerGrip = v }),
        new("handBrakeSlideHold", 0f, 1f, t => t.HandBrakeSlideHold, (t, v) => t with { HandBrakeSlideHold = v }),
        new("springDamping", 0f, 2f, t => t.SpringDamping, (t, v) => t with { SpringDamping = v }),
        new("bumpStopStiffness", 0f, 50f, t => t.BumpStopStiffness, (t, v) => t with { BumpStopStiffness = v }),
        new("maxTurnRate", 0f, 10f, t => t.MaxTurnRate, (t, v) => t with { MaxTurnRate = v }),
        new("turnGrip", 0f, 100f, t => t.TurnGrip, (t, v) => t with { TurnGrip = v }),
        new("turnFadeSpeed", 0.1f, 20f, t => t.TurnFadeSpeed, (t, v) => t with { TurnFadeSpeed = v }),
        new("steerLateralSpeed", 0.5f, 20f, t => t.SteerLateralSpeed, (t, v) => t with { SteerLateralSpeed = v }),
        new("maxHeadingOffset", 1f, 89f, t => t.MaxHeadingOffset, (t, v) => t with { MaxHeadingOffset = v }),
        new("headingReturn", 0.1f, 20f, t => t.HeadingReturn, (t, v) => t with { HeadingReturn = v }),
        new("railApproach", 0.1f, 10f, t => t.RailApproach, (t, v) => t with { RailApproach = v }),
        new("centringRange", 0f, 180f, t => t.CentringRange, (t, v) => t with { CentringRange = v }),
        new("pivotRate", 0f, 5f, t => t.PivotRate, (t, v) => t with { PivotRate = v }),
        new("pivotSpeed", 0f, 10f, t => t.PivotSpeed, (t, v) => t with { PivotSpeed = v }),
        new("yawResponse", 0f, 1f, t => t.YawResponse, (t, v) => t with { YawResponse = v }),
        new("leanShow", 0f, 3f, t => t.LeanShow, (t, v) => t with { LeanShow = v }),
        new("steerLean", 0f, 60f, t => t.SteerLean, (t, v) => t with { SteerLean = v }),
        new("steerLeanSpeed", 0.5f, 50f, t => t.SteerLeanSpeed, (t, v) => t with { SteerLeanSpeed = v }),
        new("rollStiffness", 0f, 50f, t => t.RollStiffness, (t, v) => t with { RollStiffness = v }),
        new("rollResponse", 0f, 1f, t => t.RollResponse, (t, v) => t with { RollResponse = v }),
        new("groundPitchDamping", 0f, 1f, t => t.GroundPitchDamping, (t, v) => t with { GroundPitchDamping = v }),
        new("airRollStiffness", 0f, 50f, t => t.AirRollStiffness, (t, v) => t with { AirRollStiffness = v }),
        new("airRollResponse", 0f, 1f, t => t.AirRollResponse, (t, v) => t with { AirRollResponse = v }),
        new("airPitchStiffness", 0f, 50f, t => t.AirPitchStiffness, (t, v) => t with { AirPitchStiffness = v }),
        new("airPitchResponse", 0f, 1f, t => t.AirPitchResponse, (t, v) => t with { AirPitchResponse = v }),
        new("airTurnRate", 0f, 10f, t => t.AirTurnRate, (t, v) => t with { AirTurnRate = v }),
        new("airYawResponse", 0f, 1f, t => t.AirYawResponse, (t, v) => t with { AirYawResponse = v }),
        new("airGroundReach", 1f, 500f, t => t.AirGroundReach, (t, v) => t with { AirGroundReach = v }),
        new("onBackUp", -1f, 1f, t => t.OnBackUp, (t, v) => t with { OnBackUp = v }),
        new("onBackSpeed", 0f, 20f, t => t.OnBackSpeed, (t, v) => t with { OnBackSpeed = v }),
        new("onBackTime", 0f, 10f, t => t.OnBackTime, (t, v) => t with { OnBackTime = v }),
        new("onSideUp", -1f, 1f, t => t.OnSideUp, (t, v) => t with { OnSideUp = v }),
        new("onSideSpeed", 0f, 20f, t => t.OnSideSpeed, (t, v) => t with { OnSideSpeed = v }),
        new("onSideTime", 0f, 10f, t => t.OnSideTime, (t, v) => t with { OnSideTime = v }),
        new("lyingUp", -1f, 1f, t => t.LyingUp, (t, v) => t with { LyingUp = v }),
        new("crashCooldown", 0f, 10f, t => t.CrashCooldown, (t, v) => t with { CrashCooldown = v }),
        new("knockImpact", 0f, 100f, t => t.KnockImpact, (t, v) => t with { KnockImpact = v }),
        new("knockBellyUp", -1f, 1f, t => t.KnockBellyUp, (t, v) => t with { KnockBellyUp = v }),
        new("knockTime", 0f, 10f, t => t.KnockTime, (t, v) => t with { KnockTime = v }),
        new("knockRoll", 0f, 20f, t => t.KnockRoll, (t, v) => t with { KnockRoll = v }),
    };

    /// <summary>
    /// The defaults with the overrides of a bikes.json "tuning" object. Faults go to
    /// <paramref name="errors"/> naming the file and the field.
    /// </summary>
    internal static BikeTuning Parse(JsonElement obj, string file, List<string> errors)
    {
        var t = Default;
        string where = $"{file}: tuning";
        if (obj.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"{where}: must be an object, got {obj.ValueKind}");
            return t;
        }
        foreach (var p in obj.EnumerateObject())
        {
            if (p.Name.StartsWith('_')) continue;
            var f = Array.Find(Fields, x => x.Name == p.Name);
            if (f == null) { Log.Warning($"---- bikes: {where}: unknown field \"{p.Name}\" ignored"); continue; }
            var v = p.Value;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || d < f.Min || d > f.Max)
            {
                errors.Add($"{where}: field \"{f.Name}\": must be a number from {F(f.Min)} to {F(f.Max)}, got {v.GetRawText()}");
                continue;
            }
            t = f.Set(t, (float)d);
        }
        return t;
    }

    static string F(float f) => f.ToString(CultureInfo.InvariantCulture);
}

/// <summary>One overridable tuning number: its name in bikes.json, its range and how to read and set it.</summary>
internal sealed record TuningField(string Name, float Min, float Max, Func<BikeTuning, float> Get, Func<BikeTuning, float, BikeTuning> Set);
