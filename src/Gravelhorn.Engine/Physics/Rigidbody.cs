using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Gravelhorn.Engine.Physics;

/// <summary>
/// A moving body. The colliders on its object and its children (down to the next body) make its shape.
/// Characters write <see cref="Velocity"/> every physics step and carry their own fall speed
/// (<see cref="use_gravity"/> off). A kinematic body stays where it is whatever velocity is written to it and
/// only moves through <see cref="MovePosition"/>, <see cref="MoveRotation"/> or its transform.
/// Moving the transform by code teleports the body at the next physics step.
/// </summary>
public class Rigidbody : Component
{
    private bool _kinematic;
    private bool _freezeRotation;
    private bool _useGravity = true;
    private float _mass = 1f;
    private float _friction;
    private Vector3 _velocity;
    private Vector3 _angular;

    internal JBody? _body;
    /// <summary>Where this body's shapes start in the physics layer's list of moving shapes (−1: not listed).</summary>
    internal int _dynIndex = -1;
    internal int _bodySlot = -1;
    /// <summary>Waiting in the physics world's list of bodies to enter at the next flush.</summary>
    internal bool _pendingBody;
    internal Vector3 _syncPos;
    internal Quaternion _syncRot;

    /// <summary>Mass in kilograms (above zero).</summary>
    public float mass { get => _mass; set { _mass = value > 1e-4f ? value : 1e-4f; PhysicsWorld.ApplyMass(this); } }

    /// <summary>World gravity applies to the body. Characters turn it off and fall by their own velocity.</summary>
    public bool use_gravity { get => _useGravity; set { _useGravity = value; if (_body != null) _body.AffectedByGravity = value; } }

    /// <summary>Contact friction; zero (the default) lets velocity-driven characters slide along walls.</summary>
    public float friction { get => _friction; set { _friction = Math.Max(0f, value); if (_body != null) _body.Friction = _friction; } }

    /// <summary>Contacts never turn the body; rotation only through <see cref="MoveRotation"/> or the transform.</summary>
    public bool freeze_rotation { get => _freezeRotation; set { _freezeRotation = value; PhysicsWorld.ApplyMotion(this); } }

    /// <summary>The body ignores velocity and contacts; it stays put unless moved explicitly. Can change at run time.</summary>
    public bool is_kinematic
    {
        get => _kinematic;
        set
        {
            _kinematic = value;
            if (value) { _velocity = Vector3.Zero; _angular = Vector3.Zero; }
            PhysicsWorld.ApplyMotion(this);
        }
    }

    /// <summary>Linear velocity in world units per second. Writes to a kinematic body are ignored.</summary>
    public Vector3 Velocity
    {
        get => _body != null && !_kinematic ? Jx.V(_body.Velocity) : _velocity;
        set
        {
            if (_kinematic || !float.IsFinite(value.X + value.Y + value.Z)) return;
            _velocity = value;
            if (_body == null) return;
            _body.Velocity = Jx.J(value);
            if (!_body.IsActive && value != Vector3.Zero) _body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second about world axes. Ignored while kinematic or frozen.</summary>
    public Vector3 AngularVelocity
    {
        get => _body != null && !_kinematic ? Jx.V(_body.AngularVelocity) : _angular;
        set
        {
            if (_kinematic || _freezeRotation || !float.IsFinite(value.X + value.Y + value.Z)) return;
            _angular = value;
            if (_body == null) return;
            _body.AngularVelocity = Jx.J(value);
            if (!_body.IsActive && value != Vector3.Zero) _body.SetActivationState(true);
        }
    }

    /// <summary>Position of the body (its object's world position).</summary>
    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Places the body at once (no sweep): a teleport.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z)) return;
        Transform.Position = position;
        PhysicsWorld.PushPose(this, true);
    }

    /// <summary>Turns the body at once; contacts are kept.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W)) return;
        Transform.Rotation = rotation;
        PhysicsWorld.PushPose(this, false);
    }

    public bool IsSleeping => _body != null && !_body.IsActive;
    public void WakeUp() => _body?.SetActivationState(true);

    protected internal override void OnEnable() => PhysicsWorld.AddBody(this);
    protected internal override void OnDisable() => PhysicsWorld.RemoveBody(this);

    internal void ApplySettings(JBody b)
    {
        b.AffectedByGravity = _useGravity;
        b.Friction = _friction;
        b.Restitution = 0f;
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngular => _angular;

    internal MotionAxes Motion => _freezeRotation ? MotionAxes.Linear : MotionAxes.All;
}
