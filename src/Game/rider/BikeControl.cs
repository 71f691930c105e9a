using RampRider.Engine;

namespace RampRider.Game;

public enum ControlMode { simple = 1, touch = 2 }

/// <summary>The motorbike controller of one bike (driving comes with the riding work).</summary>
public class BikeControl : MonoBehaviour
{
    public ControlMode controlMode = ControlMode.touch;
    public bool activeControl = true;
    public float accelFwd, accelBack, steerAmount;
    public bool brake, shift;
    public float speed;
    public bool grounded;
    public float steer;
    public bool crash;
    public int currentGear;
    public bool Backward, NeutralGear;
    public float motorRPM;
    public float powerShift = 100f;
    public Rigidbody? myRigidbody;
    public GameObject? _gDriverObj, _gStuntManObj;
    public int _rand;
}
