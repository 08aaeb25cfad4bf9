using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World values are
/// computed through the parent chain on demand, so moving a parent moves its children for free.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    /// <summary>The children in order. A struct view: <c>foreach</c> over it allocates nothing.</summary>
    public ChildList Children => new(_children);
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Raised whenever this transform's own values change (physics uses it to follow teleports).</summary>
    internal int Version { get; private set; }

    // Physics things (bodies, colliders) on this object, and on it and everything below it: a move
    // of a transform with none below it is nothing to the physics, so it is not told.
    internal int PhysicsHere;
    internal int PhysicsBelow;
    internal bool InPhysicsMovedList;
    // Static scenery on this object that a turn cannot change (circles about its origin): a turn
    // of this transform alone is noted (SceneryTurnDeferred) and nothing else happens.
    internal PhysicsBody? TurnFreeScenery;
    // That scenery's turn not yet handed to its body (see PhysicsBody.SyncFromTransform).
    internal bool SceneryTurnDeferred;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            // Setting what is already there changes nothing (an enemy facing the same way every frame).
            if (_localPosition == value) return;
            _localPosition = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (_localRotation == value) return;
            _localRotation = value;
            if (TurnFreeScenery is { } scenery && PhysicsBelow == PhysicsHere)
            {
                // Noted here, not in the scenery's body: a spinning crowd touches only its transforms.
                Version++;
                SceneryTurnDeferred = true;
                return;
            }
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            Changed();
        }
    }

    private void Changed()
    {
        Version++;
        if (PhysicsBelow > 0) GameObject.Engine.Physics.OnTransformMoved(this);
    }

    /// <summary>Counts a body or collider on this object in and out of the physics below each of its ancestors.</summary>
    internal void AddPhysics(int delta)
    {
        PhysicsHere += delta;
        for (var t = this; t is not null; t = t.Parent) t.PhysicsBelow += delta;
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation * _localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>The world scale, ignoring any skew a rotated parent would add.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>Rotation about the z axis in degrees, the only rotation a 2D object has.</summary>
    public float RotationZ
    {
        get => Mathx.ZDegrees(Rotation);
        set => Rotation = Mathx.RotationZ(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(
            _localScale.X == 0 ? 0 : p.X / _localScale.X,
            _localScale.Y == 0 ? 0 : p.Y / _localScale.Y,
            _localScale.Z == 0 ? 0 : p.Z / _localScale.Z);
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Re-parents this transform. With <paramref name="keepWorld"/> the world pose stays put.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant '{parent!.GameObject.Name}'.");
        }
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        Parent?._children.Remove(this);
        var physics = PhysicsBelow;
        for (var t = Parent; t is not null && physics != 0; t = t.Parent) t.PhysicsBelow -= physics;
        Parent = parent;
        parent?._children.Add(this);
        for (var t = parent; t is not null && physics != 0; t = t.Parent) t.PhysicsBelow += physics;
        if (physics > 0) GameObject.Engine.Physics.OnTransformMoved(this);
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y, ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
        }
        GameObject.OnParentChanged();
    }

    /// <summary>Finds a descendant by a path of child names, such as "Body/Arm".</summary>
    public Transform? Find(string path) => Find(path.AsSpan());

    internal Transform? Find(ReadOnlySpan<char> path)
    {
        var current = this;
        while (true)
        {
            var slash = path.IndexOf('/');
            var segment = slash < 0 ? path : path[..slash];
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (segment.SequenceEqual(child.GameObject.Name)) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
            if (slash < 0) return current;
            path = path[(slash + 1)..];
        }
    }

    internal void DetachChildForRemoval(Transform child) => _children.Remove(child);
}

/// <summary>The children of a transform, read-only, with an enumerator that allocates nothing.</summary>
public readonly struct ChildList : IReadOnlyList<Transform>
{
    private readonly List<Transform> _list;

    internal ChildList(List<Transform> list) => _list = list;

    public int Count => _list.Count;
    public Transform this[int index] => _list[index];

    public List<Transform>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => _list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
