using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RampRider.Engine;

/// <summary>
/// Puts its object (and the colliders on it and its descendants) under the simulation. A dynamic
/// body is moved by the simulation, which writes the transform after every step; setting the
/// transform teleports it. A kinematic body follows its transform (or MovePosition/MoveRotation)
/// and pushes dynamic bodies on the way.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    float _mass = 1f;
    bool _isKinematic, _useGravity = true, _detectCollisions = true;
    float _drag, _angularDrag = 0.05f, _maxAngularVelocity = 50f;
    Vector3? _explicitCom;
    RigidbodyConstraints _constraints;
    CollisionDetectionMode _ccd = CollisionDetectionMode.Continuous;
    Vector3 _pendingVelocity, _pendingAngular;

    // accumulated until the next step
    Vector3 _force, _accel, _impulse, _dvel;
    Vector3 _torque, _angAccel, _angImpulse, _angDv;
    bool _hasForces;
    Vector3? _movePosition;
    Quaternion? _moveRotation;

    internal JBody? J;
    internal bool InWorld;
    internal int WorldGen;
    internal bool Dirty;
    internal readonly List<Collider> Attached = new(4);
    internal Vector3 ComLocal;
    internal int SeenVersion = int.MinValue;
    internal Vector3 PreStepVelocity;
    internal bool WriteBack;
    internal bool HasKinematicTarget;
    internal Pose KinematicTarget;   // body (transform) pose to reach this step
    internal int StepsSimulated;
    internal float CcdThickness = 0.25f, CcdReach;
    internal int ContactScan;
    Pose _lastWritten;

    // ---- settings ----

    public float mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { Log.Warning($"---- Rigidbody.mass {value} on '{name}' is not a positive number; keeping {_mass}"); return; }
            _mass = value; Changed();
        }
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            HasKinematicTarget = false;
            _movePosition = null; _moveRotation = null;
            if (J != null)
            {
                // A body starts from rest when it changes hands between the simulation and the game.
                J.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                J.Velocity = JVector.Zero; J.AngularVelocity = JVector.Zero;
                ApplySettings();
                if (!value) J.SetActivationState(true);
            }
            ClearForces();
            Changed();   // mesh colliders collide differently on kinematic and dynamic bodies
        }
    }

    public bool useGravity { get => _useGravity; set { _useGravity = value; ApplySettings(); } }

    /// <summary>Linear damping per second (velocity shrinks by drag × dt each step).</summary>
    public float drag { get => _drag; set => _drag = float.IsFinite(value) ? Math.Max(0f, value) : 0f; }
    public float angularDrag { get => _angularDrag; set => _angularDrag = float.IsFinite(value) ? Math.Max(0f, value) : 0f; }
    public float maxAngularVelocity { get => _maxAngularVelocity; set => _maxAngularVelocity = float.IsFinite(value) ? Math.Max(0f, value) : 50f; }

    public RigidbodyConstraints constraints { get => _constraints; set { _constraints = value; ApplySettings(); } }

    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Off: the body's colliders neither collide nor touch triggers (queries still see them).</summary>
    public bool detectCollisions { get => _detectCollisions; set { _detectCollisions = value; if (J != null) J.SetActivationState(true); } }

    /// <summary>Continuous (the default) keeps fast bodies from passing through thin geometry.</summary>
    public CollisionDetectionMode collisionDetectionMode { get => _ccd; set { _ccd = value; ApplySettings(); } }

    /// <summary>Centre of mass in the body's local frame (unscaled). Automatic from the colliders until set.</summary>
    public Vector3 centerOfMass
    {
        get { Physics.EnsureStructure(); return _explicitCom ?? ComLocal; }
        set { _explicitCom = value; Changed(); }
    }

    public void ResetCenterOfMass() { _explicitCom = null; Changed(); }

    internal Vector3? ExplicitCenterOfMass => _explicitCom;

    public Vector3 worldCenterOfMass
    {
        get { Physics.EnsureStructure(); return J != null ? J.Position.N() : transform.TransformPoint(_explicitCom ?? Vector3.Zero); }
    }

    // ---- state ----

    public Vector3 velocity
    {
        get { Physics.EnsureStructure(); return J != null ? J.Velocity.N() : _pendingVelocity; }
        set
        {
            if (!Finite(value)) { Log.Warning($"---- Rigidbody.velocity {value} on '{name}' is not finite; ignored"); return; }
            Physics.EnsureStructure();
            if (J == null) { _pendingVelocity = value; return; }
            if (_isKinematic) return;
            J.Velocity = value.J();
            if (value != Vector3.Zero) J.SetActivationState(true);
        }
    }

    /// <summary>Radians per second, world axes.</summary>
    public Vector3 angularVelocity
    {
        get { Physics.EnsureStructure(); return J != null ? J.AngularVelocity.N() : _pendingAngular; }
        set
        {
            if (!Finite(value)) { Log.Warning($"---- Rigidbody.angularVelocity {value} on '{name}' is not finite; ignored"); return; }
            Physics.EnsureStructure();
            if (J == null) { _pendingAngular = value; return; }
            if (_isKinematic) return;
            J.AngularVelocity = value.J();
            if (value != Vector3.Zero) J.SetActivationState(true);
        }
    }

    /// <summary>The body's position (its transform's origin). Setting it teleports the body and the transform.</summary>
    public Vector3 position
    {
        get { Physics.EnsureStructure(); return J != null ? BodyPose().P : transform.position; }
        set
        {
            if (!Finite(value)) { Log.Warning($"---- Rigidbody.position {value} on '{name}' is not finite; ignored"); return; }
            transform.position = value;
            Physics.EnsureStructure();
            if (J != null) Teleport(Pose.Of(transform));
        }
    }

    public Quaternion rotation
    {
        get { Physics.EnsureStructure(); return J != null ? BodyPose().Q : transform.rotation; }
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z + value.W) || value.LengthSquared() < 1e-12f) { Log.Warning($"---- Rigidbody.rotation on '{name}' got an unusable rotation; ignored"); return; }
            transform.rotation = value;
            Physics.EnsureStructure();
            if (J != null) Teleport(Pose.Of(transform));
        }
    }

    /// <summary>Moves the body to <paramref name="p"/> in the next step; a kinematic body sweeps there and pushes.</summary>
    public void MovePosition(Vector3 p)
    {
        if (!Finite(p)) { Log.Warning($"---- Rigidbody.MovePosition {p} on '{name}' is not finite; ignored"); return; }
        _movePosition = p;
    }

    /// <summary>Turns the body to <paramref name="q"/> in the next step (the physics rotation move).</summary>
    public void MoveRotation(Quaternion q)
    {
        if (!float.IsFinite(q.X + q.Y + q.Z + q.W) || q.LengthSquared() < 1e-12f) { Log.Warning($"---- Rigidbody.MoveRotation on '{name}' got an unusable rotation; ignored"); return; }
        _moveRotation = Quaternion.Normalize(q);
    }

    public void Sleep() { Physics.EnsureStructure(); J?.SetActivationState(false); }
    public void WakeUp() { Physics.EnsureStructure(); J?.SetActivationState(true); }
    public bool IsSleeping() { Physics.EnsureStructure(); return J != null && !J.IsActive; }

    /// <summary>Velocity of the body at a world point (linear plus the spin about the centre of mass).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        Physics.EnsureStructure();
        if (J == null) return Vector3.Zero;
        return J.Velocity.N() + Vector3.Cross(J.AngularVelocity.N(), worldPoint - J.Position.N());
    }

    // ---- forces (applied at the next physics step) ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force)) { Log.Warning($"---- Rigidbody.AddForce {force} on '{name}' is not finite; ignored"); return; }
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _accel += force; break;
            case ForceMode.Impulse: _impulse += force; break;
            default: _dvel += force; break;
        }
        _hasForces = true;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(torque)) { Log.Warning($"---- Rigidbody.AddTorque {torque} on '{name}' is not finite; ignored"); return; }
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angAccel += torque; break;
            case ForceMode.Impulse: _angImpulse += torque; break;
            default: _angDv += torque; break;
        }
        _hasForces = true;
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>A force at a world point: the force itself plus the torque about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force) || !Finite(position)) { Log.Warning($"---- Rigidbody.AddForceAtPosition on '{name}' got a value that is not finite; ignored"); return; }
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    // ---- life cycle ----

    protected override void OnEnable() => Physics.Register(this);
    protected override void OnDisable() => Physics.Unregister(this);

    void Changed() { if (InWorld) Physics.MarkDirty(this); }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    void ClearForces()
    {
        _force = _accel = _impulse = _dvel = Vector3.Zero;
        _torque = _angAccel = _angImpulse = _angDv = Vector3.Zero;
        _hasForces = false;
    }

    // ---- used by the physics world ----

    /// <summary>Pose of the transform origin, derived from the simulated centre of mass.</summary>
    internal Pose BodyPose()
    {
        var q = J!.Orientation.N();
        return new Pose(J.Position.N() - Vector3.Transform(ComLocal, q), q);
    }

    internal Pose MassPose(in Pose bodyPose) => new(bodyPose.Apply(ComLocal), bodyPose.Q);

    internal void TakePendingVelocities()
    {
        if (J == null || _isKinematic) { _pendingVelocity = _pendingAngular = Vector3.Zero; return; }
        if (_pendingVelocity != Vector3.Zero) J.Velocity = _pendingVelocity.J();
        if (_pendingAngular != Vector3.Zero) J.AngularVelocity = _pendingAngular.J();
        _pendingVelocity = _pendingAngular = Vector3.Zero;
    }

    internal void ApplySettings()
    {
        if (J == null) return;
        bool dynamic = !_isKinematic;
        if (J.MotionType != (dynamic ? MotionType.Dynamic : MotionType.Kinematic))
            J.MotionType = dynamic ? MotionType.Dynamic : MotionType.Kinematic;
        J.AffectedByGravity = dynamic && _useGravity;
        var axes = MotionAxes.All;
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        if (J.AllowedMotion != axes) J.AllowedMotion = axes;
    }

    /// <summary>Puts the body at a transform pose at once; the colliders do not sweep the jump.</summary>
    internal void Teleport(in Pose bodyPose)
    {
        var m = MassPose(bodyPose);
        J!.Position = m.P.J();
        J.Orientation = m.Q.J();
        SeenVersion = transform.Version;
        _lastWritten = bodyPose;
        foreach (var c in Attached) Physics.PlaceAttached(c, m, resetPrevious: true);
    }

    /// <summary>Before a step: apply outside moves, kinematic targets, forces and drag.</summary>
    internal void PreStep(float dt)
    {
        var jb = J!;
        bool dynamic = !_isKinematic;
        int version = transform.Version;
        bool first = StepsSimulated == 0;

        if (version != SeenVersion)
        {
            var target = Pose.Of(transform);
            if (!target.IsFinite) { Physics.WarnBadPose(gameObject); WriteBack = true; ForgetWrites(); }   // put the transform back
            else if (dynamic || first) Teleport(target);
            else { HasKinematicTarget = true; KinematicTarget = target; }
            SeenVersion = version;
        }

        if (_movePosition.HasValue || _moveRotation.HasValue)
        {
            var cur = HasKinematicTarget ? KinematicTarget : BodyPose();
            var target = new Pose(_movePosition ?? cur.P, _moveRotation ?? cur.Q);
            _movePosition = null; _moveRotation = null;
            WriteBack = true;
            if (dynamic) Teleport(target);
            else { HasKinematicTarget = true; KinematicTarget = target; }
        }

        if (!dynamic)
        {
            if (HasKinematicTarget)
            {
                var from = MassPose(BodyPose());
                var to = MassPose(KinematicTarget);
                if (first || !Physics.KinematicVelocities(from, to, dt, out var v, out var w))
                {
                    Teleport(KinematicTarget);
                    HasKinematicTarget = false;
                    if (jb.Velocity != JVector.Zero) jb.Velocity = JVector.Zero;
                    if (jb.AngularVelocity != JVector.Zero) jb.AngularVelocity = JVector.Zero;
                }
                else { jb.Velocity = v.J(); jb.AngularVelocity = w.J(); }
            }
            else
            {
                if (jb.Velocity != JVector.Zero) jb.Velocity = JVector.Zero;
                if (jb.AngularVelocity != JVector.Zero) jb.AngularVelocity = JVector.Zero;
            }
            if (jb.EnableCcd) jb.EnableCcd = false;
            ClearForces();
        }
        else
        {
            var v = jb.Velocity.N();
            var w = jb.AngularVelocity.N();
            var v0 = v; var w0 = w;
            if (_hasForces)
            {
                float invMass = 1f / _mass;
                v += (_force * invMass + _accel) * dt + _impulse * invMass + _dvel;
                var angularImpulse = (_torque * dt + _angImpulse).J();
                JVector.Transform(angularImpulse, jb.Data.InverseInertiaWorld, out var dw);
                w += dw.N() + _angAccel * dt + _angDv;
                ClearForces();
                jb.SetActivationState(true);
            }
            if (_drag > 0f) v *= Math.Clamp(1f - _drag * dt, 0f, 1f);
            if (_angularDrag > 0f) w *= Math.Clamp(1f - _angularDrag * dt, 0f, 1f);
            float wl = w.Length();
            if (wl > _maxAngularVelocity && wl > 0f) w *= _maxAngularVelocity / wl;
            if (v != v0) jb.Velocity = v.J();
            if (w != w0) jb.AngularVelocity = w.J();
            // Continuous detection only while the body covers a good part of its own thickness per
            // step: it stops tunnelling at speed, and resting or slow contacts stay plain (its
            // approximate contact points would set a resting ball rolling).
            bool fast = (v.Length() + wl * CcdReach) * dt > 0.5f * CcdThickness;
            bool ccd = _ccd != CollisionDetectionMode.Discrete && fast;
            if (jb.EnableCcd != ccd) jb.EnableCcd = ccd;
        }

        PreStepVelocity = jb.Velocity.N();
        var mass = new Pose(jb.Position.N(), jb.Orientation.N());
        foreach (var c in Attached)
        {
            Physics.PlaceAttached(c, mass, resetPrevious: false);
            c.PrevWorld = c.World; c.PrevBox = c.Box;
        }
    }

    /// <summary>After a step: write the transform from the simulation and place the colliders.</summary>
    internal void PostStep()
    {
        var jb = J!;
        StepsSimulated++;
        if (_isKinematic && HasKinematicTarget)
        {
            // Land exactly on the target; integration error would otherwise creep in.
            var want = MassPose(KinematicTarget);
            var now = new Pose(jb.Position.N(), jb.Orientation.N());
            if (!now.NearlyEquals(want, 1e-4f)) { jb.Position = want.P.J(); jb.Orientation = want.Q.J(); }
            HasKinematicTarget = false;
        }
        var pose = BodyPose();
        if (!pose.IsFinite)
        {
            // Blown up (a huge force, say): back to the last good pose, at rest.
            Physics.WarnBadPose(gameObject);
            var good = _lastWritten.IsFinite && _lastWritten.Q.LengthSquared() > 0.5f ? _lastWritten : Pose.Of(transform);
            if (!good.IsFinite) good = Pose.Identity;
            jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero;
            Teleport(good);
            pose = good;
        }
        if (WriteBack || !_isKinematic)
        {
            if (!pose.NearlyEquals(_lastWritten, 0f))
            {
                transform.SetPositionAndRotation(pose.P, pose.Q);
                _lastWritten = pose;
            }
            WriteBack = false;
        }
        SeenVersion = transform.Version;
        var mass = new Pose(jb.Position.N(), jb.Orientation.N());
        foreach (var c in Attached) Physics.PlaceAttached(c, mass, resetPrevious: false);
    }

    internal void ForgetWrites() => _lastWritten = new Pose(new Vector3(float.NaN), Quaternion.Identity);
}
