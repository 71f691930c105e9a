using RampRider.Engine;

namespace RampRider.Game;

/// <summary>Configuration of one bike: what the rider sits on, the rider, the fixed viewpoints and the gearbox.</summary>
public sealed class BikeSetting
{
    /// <summary>The bike body the rider sits on.</summary>
    public Transform? MainBody;
    /// <summary>The rider.</summary>
    public Transform? bikerMan;
    /// <summary>Alternative fixed camera viewpoints.</summary>
    public List<Transform> cameraSwitchView = new();
    /// <summary>The gearbox shifts by itself.</summary>
    public bool automaticGear = true;

    // ---- running gear (metres, seconds, kilograms) ----
    public float bikeMass = BikeControl.DefaultMass;
    public float wheelRadius = BikeModels.WheelRadius;
    public float wheelbase = BikeModels.Wheelbase;
    /// <summary>Height of the suspension top above the axle when the bike stands on level ground.</summary>
    public float suspensionRise = 0.3f;
    /// <summary>Axle distance below the suspension top when the spring is fully out.</summary>
    public float suspensionLength = 0.45f;
    /// <summary>Shortest axle distance below the suspension top (the bump stop).</summary>
    public float bumpStop = 0.06f;
    public int gears = 5;
    public float idleRPM = 900f, shiftUpRPM = 5000f, shiftDownRPM = 2400f, maxRPM = 5600f;
    /// <summary>Lean into turns, degrees at most.</summary>
    public float maxLean = 42f;
    /// <summary>Fork turn at full steering at walking pace, degrees.</summary>
    public float maxSteerAngle = 28f;
}
