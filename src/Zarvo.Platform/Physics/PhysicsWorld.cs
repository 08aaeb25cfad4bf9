using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using AetherCollision = nkast.Aether.Physics2D.Collision.Collision;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using Quaternion = System.Numerics.Quaternion;

namespace Zarvo.Platform;

/// <summary>
/// The scene's 2D physics world (Aether.Physics2D underneath), stepped by the engine once per fixed
/// step. World units are the game's units. Contact and trigger reports are collected while the
/// library steps and dispatched after it, in the order they happened; what handlers do (remove
/// objects, add bodies, move things) takes effect after the report.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Gravity a scene starts with unless the physics settings say otherwise.</summary>
    public static readonly Vector2 StandardGravity = new(0, -9.81f);

    private readonly Engine _engine;
    private readonly World _world;
    // Rigid bodies, stepped every step. Static scenery is looked at only when something moved it
    // (see OnTransformMoved) or a collider field of it changed (the sweep in CheckStaticColliders).
    private readonly List<PhysicsBody> _bodies = new();
    private int _rigidHosts;
    // The library bodies that hold every static holder's fixtures, placed in the world (see
    // PhysicsBody): a few, not one per object, since the library's step walks every body it has.
    // Each takes up to SceneryHoldersPerBody holders, so a removal searches a short list.
    private const int SceneryHoldersPerBody = 256;
    private readonly List<Body> _sceneryBodies = new();
    private readonly List<int> _sceneryHolders = new();
    // A body with no fixtures: setting it onto its pose has the library pair up new proxies at
    // once, without walking the fixtures of a scenery body.
    private Body? _pairingBody;
    // Room for a crowd moving at once (a capsule coming apart), so the lists do not grow in play.
    private readonly List<Transform> _movedTransforms = new(256);
    private readonly List<PhysicsBody> _movedStatics = new(64);
    private readonly List<PhysicsBody> _staticHostList = new();
    private Transform? _writingPoseOf;
    private readonly Dictionary<GameObject, PhysicsBody> _staticHosts = new();
    private readonly List<Collider2D> _colliders = new();
    // The live polygons without points of their own, the only colliders whose shape follows
    // another component (their sprite's outline); kept in the order they hold in _colliders
    // (sorted again after a change) so static hosts are marked in the same order a sweep of
    // every collider would mark them.
    private readonly List<Collider2D> _polygons = new();
    private bool _polygonsUnordered;
    private readonly List<PointEffector2D> _effectors = new();
    private readonly ContactReports _reports;
    private readonly List<Collider2D> _scratchColliders = new();
    // Colliders attached since the last step get their fixtures in one go before the next step or
    // query: code often sets a collider's size right after adding it, and a scene's fixtures made
    // together lie together in memory, which the library's step is much faster for.
    private readonly List<Collider2D> _pendingBuilds = new();
    private int _nextColliderId = 1;
    private int _appliedLayersVersion;
    private int _effectorStamp;
    private int _triggerFixtures;

    [ThreadStatic] private static ColliderGeometry? _scratch;
    private readonly ColliderGeometry _candidate = new();

    /// <summary>A geometry buffer for one computation at a time (engines may run on several threads).</summary>
    internal static ColliderGeometry ScratchGeometry => _scratch ??= new ColliderGeometry();

    static PhysicsWorld()
    {
        // Bodies use discrete collision, as a game engine's 2D bodies do by default; the library's
        // continuous pass would also build arrays for every touching pair on every step.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    /// <summary>Contacts made when the world is, so that a scene's overlaps in play do not make their own.</summary>
    internal const int SpareContacts = 256;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _world = new World(ToAether(StandardGravity));
        _reports = new ContactReports(this);
        _world.ContactManager.BeginContact = _reports.OnBeginContact;
        _world.ContactManager.EndContact = _reports.OnEndContact;
        ContactStock.Fill(_world, SpareContacts);
        IslandStock.Fill(_world);
        _overlapCallback = OverlapCallback;
        _rayCallback = RayCallback;
        _effectorCallback = EffectorCallback;
        _appliedLayersVersion = engine.Layers.Version;
    }

    internal Engine Engine => _engine;
    /// <summary>The library's bodies, for the benchmark's check that it compares like with like.</summary>
    internal BodyCollection LibraryBodies => _world.BodyList;

    /// <summary>The scene's gravity. Set by the scene (or game code) at any time.</summary>
    public Vector2 Gravity
    {
        get => FromAether(_world.Gravity);
        set => _world.Gravity = ToAether(value);
    }

    /// <summary>The gravity every scene starts with (from the physics settings).</summary>
    public Vector2 DefaultGravity { get; set; } = StandardGravity;

    /// <summary>Whether overlap tests and casts see trigger areas too.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether a cast that starts inside a collider reports it (at fraction 0).</summary>
    public bool QueriesStartInColliders { get; set; } = true;

    /// <summary>Simulated bodies: every rigid body, and a static holder for each object with static scenery.</summary>
    public int BodyCount => _rigidHosts + _staticHostList.Count;

    /// <summary>Bodies in the library's world, which its step walks: rigid bodies and a few that hold all static scenery.</summary>
    internal int LibraryBodyCount => _world.BodyList.Count;

    /// <summary>The colliders taking part now, for the debug overlay (read their shapes with <see cref="Collider2D.GetWorldShape"/>).</summary>
    public IReadOnlyList<Collider2D> Colliders => _colliders;

    // ---- the step ---------------------------------------------------------------------------------

    /// <summary>Steps the simulation, then dispatches the collected contact and trigger reports.</summary>
    internal void Step(float dt)
    {
        if (_engine.Layers.Version != _appliedLayersVersion)
        {
            _appliedLayersVersion = _engine.Layers.Version;
            foreach (var c in _colliders) c.AppliedLayer = -1;
            foreach (var h in _staticHostList) MarkMoved(h);
        }
        BuildPendingFixtures();
        var gravity = _world.Gravity;
        MarkMovedBodies();
        CheckStaticColliders();
        for (var i = 0; i < _movedStatics.Count; i++)
        {
            var host = _movedStatics[i];
            if (!host.Gone) host.PreStep(dt, gravity);
        }
        _movedStatics.Clear();
        for (var i = 0; i < _bodies.Count; i++) _bodies[i].PreStep(dt, gravity);
        for (var i = 0; i < _effectors.Count; i++) ApplyEffector(_effectors[i]);

        _world.Step(dt);

        for (var i = 0; i < _bodies.Count; i++) _bodies[i].PostStep();
        _reports.Dispatch();
    }

    /// <summary>Called when an object leaves the hierarchy's active set (hidden or removed).</summary>
    /// <remarks>
    /// Its bodies and colliders have already left the simulation through their own disable moments;
    /// what is left is a move or force asked for before it was hidden, which must not fire later.
    /// </remarks>
    internal void OnObjectDeactivated(GameObject go)
    {
        foreach (var c in go.ComponentList)
        {
            if (c is not Rigidbody2D rb) continue;
            rb.PendingForce = default;
            rb.PendingTorque = 0;
            rb.HasMoveTarget = rb.HasRotationTarget = false;
        }
    }

    /// <summary>After a scene's objects are gone: no reports of the old scene, and the scene's own gravity starts from the default.</summary>
    internal void OnSceneCleared()
    {
        _reports.Clear();
        foreach (var t in _movedTransforms) t.InPhysicsMovedList = false;
        _movedTransforms.Clear();
        _movedStatics.Clear();
        Gravity = DefaultGravity;
    }

    /// <summary>An object changed parents: its colliders may belong to another body now.</summary>
    internal void OnHierarchyChanged(GameObject go)
    {
        if (_colliders.Count == 0 && _bodies.Count == 0) return;
        if (!go.ActiveInHierarchy) return;
        InvalidatePoses(go);
        ReattachColliders(go);
    }

    // ---- what moved since the last step ----------------------------------------------------------

    /// <summary>A transform with bodies or colliders at or below it changed: they are looked at before the next step.</summary>
    internal void OnTransformMoved(Transform t)
    {
        if (t.InPhysicsMovedList) return;
        // A body writing its own pose moves only itself and its own colliders, unless other bodies hang below it.
        if (t == _writingPoseOf && t.PhysicsBelow == t.PhysicsHere) return;
        t.InPhysicsMovedList = true;
        _movedTransforms.Add(t);
    }

    private void MarkMovedBodies()
    {
        for (var i = 0; i < _movedTransforms.Count; i++)
        {
            var t = _movedTransforms[i];
            t.InPhysicsMovedList = false;
            if (!t.GameObject.IsDestroyed) MarkBelow(t);
        }
        _movedTransforms.Clear();
    }

    private void MarkBelow(Transform t)
    {
        if (t.PhysicsHere > 0)
        {
            foreach (var comp in t.GameObject.ComponentList)
            {
                if (comp is Collider2D { Owner: { } owner }) MarkMoved(owner);
                else if (comp is Rigidbody2D { Host: { } host }) MarkMoved(host);
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].PhysicsBelow > 0) MarkBelow(children[i]);
        }
    }

    private void MarkMoved(PhysicsBody host)
    {
        if (host.Moved) return;
        host.Moved = true;
        if (host.IsStaticHost) _movedStatics.Add(host);
    }

    /// <summary>Collider fields are plain fields: static scenery that did not move is checked for a changed field only.</summary>
    private void CheckStaticColliders()
    {
        // Collider fields and layers tell of their changes; a polygon that takes the outline of
        // its object's sprite cannot, so those few are looked at every step.
        if (_polygonsUnordered)
        {
            // A list's sort with a comparer makes a delegate of it each time; a span's with a kept one does not.
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_polygons).Sort(ByLiveIndex);
            _polygonsUnordered = false;
        }
        for (var i = 0; i < _polygons.Count; i++)
        {
            var c = _polygons[i];
            if (c.Owner is { IsStaticHost: true, Moved: false } owner && c.ShapeFollowsOthers) MarkMoved(owner);
        }
    }

    /// <summary>A polygon was given points or lost them: it follows its sprite's outline only without.</summary>
    internal void OutlineFollowingChanged(Collider2D c)
    {
        if (!c.Live) return;
        var listed = _polygons.Contains(c);
        if (c.ShapeFollowsOthers == listed) return;
        if (listed) _polygons.Remove(c);
        else
        {
            _polygons.Add(c);
            _polygonsUnordered = true;
        }
    }

    private static readonly Comparison<Collider2D> ByLiveIndex = static (a, b) => a.LiveIndex.CompareTo(b.LiveIndex);

    internal void ColliderChanged(PhysicsBody owner)
    {
        // Until it is looked at, a turn is not taken for one that cannot matter.
        if (owner.Anchor.Transform.TurnFreeScenery == owner) owner.Anchor.Transform.TurnFreeScenery = null;
        MarkMoved(owner);
    }

    /// <summary>An object's layer changed: its colliders are filtered again before the next step.</summary>
    internal void LayerChanged(GameObject go)
    {
        foreach (var comp in go.ComponentList) if (comp is Collider2D { Owner: { } owner }) MarkMoved(owner);
    }

    /// <summary>The body writes its pose into its object's transform (not a move for the physics to follow).</summary>
    internal void BeginPoseWrite(Transform t) => _writingPoseOf = t;
    internal void EndPoseWrite() => _writingPoseOf = null;

    private void InvalidatePoses(GameObject go)
    {
        foreach (var c in go.ComponentList) if (c is Rigidbody2D { Host: { } h }) { h.InvalidatePose(); MarkMoved(h); }
        if (_staticHosts.TryGetValue(go, out var host)) { host.InvalidatePose(); MarkMoved(host); }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) InvalidatePoses(children[i].GameObject);
    }

    // ---- bodies -----------------------------------------------------------------------------------

    internal void RigidbodyEnabled(Rigidbody2D rb)
    {
        var host = EnsureHost(rb);
        host.Body.Enabled = true;
        AddStepped(host);
        ReattachColliders(rb.GameObject);
    }

    internal void RigidbodyDisabled(Rigidbody2D rb)
    {
        if (rb.Host is not { } host) return;
        host.Body.Enabled = false;
        RemoveStepped(host);
    }

    internal void RigidbodyRemoved(Rigidbody2D rb)
    {
        rb.Removing = true;
        if (rb.Host is not { } host) return;
        RemoveStepped(host);
        rb.Host = null;
        _rigidHosts--;
        // Its colliders go to the next body up, or become scenery.
        while (host.Colliders.Count > 0)
        {
            var c = host.Colliders[^1];
            Detach(c);
            if (c.Live) Attach(c, OwnerFor(c));
        }
        _world.Remove(host.Body);
    }

    private PhysicsBody EnsureHost(Rigidbody2D rb)
    {
        if (rb.Host is { } existing) return existing;
        var t = rb.GameObject.Transform;
        var p = t.Position;
        var body = NewBody(new AVector2(p.X, p.Y), ZRadians(t.Rotation), PhysicsBody.ToAether(rb.bodyType));
        if (!rb.EnabledCalled) body.Enabled = false; // simulated from its enable moment on
        var host = new PhysicsBody(this, rb.GameObject, rb, body);
        rb.Host = host;
        _rigidHosts++;
        host.ApplySettings();
        if (rb.bodyType != RigidbodyType2D.Static)
        {
            body.LinearVelocity = ToAether(rb.StoredVelocity);
            body.AngularVelocity = rb.StoredAngularVelocity * Mathx.Deg2Rad;
        }
        return host;
    }

    // Bodies are made a batch at a time so the library's step walks them close together in memory,
    // not spread among the game objects made between them.
    private readonly Stack<Body> _spareBodies = new();

    private Body NewBody(AVector2 position, float angle, BodyType type)
    {
        if (_spareBodies.Count == 0) for (var i = 0; i < 64; i++) _spareBodies.Push(new Body());
        var body = _spareBodies.Pop();
        body.Position = position;
        body.Rotation = angle;
        body.BodyType = type;
        _world.Add(body);
        return body;
    }

    private PhysicsBody StaticHostFor(GameObject go)
    {
        if (_staticHosts.TryGetValue(go, out var host)) return host;
        host = new PhysicsBody(this, go, null, SceneryBodyWithRoom());
        _staticHosts.Add(go, host);
        host.Index = _staticHostList.Count;
        _staticHostList.Add(host);
        MarkMoved(host);
        return host;
    }

    private Body SceneryBodyWithRoom()
    {
        for (var i = _sceneryBodies.Count - 1; i >= 0; i--)
        {
            if (_sceneryHolders[i] >= SceneryHoldersPerBody) continue;
            _sceneryHolders[i]++;
            return _sceneryBodies[i];
        }
        var body = NewBody(AVector2.Zero, 0, BodyType.Static);
        _sceneryBodies.Add(body);
        _sceneryHolders.Add(1);
        return body;
    }

    private void LeaveSceneryBody(Body body)
    {
        var i = _sceneryBodies.IndexOf(body);
        if (i >= 0) _sceneryHolders[i]--;
    }

    /// <summary>A static holder was put elsewhere: its shapes are placed there, keeping their contacts.</summary>
    internal void PlaceScenery(PhysicsBody host)
    {
        var placed = false;
        for (var i = 0; i < host.Colliders.Count; i++)
        {
            var c = host.Colliders[i];
            for (var f = 0; f < c.Fixtures.Count; f++)
            {
                PlaceShape(c.LocalShapes[f], c.Fixtures[f].Shape, host.Placement);
                RefreshProxies(c.Fixtures[f]);
                placed = true;
            }
        }
        if (placed) PairNow();
    }

    /// <summary>Writes a shape built about a holder's origin into its placed copy, at the holder's pose.</summary>
    private static void PlaceShape(AShape local, AShape placed, in ATransform at)
    {
        var xf = at;
        switch (local)
        {
            case CircleShape lc:
                var pc = (CircleShape)placed;
                pc.Radius = lc.Radius;
                pc.Position = ATransform.Multiply(lc.Position, ref xf);
                break;
            case PolygonShape lp:
                {
                    var pp = (PolygonShape)placed;
                    var lv = lp.Vertices;
                    var ln = lp.Normals;
                    var pv = pp.Vertices;
                    var pn = pp.Normals;
                    for (var i = 0; i < lv.Count; i++)
                    {
                        pv[i] = ATransform.Multiply(lv[i], ref xf);
                        pn[i] = nkast.Aether.Physics2D.Common.Complex.Multiply(ln[i], ref xf.q);
                    }
                    // The library's polygon test starts from the shapes' centroids, which only a
                    // density above nothing works out; the placed copy keeps no mass after it.
                    pp.Density = 1;
                    pp.Density = 0;
                    break;
                }
            case EdgeShape le:
                var pe = (EdgeShape)placed;
                pe.Vertex1 = ATransform.Multiply(le.Vertex1, ref xf);
                pe.Vertex2 = ATransform.Multiply(le.Vertex2, ref xf);
                break;
            case ChainShape lch:
                var pch = (ChainShape)placed;
                for (var i = 0; i < lch.Vertices.Count; i++) pch.Vertices[i] = ATransform.Multiply(lch.Vertices[i], ref xf);
                break;
        }
    }

    /// <summary>Gives the broad phase a scenery fixture's new bounds, as moving its own body would.</summary>
    private void RefreshProxies(Fixture f)
    {
        var broadPhase = _world.ContactManager.BroadPhase;
        var origin = ATransform.Identity;
        for (var i = 0; i < f.ProxyCount; i++)
        {
            var proxy = f.Proxies[i];
            f.Shape.ComputeAABB(out var box, ref origin, proxy.ChildIndex);
            broadPhase.MoveProxy(proxy.ProxyId, ref box, AVector2.Zero);
        }
    }

    /// <summary>Has the library pair up moved and new proxies now, as setting a body onto a pose does.</summary>
    private void PairNow()
    {
        _pairingBody ??= NewBody(AVector2.Zero, 0, BodyType.Static);
        var p = AVector2.Zero;
        _pairingBody.SetTransform(ref p, 0);
    }

    private void AddStepped(PhysicsBody host)
    {
        if (host.Index >= 0) return;
        host.Index = _bodies.Count;
        _bodies.Add(host);
        host.Anchor.Transform.AddPhysics(1);
        host.Moved = true;
    }

    private void RemoveStepped(PhysicsBody host)
    {
        var i = host.Index;
        if (i < 0) return;
        var last = _bodies.Count - 1;
        if (i != last)
        {
            _bodies[i] = _bodies[last];
            _bodies[i].Index = i;
        }
        _bodies.RemoveAt(last);
        host.Index = -1;
        host.Anchor.Transform.AddPhysics(-1);
    }

    // ---- colliders --------------------------------------------------------------------------------

    internal void ColliderEnabled(Collider2D c)
    {
        if (c.Live) return;
        if (c.Id == 0) c.Id = _nextColliderId++;
        c.Live = true;
        c.LiveIndex = _colliders.Count;
        _colliders.Add(c);
        if (c.ShapeFollowsOthers) _polygons.Add(c);
        c.GameObject.Transform.AddPhysics(1);
        Attach(c, OwnerFor(c));
    }

    internal void ColliderDisabled(Collider2D c)
    {
        if (!c.Live) return;
        c.Live = false;
        c.GameObject.Transform.AddPhysics(-1);
        Detach(c);
        var i = c.LiveIndex;
        var last = _colliders.Count - 1;
        if (i != last)
        {
            _colliders[i] = _colliders[last];
            _colliders[i].LiveIndex = i;
        }
        _colliders.RemoveAt(last);
        if (c is PolygonCollider2D) _polygons.Remove(c);
        // The collider moved into the gap may be a polygon that now sits earlier.
        if (_polygons.Count > 0 && i != last) _polygonsUnordered = true;
        c.LiveIndex = -1;
    }

    /// <summary>The nearest rigid body at or above the collider's object, or the object's static holder.</summary>
    private PhysicsBody OwnerFor(Collider2D c)
    {
        for (var t = c.GameObject.Transform; t is not null; t = t.Parent)
        {
            foreach (var comp in t.GameObject.ComponentList)
            {
                // A body later in the same object's list counts already: it wakes in the same pass.
                if (comp is Rigidbody2D rb && !rb.IsRemoved && !rb.Removing) return EnsureHost(rb);
            }
        }
        return StaticHostFor(c.GameObject);
    }

    /// <summary>Gives every live collider at or below <paramref name="root"/> to the body it now belongs to.</summary>
    private void ReattachColliders(GameObject root)
    {
        _scratchColliders.Clear();
        CollectLiveColliders(root, _scratchColliders);
        foreach (var c in _scratchColliders)
        {
            var owner = OwnerFor(c);
            if (owner == c.Owner) continue;
            Detach(c);
            Attach(c, owner);
        }
        _scratchColliders.Clear();
    }

    private static void CollectLiveColliders(GameObject go, List<Collider2D> into)
    {
        foreach (var comp in go.ComponentList) if (comp is Collider2D { Live: true } c) into.Add(c);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) CollectLiveColliders(children[i].GameObject, into);
    }

    private void Attach(Collider2D c, PhysicsBody owner)
    {
        c.Owner = owner;
        owner.Colliders.Add(c);
        if (owner.Anchor.Transform.TurnFreeScenery == owner) owner.Anchor.Transform.TurnFreeScenery = null;
        MarkMoved(owner);
        if (c.BuildPending) return;
        c.BuildPending = true;
        _pendingBuilds.Add(c);
    }

    /// <summary>Makes the fixtures of colliders attached since the last step or query.</summary>
    internal void BuildPendingFixtures()
    {
        if (_pendingBuilds.Count == 0) return;
        PhysicsBody? last = null;
        for (var i = 0; i < _pendingBuilds.Count; i++)
        {
            var c = _pendingBuilds[i];
            if (!c.BuildPending) continue;
            c.BuildPending = false;
            if (c.Owner is not { } owner) continue;
            BuildFixtures(c, owner, owner.Anchor.Transform.LossyScale);
            owner.CatchUpDeferredTurn();
            last = owner;
        }
        _pendingBuilds.Clear();
        if (last is null) return;
        // The library pairs up new fixtures when a body is added; these came later. Setting a body
        // onto its own pose has it pair them now, as it would have, rather than in the next step.
        if (last.IsStaticHost) PairNow();
        else
        {
            var p = last.Body.Position;
            last.Body.SetTransform(ref p, last.Body.Rotation);
        }
        // Room for a few touching pairs per collider, made now (a scene load) rather than in play.
        _reports.Reserve(_colliders.Count * 3);
    }

    private void Detach(Collider2D c)
    {
        if (c.Owner is not { } owner) return;
        c.BuildPending = false;
        RemoveFixtures(c);
        owner.Colliders.Remove(c);
        c.Owner = null;
        owner.MarkMassDirty();
        if (owner.IsStaticHost && owner.Colliders.Count == 0)
        {
            _staticHosts.Remove(owner.Anchor);
            owner.Gone = true;
            if (owner.Anchor.Transform.TurnFreeScenery == owner) owner.Anchor.Transform.TurnFreeScenery = null;
            var i = owner.Index;
            var last = _staticHostList.Count - 1;
            if (i != last)
            {
                _staticHostList[i] = _staticHostList[last];
                _staticHostList[i].Index = i;
            }
            _staticHostList.RemoveAt(last);
            owner.Index = -1;
            LeaveSceneryBody(owner.Body);
        }
    }

    private void RemoveFixtures(Collider2D c)
    {
        if (c.Fixtures.Count == 0) return;
        var body = c.Fixtures[0].Body;
        foreach (var f in c.Fixtures) body.Remove(f);
        if (c.AppliedTrigger) CountTriggerFixtures(-c.Fixtures.Count);
        c.Fixtures.Clear();
        c.LocalShapes.Clear();
    }

    /// <summary>The contact filter that keeps trigger areas from pushing runs only while there are trigger areas.</summary>
    private void CountTriggerFixtures(int change)
    {
        _triggerFixtures += change;
        _world.ContactManager.PreSolve = _triggerFixtures > 0 ? _keepTriggersFromPushing : null;
    }

    private readonly PreSolveDelegate _keepTriggersFromPushing = ContactReports.KeepTriggersFromPushing;

    /// <summary>Before a step: follow changes of layer, trigger flag, material, shape fields and scale.</summary>
    /// <remarks>The scale and the transforms between the collider and its body can only have changed when <paramref name="moved"/>.</remarks>
    internal void CheckCollider(Collider2D c, PhysicsBody owner, Vector3 anchorScale, bool moved)
    {
        if (c.ShapeFieldsChanged() || c.isTrigger != c.AppliedTrigger ||
            (moved && (anchorScale != c.GeometryScaleKey || ChainVersionBelow(c.GameObject.Transform, owner.Anchor.Transform) != c.GeometryChainKey)))
        {
            var candidate = _candidate;
            ComputeBodyGeometry(c, owner, candidate);
            c.GeometryScaleKey = anchorScale;
            c.GeometryChainKey = ChainVersionBelow(c.GameObject.Transform, owner.Anchor.Transform);
            c.RememberShapeFields();
            if (c.isTrigger != c.AppliedTrigger)
            {
                RemoveFixtures(c);
                BuildFixtures(c, owner, anchorScale);
                return;
            }
            if (!candidate.SameAs(c.Built))
            {
                // An animated or flipped scale changes the shape every so often: reshape the
                // fixture where it is, so its contacts carry on and nothing is allocated.
                if (TryReshapeInPlace(c, owner, candidate)) c.Built.CopyFrom(candidate);
                else
                {
                    RemoveFixtures(c);
                    BuildFixtures(c, owner, anchorScale);
                    return;
                }
            }
        }
        if (c.GameObject.Layer != c.AppliedLayer) ApplyFilter(c);
        if (c.friction != c.AppliedFriction || c.bounciness != c.AppliedBounciness) ApplyMaterial(c);
    }

    private readonly List<AVector2> _reshapePoints = new();

    /// <summary>
    /// Puts new geometry of the same kind and size into the collider's one fixture. Refuses (the
    /// caller rebuilds) when the pieces would change: another point count, a concave outline.
    /// </summary>
    private bool TryReshapeInPlace(Collider2D c, PhysicsBody owner, ColliderGeometry g)
    {
        if (c.Fixtures.Count != 1 || c.Built.Kind != g.Kind) return false;
        // Scenery keeps its shape about its holder's origin and the fixture a placed copy.
        var shape = owner.IsStaticHost ? c.LocalShapes[0] : c.Fixtures[0].Shape;
        switch (shape)
        {
            case CircleShape circle when g.Kind == ColliderShapeKind.Circle:
                circle.Position = ToAether(g.Centre);
                circle.Radius = g.Radius;
                break;
            case PolygonShape poly when g.Kind == ColliderShapeKind.Polygon && g.Points.Count == poly.Vertices.Count:
                {
                    var pts = _reshapePoints;
                    pts.Clear();
                    var area = 0f;
                    for (var i = 0; i < g.Points.Count; i++)
                    {
                        var a = g.Points[i];
                        var b = g.Points[(i + 1) % g.Points.Count];
                        area += a.X * b.Y - b.X * a.Y;
                    }
                    if (MathF.Abs(area) < 2e-6f) return false;
                    // Counter-clockwise, as the library wants (a mirrored outline comes in reversed).
                    if (area > 0) for (var i = 0; i < g.Points.Count; i++) pts.Add(ToAether(g.Points[i]));
                    else for (var i = g.Points.Count - 1; i >= 0; i--) pts.Add(ToAether(g.Points[i]));
                    for (var i = 0; i < pts.Count; i++)
                    {
                        var e1 = pts[(i + 1) % pts.Count] - pts[i];
                        var e2 = pts[(i + 2) % pts.Count] - pts[(i + 1) % pts.Count];
                        if (e1.X * e2.Y - e1.Y * e2.X <= 0) return false; // not strictly convex
                    }
                    var vertices = poly.Vertices;
                    var normals = poly.Normals;
                    for (var i = 0; i < pts.Count; i++)
                    {
                        vertices[i] = pts[i];
                        var edge = pts[(i + 1) % pts.Count] - pts[i];
                        var n = new AVector2(edge.Y, -edge.X);
                        n.Normalize();
                        normals[i] = n;
                    }
                    poly.Density = poly.Density; // recomputes the centroid and mass data
                    break;
                }
            case EdgeShape edge when g.Kind == ColliderShapeKind.Chain && g.Points.Count == 2:
                edge.Vertex1 = ToAether(g.Points[0]);
                edge.Vertex2 = ToAether(g.Points[1]);
                break;
            case ChainShape chain when g.Kind == ColliderShapeKind.Chain && g.Points.Count == chain.Vertices.Count:
                for (var i = 0; i < g.Points.Count; i++) chain.Vertices[i] = ToAether(g.Points[i]);
                break;
            default:
                return false;
        }
        if (owner.IsStaticHost)
        {
            var f = c.Fixtures[0];
            PlaceShape(shape, f.Shape, owner.Placement);
            RefreshProxies(f);
            PairNow();
            return true;
        }
        // Moving the body onto its own pose refreshes the fixture's place in the broad phase.
        var body = owner.Body;
        var p = body.Position;
        body.SetTransform(ref p, body.Rotation);
        owner.MarkMassDirty();
        return true;
    }

    private void BuildFixtures(Collider2D c, PhysicsBody owner, Vector3 anchorScale)
    {
        ComputeBodyGeometry(c, owner, c.Built);
        c.GeometryScaleKey = anchorScale;
        c.GeometryChainKey = ChainVersionBelow(c.GameObject.Transform, owner.Anchor.Transform);
        c.RememberShapeFields();
        c.AppliedTrigger = c.isTrigger;
        var density = c.isTrigger ? 0f : 1f;
        var g = c.Built;
        try
        {
            switch (g.Kind)
            {
                case ColliderShapeKind.Circle:
                    AddFixture(c, owner, new CircleShape(g.Radius, density) { Position = ToAether(g.Centre) });
                    break;
                case ColliderShapeKind.Polygon:
                    AddPolygon(c, owner, g.Points, density);
                    break;
                case ColliderShapeKind.Chain:
                    var chain = new Vertices(g.Points.Count);
                    foreach (var p in g.Points) chain.Add(ToAether(p));
                    if (chain.Count == 2) AddFixture(c, owner, new EdgeShape(chain[0], chain[1]));
                    else AddFixture(c, owner, new ChainShape(chain, false));
                    break;
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            foreach (var f in c.Fixtures) owner.Body.Remove(f);
            c.Fixtures.Clear();
            c.LocalShapes.Clear();
            if (!c.ShapeComplaintLogged)
            {
                c.ShapeComplaintLogged = true;
                _engine.Log.Write($"{c.GetType().Name} on '{c.GameObject.Name}': its shape cannot be simulated ({e.Message}); it has no collision.");
            }
        }
        if (c.AppliedTrigger && c.Fixtures.Count > 0) CountTriggerFixtures(c.Fixtures.Count);
        ApplyFilter(c);
        ApplyMaterial(c);
        owner.MarkMassDirty();
    }

    private static void AddPolygon(Collider2D c, PhysicsBody owner, List<Vector2> points, float density)
    {
        var verts = new Vertices(points.Count);
        foreach (var p in points) verts.Add(ToAether(p));
        RemoveDuplicatePoints(verts);
        if (verts.Count < 3 || MathF.Abs(verts.GetSignedArea()) < 1e-6f) throw new ArgumentException("the outline has no area");
        verts.ForceCounterClockWise();
        if (verts.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && verts.IsConvex())
        {
            AddFixture(c, owner, new PolygonShape(verts, density));
            return;
        }
        foreach (var piece in Triangulate.ConvexPartition(verts, TriangulationAlgorithm.Bayazit))
        {
            if (piece.Count < 3 || MathF.Abs(piece.GetSignedArea()) < 1e-6f) continue;
            piece.ForceCounterClockWise();
            AddFixture(c, owner, new PolygonShape(piece, density));
        }
    }

    private static void RemoveDuplicatePoints(Vertices v)
    {
        for (var i = v.Count - 1; i >= 0 && v.Count > 0; i--)
        {
            var next = v[(i + 1) % v.Count];
            if (i < v.Count && (v[i] - next).LengthSquared() < 1e-10f) v.RemoveAt(i);
        }
    }

    private static void AddFixture(Collider2D c, PhysicsBody owner, AShape shape)
    {
        if (owner.IsStaticHost)
        {
            // The fixture gets the shape placed in the world; a static body needs no mass, so
            // the placed copy has none and adding it does not total up the scenery body's mass.
            c.LocalShapes.Add(shape);
            var placed = shape.Clone();
            placed.Density = 0;
            PlaceShape(shape, placed, owner.Placement);
            shape = placed;
        }
        var f = owner.Body.CreateFixture(shape);
        f.Tag = c;
        c.Fixtures.Add(f);
    }

    private void ApplyFilter(Collider2D c)
    {
        var layer = c.GameObject.Layer & 31;
        c.AppliedLayer = c.GameObject.Layer;
        var category = (Category)(int)(1u << layer);
        var collidesWith = (Category)(int)_engine.Layers.CollisionMask(layer);
        foreach (var f in c.Fixtures)
        {
            f.CollisionCategories = category;
            f.CollidesWith = collidesWith;
        }
    }

    private static void ApplyMaterial(Collider2D c)
    {
        c.AppliedFriction = c.friction;
        c.AppliedBounciness = c.bounciness;
        foreach (var f in c.Fixtures)
        {
            f.Friction = c.friction;
            f.Restitution = c.bounciness;
        }
    }

    /// <summary>
    /// The collider's shape in its body's own space: through the transforms from the collider's
    /// object up to the body's, then the body object's own scale. Worked out without going through
    /// world space, so a shape on the body's own object comes out exact.
    /// </summary>
    private static void ComputeBodyGeometry(Collider2D c, PhysicsBody owner, ColliderGeometry into)
    {
        into.Clear();
        var local = ScratchGeometry;
        local.Clear();
        c.BuildLocalGeometry(local);
        into.Kind = local.Kind;
        if (local.Kind == ColliderShapeKind.None) return;
        var ct = c.GameObject.Transform;
        var at = owner.Anchor.Transform;
        var scale = at.LossyScale;
        if (local.Kind == ColliderShapeKind.Circle)
        {
            into.Centre = ToBody(local.Centre, ct, at, scale);
            into.Radius = local.Radius * CircleScale(ct.LossyScale);
            if (!(into.Radius > 0)) into.Kind = ColliderShapeKind.None;
            return;
        }
        foreach (var p in local.Points) into.Points.Add(ToBody(p, ct, at, scale));
        // Scaled down to nothing (an animation that grows it from zero): no shape for now, and
        // nothing to complain about. An outline that has no area of its own is still reported.
        if (local.Kind == ColliderShapeKind.Polygon && MathF.Abs(SignedArea(into.Points)) < 1e-6f && MathF.Abs(SignedArea(local.Points)) >= 1e-6f)
        {
            into.Kind = ColliderShapeKind.None;
            into.Points.Clear();
        }
    }

    private static float SignedArea(List<Vector2> points)
    {
        var area = 0f;
        for (var i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area * 0.5f;
    }

    private static Vector2 ToBody(Vector2 point, Transform from, Transform anchor, Vector3 anchorScale)
    {
        var q = new Vector3(point, 0);
        for (var t = from; t != anchor; t = t.Parent)
        {
            if (t is null) return point; // not below its body (a parent change not yet seen): taken as is
            q = Vector3.Transform(q * t.LocalScale, t.LocalRotation) + t.LocalPosition;
        }
        return new Vector2(q.X * anchorScale.X, q.Y * anchorScale.Y);
    }

    internal static float CircleScale(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));

    // ---- effectors ----------------------------------------------------------------------------------

    internal void EffectorEnabled(PointEffector2D e)
    {
        if (!_effectors.Contains(e)) _effectors.Add(e);
    }

    internal void EffectorDisabled(PointEffector2D e) => _effectors.Remove(e);

    private readonly QueryReportFixtureDelegate _effectorCallback;
    private readonly ShapeOverlap _overlap = new();
    private PointEffector2D? _effector;
    private Fixture? _effectorFixture;
    private int _effectorChild;
    private Vector2 _effectorCentre;
    private float _effectorReach;

    private void ApplyEffector(PointEffector2D e)
    {
        if (e.forceMagnitude == 0) return;
        var go = e.GameObject;
        var p = go.Transform.Position;
        _effector = e;
        _effectorCentre = new Vector2(p.X, p.Y);
        _effectorStamp++;
        // The reach is the farthest corner of the area's bounds, where a linear falloff ends.
        var reach = 0f;
        foreach (var comp in go.ComponentList)
        {
            if (comp is not Collider2D { Live: true, isTrigger: true } col) continue;
            foreach (var f in col.Fixtures)
            {
                for (var child = 0; child < f.Shape.ChildCount; child++)
                {
                    f.GetAABB(out var box, child);
                    reach = MathF.Max(reach, FarthestCorner(box, _effectorCentre));
                }
            }
        }
        _effectorReach = reach;
        foreach (var comp in go.ComponentList)
        {
            if (comp is not Collider2D { Live: true, isTrigger: true } col) continue;
            foreach (var f in col.Fixtures)
            {
                for (var child = 0; child < f.Shape.ChildCount; child++)
                {
                    _effectorFixture = f;
                    _effectorChild = child;
                    f.GetAABB(out var box, child);
                    _world.QueryAABB(_effectorCallback, ref box);
                }
            }
        }
        _effector = null;
        _effectorFixture = null;
    }

    private static float FarthestCorner(in AABB box, Vector2 centre)
    {
        var dx = MathF.Max(MathF.Abs(box.LowerBound.X - centre.X), MathF.Abs(box.UpperBound.X - centre.X));
        var dy = MathF.Max(MathF.Abs(box.LowerBound.Y - centre.Y), MathF.Abs(box.UpperBound.Y - centre.Y));
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private bool EffectorCallback(Fixture f)
    {
        var e = _effector!;
        var own = _effectorFixture!;
        var body = f.Body;
        if (body == own.Body || body.BodyType != BodyType.Dynamic) return true;
        if (f.Tag is not Collider2D col || col.AppliedTrigger || !e.colliderMask.Contains(col.GameObject.Layer)) return true;
        if (body.Tag is not PhysicsBody host || host.EffectorStamp == _effectorStamp) return true;
        own.Body.GetTransform(out var xfA);
        body.GetTransform(out var xfB);
        var touching = false;
        for (var child = 0; child < f.Shape.ChildCount && !touching; child++)
        {
            touching = _overlap.Test(own.Shape, _effectorChild, f.Shape, child, ref xfA, ref xfB);
        }
        if (!touching) return true;
        host.EffectorStamp = _effectorStamp;
        var centre = body.WorldCenter;
        var d = FromAether(centre) - _effectorCentre;
        var distance = d.Length();
        if (distance <= 0) return true;
        var magnitude = e.forceMagnitude;
        if (e.falloff == EffectorFalloff.Linear)
        {
            magnitude *= _effectorReach > 0 ? MathF.Max(0, 1 - distance / _effectorReach) : 0;
        }
        var force = ToAether(d / distance * magnitude);
        body.ApplyForce(ref force, ref centre);
        return true;
    }

    // ---- queries ----------------------------------------------------------------------------------

    private AVector2 _probeCentre;
    private float _probeRadius;
    private readonly QueryReportFixtureDelegate _overlapCallback;
    private readonly RayCastReportFixtureDelegate _rayCallback;
    private int _queryMask;
    private bool _queryPoint;
    private AVector2 _queryPointAt;
    private List<Collider2D>? _queryAll;
    private Collider2D? _queryBest;
    private float _rayBestFraction;
    private AVector2 _rayBestPoint, _rayBestNormal;

    /// <summary>Any collider on the layers of <paramref name="mask"/> that overlaps the circle, or null (the one made first when several do).</summary>
    public Collider2D? OverlapCircle(Vector2 centre, float radius, LayerMask mask)
    {
        BeginCircleQuery(centre, radius, mask, null);
        return EndQuery();
    }

    public Collider2D? OverlapCircle(Vector2 centre, float radius) => OverlapCircle(centre, radius, -1);

    /// <summary>Every collider on the layers of <paramref name="mask"/> overlapping the circle, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapCircleAll(Vector2 centre, float radius, LayerMask mask, List<Collider2D> results)
    {
        results.Clear();
        BeginCircleQuery(centre, radius, mask, results);
        EndQuery();
        results.Sort(ColliderOrder.Instance);
        return results.Count;
    }

    /// <summary>Any collider on the layers of <paramref name="mask"/> that contains the point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, LayerMask mask)
    {
        BuildPendingFixtures();
        _queryMask = mask;
        _queryPoint = true;
        _queryAll = null;
        _queryBest = null;
        _queryPointAt = ToAether(point);
        var box = new AABB(_queryPointAt - new AVector2(1e-4f), _queryPointAt + new AVector2(1e-4f));
        _world.QueryAABB(_overlapCallback, ref box);
        return EndQuery();
    }

    public Collider2D? OverlapPoint(Vector2 point) => OverlapPoint(point, -1);

    private void BeginCircleQuery(Vector2 centre, float radius, LayerMask mask, List<Collider2D>? all)
    {
        BuildPendingFixtures();
        radius = MathF.Max(radius, 0f);
        _queryMask = mask;
        _queryPoint = false;
        _queryAll = all;
        _queryBest = null;
        _probeRadius = radius;
        _probeCentre = ToAether(centre);
        var c = _probeCentre;
        var box = new AABB(c - new AVector2(radius), c + new AVector2(radius));
        _world.QueryAABB(_overlapCallback, ref box);
    }

    private Collider2D? EndQuery()
    {
        var best = _queryBest;
        _queryBest = null;
        _queryAll = null;
        return best;
    }

    private bool Accepts(Fixture f, out Collider2D collider)
    {
        collider = null!;
        if (f.Tag is not Collider2D c || !c.Live) return false;
        if (((1 << (c.GameObject.Layer & 31)) & _queryMask) == 0) return false;
        if (c.isTrigger && !QueriesHitTriggers) return false;
        collider = c;
        return true;
    }

    private bool OverlapCallback(Fixture f)
    {
        if (!Accepts(f, out var c)) return true;
        if (_queryBest is not null && _queryBest.Id <= c.Id && _queryAll is null) return true;
        bool hit;
        if (_queryPoint) hit = f.TestPoint(ref _queryPointAt);
        else
        {
            hit = false;
            for (var child = 0; child < f.Shape.ChildCount && !hit; child++)
            {
                hit = ShapeMath.CircleOverlaps(f, child, _probeCentre, _probeRadius);
            }
        }
        if (!hit) return true;
        if (_queryAll is not null)
        {
            if (!_queryAll.Contains(c)) _queryAll.Add(c);
        }
        else if (_queryBest is null || c.Id < _queryBest.Id) _queryBest = c;
        return true;
    }

    /// <summary>The first collider on the layers of <paramref name="mask"/> that the line from <paramref name="from"/> to <paramref name="to"/> meets.</summary>
    public RaycastHit2D Linecast(Vector2 from, Vector2 to, LayerMask mask) => Cast(from, to, mask);

    public RaycastHit2D Linecast(Vector2 from, Vector2 to) => Cast(from, to, -1);

    /// <summary>The first collider on the layers of <paramref name="mask"/> along a ray, within <paramref name="distance"/>.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, LayerMask mask)
    {
        var len = direction.Length();
        if (!(len > 0)) return default;
        var reach = float.IsFinite(distance) ? MathF.Max(distance, 0f) : 100_000f;
        return Cast(origin, origin + direction / len * reach, mask);
    }

    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity) =>
        Raycast(origin, direction, distance, -1);

    private RaycastHit2D Cast(Vector2 from, Vector2 to, LayerMask mask)
    {
        var delta = to - from;
        var length = delta.Length();
        if (QueriesStartInColliders)
        {
            var inside = OverlapPoint(from, mask);
            if (inside is not null)
            {
                var normal = length > 0 ? -delta / length : Vector2.Zero;
                return new RaycastHit2D(inside, from, normal, 0f, 0f);
            }
        }
        if (!(length > 0)) return default;
        BuildPendingFixtures();
        _queryMask = mask;
        _queryBest = null;
        _rayBestFraction = float.MaxValue;
        _world.RayCast(_rayCallback, ToAether(from), ToAether(to));
        var best = _queryBest;
        _queryBest = null;
        if (best is null) return default;
        return new RaycastHit2D(best, FromAether(_rayBestPoint), FromAether(_rayBestNormal), _rayBestFraction, _rayBestFraction * length);
    }

    private float RayCallback(Fixture f, AVector2 point, AVector2 normal, float fraction)
    {
        if (!Accepts(f, out var c)) return -1f;
        if (fraction < _rayBestFraction || (fraction == _rayBestFraction && _queryBest is not null && c.Id < _queryBest.Id))
        {
            _rayBestFraction = fraction;
            _rayBestPoint = point;
            _rayBestNormal = normal;
            _queryBest = c;
        }
        return fraction;
    }

    // ---- conversions and helpers ----------------------------------------------------------------

    internal static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 FromAether(AVector2 v) => new(v.X, v.Y);

    /// <summary>The angle of a rotation about z, in radians.</summary>
    internal static float ZRadians(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W);

    /// <summary>Sum of the transform versions from <paramref name="t"/> to the root: it changes whenever any of them moves.</summary>
    internal static int ChainVersion(Transform t)
    {
        var sum = 0;
        for (var p = t; p is not null; p = p.Parent) sum = unchecked(sum + p.Version);
        return sum;
    }

    /// <summary>Sum of the versions from <paramref name="t"/> up to, not including, <paramref name="stop"/>.</summary>
    private static int ChainVersionBelow(Transform t, Transform stop)
    {
        var sum = 0;
        for (var p = t; p is not null && p != stop; p = p.Parent) sum = unchecked(sum + p.Version);
        return sum;
    }
}

/// <summary>Orders colliders by when they were made, so query results do not depend on the broad phase.</summary>
internal sealed class ColliderOrder : IComparer<Collider2D>
{
    public static readonly ColliderOrder Instance = new();
    public int Compare(Collider2D? a, Collider2D? b) => (a?.Id ?? 0).CompareTo(b?.Id ?? 0);
}
