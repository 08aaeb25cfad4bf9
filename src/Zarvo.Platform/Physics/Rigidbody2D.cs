using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// A 2D rigid body. It moves its object's transform after every physics step; a transform moved
/// by game code (a teleport, a respawn) moves the body with it before the next step. Settings
/// (type, mass, drag, gravity scale, constraints) are read at each step; velocities and positions
/// go to the simulation at once.
/// </summary>
public sealed class Rigidbody2D : Component, ICopyAware
{
    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;

    /// <summary>Mass of the body, independent of its colliders' areas.</summary>
    public float mass = 1f;

    /// <summary>Share of the world's gravity this body feels: 0 floats, 1 falls as the world says.</summary>
    public float gravityScale = 1f;

    /// <summary>Linear damping per second.</summary>
    public float drag;

    /// <summary>Angular damping per second.</summary>
    public float angularDrag = 0.05f;

    public RigidbodyConstraints2D constraints;

    /// <summary>A drawing hint: renderers may smooth the body between steps (see <see cref="PreviousPosition"/>).</summary>
    public RigidbodyInterpolation2D interpolation;

    [NonCopied] internal PhysicsBody? Host;
    [NonCopied] internal bool Removing;

    // Values set before the body exists (on a template, or before the object first shows).
    private Vector2 _velocity;
    private float _angularVelocity;

    // Forces wait for the step so a mass or type set later in the same frame still applies.
    [NonCopied] internal Vector2 PendingForce;
    [NonCopied] internal float PendingTorque;
    [NonCopied] internal bool HasMoveTarget;
    [NonCopied] internal Vector2 MoveTarget;
    [NonCopied] internal bool HasRotationTarget;
    [NonCopied] internal float RotationTarget;

    /// <summary>Kinematic bodies move only by code; turning it off makes the body dynamic.</summary>
    public bool isKinematic
    {
        get => bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : bodyType == RigidbodyType2D.Kinematic ? RigidbodyType2D.Dynamic : bodyType;
    }

    /// <summary>The rotation lock (part of <see cref="constraints"/>).</summary>
    public bool freezeRotation
    {
        get => (constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        set => constraints = value ? constraints | RigidbodyConstraints2D.FreezeRotation : constraints & ~RigidbodyConstraints2D.FreezeRotation;
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector2 velocity
    {
        get => Host is { } h ? PhysicsWorld.FromAether(h.Body.LinearVelocity) : _velocity;
        set
        {
            _velocity = value;
            if (Host is { } h)
            {
                h.ApplySettings();
                h.Body.LinearVelocity = PhysicsWorld.ToAether(value);
            }
        }
    }

    /// <summary>Angular velocity in degrees per second (counter-clockwise positive).</summary>
    public float angularVelocity
    {
        get => Host is { } h ? h.Body.AngularVelocity * Mathx.Rad2Deg : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Host is { } h)
            {
                h.ApplySettings();
                h.Body.AngularVelocity = value * Mathx.Deg2Rad;
            }
        }
    }

    /// <summary>The body's position; setting it moves the body at once (the transform follows after the next step).</summary>
    public Vector2 position
    {
        get
        {
            if (Host is { } h)
            {
                h.SyncFromTransform();
                return PhysicsWorld.FromAether(h.Body.Position);
            }
            var p = GameObject.Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            if (Host is { } h)
            {
                h.SyncFromTransform();
                h.Teleport(value, h.Body.Rotation);
            }
            else GameObject.Transform.Position = new Vector3(value, GameObject.Transform.Position.Z);
        }
    }

    /// <summary>The body's rotation in degrees; setting it turns the body at once.</summary>
    public float rotation
    {
        get
        {
            if (Host is not { } h) return GameObject.Transform.RotationZ;
            h.SyncFromTransform();
            return h.Body.Rotation * Mathx.Rad2Deg;
        }
        set
        {
            if (Host is { } h)
            {
                h.SyncFromTransform();
                h.Teleport(PhysicsWorld.FromAether(h.Body.Position), value * Mathx.Deg2Rad);
            }
            else GameObject.Transform.RotationZ = value;
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector2 worldCenterOfMass => Host is { } h ? PhysicsWorld.FromAether(h.Body.WorldCenter) : position;

    /// <summary>Where the body was before the latest step, for drawing between steps.</summary>
    public Vector2 PreviousPosition => Host?.PreviousPosition ?? position;

    /// <summary>The rotation in degrees before the latest step.</summary>
    public float PreviousRotation => Host is { } h ? h.PreviousAngle * Mathx.Rad2Deg : rotation;

    /// <summary>
    /// Pushes the body in world axes. <see cref="ForceMode2D.Force"/> acts over the next physics step
    /// (velocity changes by force × step ÷ mass); <see cref="ForceMode2D.Impulse"/> changes the
    /// velocity at once by impulse ÷ mass. Only dynamic bodies respond.
    /// </summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Force)
        {
            PendingForce += force;
            return;
        }
        if (Host is not { } h) { _velocity += force / EffectiveMass; return; }
        h.ApplySettings();
        if (h.Body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return;
        h.Body.LinearVelocity += PhysicsWorld.ToAether(force / h.Body.Mass);
    }

    /// <summary>Like <see cref="AddForce"/>, with the force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force) => AddForce(Rotate(force, rotation * Mathx.Deg2Rad), mode);

    /// <summary>Turns the body: a torque over the next step, or an angular impulse at once.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Force)
        {
            PendingTorque += torque;
            return;
        }
        if (Host is not { } h) return;
        h.ApplySettings();
        h.Body.ApplyAngularImpulse(torque);
    }

    /// <summary>
    /// Moves the body to <paramref name="target"/> during the next physics step, sweeping through
    /// the space between so it carries and pushes what it meets (moving platforms).
    /// </summary>
    public void MovePosition(Vector2 target)
    {
        HasMoveTarget = true;
        MoveTarget = target;
    }

    /// <summary>Turns the body to <paramref name="degrees"/> during the next physics step.</summary>
    public void MoveRotation(float degrees)
    {
        HasRotationTarget = true;
        RotationTarget = degrees * Mathx.Deg2Rad;
    }

    public bool IsSleeping() => Host is { } h && !h.Body.Awake;
    public bool IsAwake() => !IsSleeping();

    public void WakeUp()
    {
        if (Host is { } h) h.Body.Awake = true;
    }

    public void Sleep()
    {
        if (Host is { } h) h.Body.Awake = false;
    }

    internal float EffectiveMass => mass > 0 ? mass : 1f;

    internal Vector2 StoredVelocity => _velocity;
    internal float StoredAngularVelocity => _angularVelocity;

    internal static Vector2 Rotate(Vector2 v, float radians)
    {
        var c = MathF.Cos(radians);
        var s = MathF.Sin(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>A copy of a running body starts with its velocities.</summary>
    void ICopyAware.OnCopiedFrom(Component original, Func<object?, object?> remap)
    {
        var from = (Rigidbody2D)original;
        _velocity = from.velocity;
        _angularVelocity = from.angularVelocity;
    }

    protected internal override void OnEnable() => Engine.Physics.RigidbodyEnabled(this);
    protected internal override void OnDisable() => Engine.Physics.RigidbodyDisabled(this);
    protected internal override void OnDestroy() => Engine.Physics.RigidbodyRemoved(this);
}
