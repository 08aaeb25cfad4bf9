using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Zarvo.Platform;

/// <summary>
/// One simulated body: a <see cref="Rigidbody2D"/>'s, or the static holder of the colliders of an
/// object with no rigid body above it. Keeps the body and its object's transform in step.
/// </summary>
/// <remarks>
/// A static holder has no library body of its own: its fixtures sit on one of the world's shared
/// scenery bodies, which stand at the origin, and it places their shapes in the world itself
/// (<see cref="Placement"/>). The library walks every body it holds on every step, so a body per
/// piece of scenery would cost each step; shapes placed this way cost nothing until they move.
/// </remarks>
internal sealed class PhysicsBody
{
    public readonly PhysicsWorld World;
    public readonly GameObject Anchor;
    public readonly Rigidbody2D? Rigidbody;
    public readonly Body Body;
    public readonly List<Collider2D> Colliders = new();

    /// <summary>Position in the world's list of rigid bodies being stepped (or, for a static holder, of static holders), or -1.</summary>
    public int Index = -1;

    /// <summary>A transform at or above it, or of one of its colliders, changed since its last step.</summary>
    public bool Moved;

    /// <summary>A static holder whose last collider left: its body is out of the world.</summary>
    public bool Gone;

    /// <summary>Marks the body once per effector pass, so an effector pushes it once.</summary>
    public int EffectorStamp;

    // The transform as last seen or written: a change of the version sum means game code moved something.
    public int PoseKey;
    public Vector2 SyncedPosition;
    public Quaternion SyncedRotation;
    public Vector2 PreviousPosition;
    public float PreviousAngle;

    // Settings as last given to the simulation.
    private RigidbodyType2D _appliedType;
    private bool _appliedFreezeRotation;
    private float _appliedMass = float.NaN;
    private float _appliedDrag = float.NaN;
    private float _appliedAngularDrag = float.NaN;
    private bool _massDirty = true;

    // Per-step state for moves and position locks.
    private bool _moving;
    private AVector2 _velocityBeforeMove;
    private bool _turning;
    private float _angularVelocityBeforeTurn;
    private AVector2 _lockedPosition;
    private Vector2 _moveTarget;
    private float _rotationTarget;

    // The body angle that SyncedRotation stands for.
    private float _writtenAngle;

    public PhysicsBody(PhysicsWorld world, GameObject anchor, Rigidbody2D? rigidbody, Body body)
    {
        World = world;
        Anchor = anchor;
        Rigidbody = rigidbody;
        Body = body;
        if (rigidbody is not null) body.Tag = this;
        _appliedType = rigidbody is null ? RigidbodyType2D.Static : ToOurs(body.BodyType);
        ReadPose();
        if (rigidbody is null) anchor.Transform.SceneryTurnDeferred = false;
    }

    public bool IsStaticHost => Rigidbody is null;

    /// <summary>Where a static holder's shapes stand: the pose its own body would have.</summary>
    public ATransform Placement;
    private AVector2 _placedPosition;
    private float _placedAngle;

    // The pose the simulation has for this object: a static holder's placement, or its body's.
    private float BodyAngle => IsStaticHost ? _placedAngle : Body.Rotation;
    private AVector2 BodyPosition => IsStaticHost ? _placedPosition : Body.Position;

    private void Place(AVector2 position, float angle)
    {
        _placedPosition = position;
        _placedAngle = angle;
        // As the library turns an angle into its rotation, so the shapes stand exactly where its body would put them.
        Placement = new ATransform(position, nkast.Aether.Physics2D.Common.Complex.One);
        Placement.q.Phase = angle;
    }

    /// <summary>Reads the anchor's world pose as the synced one (after creating the body there).</summary>
    public void ReadPose()
    {
        var t = Anchor.Transform;
        var p = t.Position;
        SyncedPosition = new Vector2(p.X, p.Y);
        SyncedRotation = t.Rotation;
        if (IsStaticHost) Place(PhysicsWorld.ToAether(SyncedPosition), PhysicsWorld.ZRadians(SyncedRotation));
        PreviousPosition = SyncedPosition;
        PreviousAngle = BodyAngle;
        _writtenAngle = BodyAngle;
        PoseKey = PhysicsWorld.ChainVersion(t);
    }

    public void MarkMassDirty() => _massDirty = true;

    /// <summary>Forces the pose check at the next step (the object changed parents).</summary>
    public void InvalidatePose() => PoseKey = unchecked(PoseKey + 0x4000_0000);

    /// <summary>Puts the body somewhere at once, waking it.</summary>
    public void Teleport(Vector2 position, float angle)
    {
        var p = PhysicsWorld.ToAether(position);
        if (IsStaticHost)
        {
            Place(p, angle);
            World.PlaceScenery(this);
            return;
        }
        Body.SetTransform(ref p, angle);
        if (Body.BodyType != BodyType.Static) Body.Awake = true;
    }

    /// <summary>Follows a transform moved by game code since the body last wrote it (a teleport, a respawn).</summary>
    public void SyncFromTransform()
    {
        var t = Anchor.Transform;
        var key = PhysicsWorld.ChainVersion(t);
        if (key != PoseKey)
        {
            PoseKey = key;
            var wp = t.Position;
            var pos = new Vector2(wp.X, wp.Y);
            var rot = t.Rotation;
            if (pos != SyncedPosition || rot != SyncedRotation)
            {
                var angle = rot != SyncedRotation ? PhysicsWorld.ZRadians(rot) : BodyAngle;
                var posChanged = pos != SyncedPosition;
                if (!posChanged && IsStaticHost)
                {
                    // Scenery turned in place (a spinning coin): nothing to move when the angle is the
                    // body's already, nor when every shape is a circle about the body's origin. Then
                    // the turn is left for the next move, or for a shape that a turn would change.
                    if (angle == BodyAngle) { SyncedRotation = rot; return; }
                    if (TurnCannotChangeShapes()) { TurnDeferred = true; return; }
                }
                TurnDeferred = false;
                SyncedPosition = pos;
                SyncedRotation = rot;
                _writtenAngle = angle;
                Teleport(posChanged ? pos : PhysicsWorld.FromAether(BodyPosition), angle);
            }
        }
    }

    // A static holder turned in place without its body turning (see SyncFromTransform). Kept on
    // its transform, which the turn writes anyway: a crowd of spinning coins then leaves the
    // memory of their holders alone from frame to frame.
    private bool TurnDeferred
    {
        get => IsStaticHost && Anchor.Transform.SceneryTurnDeferred;
        set
        {
            if (IsStaticHost) Anchor.Transform.SceneryTurnDeferred = value;
        }
    }

    private bool TurnCannotChangeShapes()
    {
        if (Colliders.Count == 0) return false;
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.BuildPending || c.Built.Kind != ColliderShapeKind.Circle || c.Built.Centre != Vector2.Zero) return false;
        }
        return true;
    }

    /// <summary>After its shapes changed: a turn that was left aside must reach the body now.</summary>
    public void CatchUpDeferredTurn()
    {
        if (!TurnDeferred || TurnCannotChangeShapes()) return;
        TurnDeferred = false;
        InvalidatePose();
        SyncFromTransform();
    }

    /// <summary>Before the step: follow transforms moved by game code, rebuild changed colliders, apply settings and forces.</summary>
    public void PreStep(float dt, AVector2 gravity)
    {
        var moved = Moved;
        Moved = false;
        if (moved)
        {
            SyncFromTransform();
            if (Colliders.Count > 0)
            {
                var scale = Anchor.Transform.LossyScale;
                for (var i = 0; i < Colliders.Count; i++) World.CheckCollider(Colliders[i], this, scale, moved: true);
            }
        }
        else
        {
            for (var i = 0; i < Colliders.Count; i++) World.CheckCollider(Colliders[i], this, Colliders[i].GeometryScaleKey, moved: false);
        }
        if (TurnDeferred) CatchUpDeferredTurn();
        if (IsStaticHost) Anchor.Transform.TurnFreeScenery = TurnCannotChangeShapes() ? this : null;

        if (Rigidbody is not { } rb) return;
        ApplySettings();
        PreviousPosition = PhysicsWorld.FromAether(Body.Position);
        PreviousAngle = Body.Rotation;
        if (_appliedType == RigidbodyType2D.Static) { rb.PendingForce = default; rb.PendingTorque = 0; rb.HasMoveTarget = rb.HasRotationTarget = false; return; }

        if (_appliedType == RigidbodyType2D.Dynamic)
        {
            if (rb.PendingForce != Vector2.Zero || rb.PendingTorque != 0)
            {
                var f = PhysicsWorld.ToAether(rb.PendingForce);
                var c = Body.WorldCenter;
                Body.ApplyForce(ref f, ref c);
                if (rb.PendingTorque != 0) Body.ApplyTorque(rb.PendingTorque);
            }
            var gs = rb.gravityScale;
            if (gs != 0f && gs != 1f && Body.Awake)
            {
                // The library has no gravity scale: this body ignores world gravity and gets its share as a force.
                var g = gravity * (gs * Body.Mass);
                var c = Body.WorldCenter;
                Body.ApplyForce(ref g, ref c);
            }
        }
        rb.PendingForce = default;
        rb.PendingTorque = 0;

        if (rb.HasMoveTarget)
        {
            rb.HasMoveTarget = false;
            _moving = true;
            _velocityBeforeMove = Body.LinearVelocity;
            var delta = PhysicsWorld.ToAether(rb.MoveTarget) - Body.Position;
            Body.LinearVelocity = delta * (1f / dt);
            Body.Awake = true;
            _moveTarget = rb.MoveTarget;
        }
        if (rb.HasRotationTarget)
        {
            rb.HasRotationTarget = false;
            _turning = true;
            _angularVelocityBeforeTurn = Body.AngularVelocity;
            Body.AngularVelocity = (rb.RotationTarget - Body.Rotation) / dt;
            Body.Awake = true;
            _rotationTarget = rb.RotationTarget;
        }

        var lockMask = rb.constraints & RigidbodyConstraints2D.FreezePosition;
        if (lockMask != 0)
        {
            _lockedPosition = Body.Position;
            var v = Body.LinearVelocity;
            if ((lockMask & RigidbodyConstraints2D.FreezePositionX) != 0) v.X = 0;
            if ((lockMask & RigidbodyConstraints2D.FreezePositionY) != 0) v.Y = 0;
            Body.LinearVelocity = v;
        }
    }

    /// <summary>After the step: finish moves, hold locked axes and write the pose into the transform.</summary>
    public void PostStep()
    {
        if (Rigidbody is not { } rb || _appliedType == RigidbodyType2D.Static) return;
        var wasMoved = _moving || _turning;
        if (_moving || _turning)
        {
            var p = _moving ? PhysicsWorld.ToAether(_moveTarget) : Body.Position;
            var a = _turning ? _rotationTarget : Body.Rotation;
            Body.SetTransformIgnoreContacts(ref p, a);
            if (_moving) Body.LinearVelocity = _velocityBeforeMove;
            if (_turning) Body.AngularVelocity = _angularVelocityBeforeTurn;
            _moving = _turning = false;
        }
        var lockMask = rb.constraints & RigidbodyConstraints2D.FreezePosition;
        if (lockMask != 0)
        {
            var p = Body.Position;
            var v = Body.LinearVelocity;
            if ((lockMask & RigidbodyConstraints2D.FreezePositionX) != 0) { p.X = _lockedPosition.X; v.X = 0; }
            if ((lockMask & RigidbodyConstraints2D.FreezePositionY) != 0) { p.Y = _lockedPosition.Y; v.Y = 0; }
            if (p != Body.Position) Body.SetTransformIgnoreContacts(ref p, Body.Rotation);
            Body.LinearVelocity = v;
        }
        if (!Body.Awake && !wasMoved) return;
        WritePose();
    }

    /// <summary>Writes the body's pose into its object's transform.</summary>
    public void WritePose()
    {
        var t = Anchor.Transform;
        World.BeginPoseWrite(t);
        WritePose(t);
        World.EndPoseWrite();
    }

    private void WritePose(Transform t)
    {
        var bp = Body.Position;
        var pos = new Vector2(bp.X, bp.Y);
        if (pos != SyncedPosition)
        {
            t.Position = new Vector3(pos, t.Position.Z);
            if (t.Parent is null) SyncedPosition = pos;
            else
            {
                var back = t.Position;
                SyncedPosition = new Vector2(back.X, back.Y);
            }
        }
        var angle = Body.Rotation;
        if (angle != _writtenAngle)
        {
            _writtenAngle = angle;
            var q = new Quaternion(0, 0, MathF.Sin(angle * 0.5f), MathF.Cos(angle * 0.5f));
            t.Rotation = q;
            SyncedRotation = t.Parent is null ? q : t.Rotation;
        }
        PoseKey = PhysicsWorld.ChainVersion(t);
    }

    /// <summary>Gives the simulation any settings of the rigid body that changed.</summary>
    public void ApplySettings()
    {
        if (Rigidbody is not { } rb) return;
        if (rb.bodyType != _appliedType)
        {
            _appliedType = rb.bodyType;
            Body.BodyType = ToAether(rb.bodyType);
            _massDirty = true;
        }
        var freeze = (rb.constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        if (freeze != _appliedFreezeRotation)
        {
            _appliedFreezeRotation = freeze;
            Body.FixedRotation = freeze;
            _massDirty = true;
        }
        if (rb.mass != _appliedMass) _massDirty = true;
        if (_massDirty) ApplyMass(rb);
        if (rb.drag != _appliedDrag)
        {
            _appliedDrag = rb.drag;
            Body.LinearDamping = rb.drag;
        }
        if (rb.angularDrag != _appliedAngularDrag)
        {
            _appliedAngularDrag = rb.angularDrag;
            Body.AngularDamping = rb.angularDrag;
        }
        var ignoreGravity = rb.gravityScale != 1f;
        if (Body.IgnoreGravity != ignoreGravity) Body.IgnoreGravity = ignoreGravity;
    }

    /// <summary>
    /// The body's mass is the rigid body's own figure; the colliders only give the centre of mass
    /// and the inertia's shape (scaled to that mass).
    /// </summary>
    private void ApplyMass(Rigidbody2D rb)
    {
        _massDirty = false;
        _appliedMass = rb.mass;
        if (Body.BodyType != BodyType.Dynamic) return;
        Body.ResetMassData();
        var areaMass = Body.Mass;
        var inertia = Body.Inertia;
        var m = rb.EffectiveMass;
        Body.Mass = m;
        if (!Body.FixedRotation && inertia > 0 && areaMass > 0) Body.Inertia = inertia * (m / areaMass);
    }

    public static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    private static RigidbodyType2D ToOurs(BodyType t) => t switch
    {
        BodyType.Kinematic => RigidbodyType2D.Kinematic,
        BodyType.Static => RigidbodyType2D.Static,
        _ => RigidbodyType2D.Dynamic,
    };
}
