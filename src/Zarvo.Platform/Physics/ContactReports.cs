using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Vector2 = System.Numerics.Vector2;

namespace Zarvo.Platform;

/// <summary>
/// Collects contact begins and ends per pair of colliders while the library steps (it calls back
/// with the world locked) and turns them into enter and exit reports after the step. A pair that
/// ends and begins again before the reports go out (a collider rebuilt for a new scale, say)
/// reports nothing; a pair touching through several shape pieces reports once.
/// </summary>
internal sealed class ContactReports
{
    private struct Pair
    {
        public Collider2D Low, High;
        public int Touching;
        public bool WasTouching;
        public bool Queued;
        public bool Trigger;
        public Vector2 NormalLowToHigh;
        public Vector2 Point;
    }

    private readonly PhysicsWorld _world;
    private readonly Dictionary<long, Pair> _pairs = new();
    private List<long> _changed = new();
    private List<long> _dispatching = new();
    private readonly Collision2D _collision = new();
    private readonly GameObject?[] _targets = new GameObject?[2];

    public ContactReports(PhysicsWorld world)
    {
        _world = world;
        // The table's removal is compiled at its first use: done here, it is not the cost of the
        // first pair that parts in play.
        _pairs[0] = default;
        _pairs.Remove(0);
    }

    /// <summary>
    /// Trigger areas are ordinary fixtures whose contacts are switched off before every solve: the
    /// library's own sensors build arrays for their overlap test on every step, these do not.
    /// The contact still begins and ends as the shapes meet and part.
    /// </summary>
    public static void KeepTriggersFromPushing(Contact contact, ref Manifold oldManifold)
    {
        if (Unsafe.As<Collider2D>(contact.FixtureA.Tag).AppliedTrigger || Unsafe.As<Collider2D>(contact.FixtureB.Tag).AppliedTrigger)
        {
            contact.Enabled = false;
        }
    }

    public bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return true;
        ref var pair = ref Change(a, b);
        if (pair.Touching == 0) pair.Trigger = a.AppliedTrigger || b.AppliedTrigger;
        if (!pair.Trigger && contact.Manifold.PointCount > 0)
        {
            contact.GetWorldManifold(out var normal, out FixedArray2<nkast.Aether.Physics2D.Common.Vector2> points);
            var n = new Vector2(normal.X, normal.Y);
            pair.NormalLowToHigh = ReferenceEquals(pair.Low, a) ? n : -n;
            pair.Point = new Vector2(points[0].X, points[0].Y);
        }
        pair.Touching++;
        return true;
    }

    public void OnEndContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return;
        ref var pair = ref Change(a, b);
        if (pair.Touching > 0) pair.Touching--;
    }

    private ref Pair Change(Collider2D a, Collider2D b)
    {
        var (low, high) = a.Id < b.Id ? (a, b) : (b, a);
        var key = ((long)low.Id << 32) | (uint)high.Id;
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out var existed);
        if (!existed)
        {
            pair.Low = low;
            pair.High = high;
        }
        if (!pair.Queued)
        {
            pair.Queued = true;
            pair.WasTouching = pair.Touching > 0;
            _changed.Add(key);
        }
        return ref pair;
    }

    /// <summary>Makes room for about <paramref name="pairs"/> touching pairs, so play does not grow the tables.</summary>
    public void Reserve(int pairs)
    {
        // Each collider made asks for a little more room: the room is twice what is asked, so the
        // tables are not made anew for every collider a level spawns in play.
        if (pairs <= _reserved) return;
        _reserved = Math.Max(pairs, _reserved) * 2;
        _pairs.EnsureCapacity(_reserved);
        if (_changed.Capacity < _reserved) _changed.Capacity = _reserved;
        if (_dispatching.Capacity < _reserved) _dispatching.Capacity = _reserved;
    }

    private int _reserved;

    /// <summary>Drops every pending report and pair (a scene switch).</summary>
    public void Clear()
    {
        _pairs.Clear();
        _changed.Clear();
        _dispatching.Clear();
    }

    /// <summary>Sends the reports of everything that changed since the last dispatch, in the order it happened.</summary>
    public void Dispatch()
    {
        if (_changed.Count == 0) return;
        (_changed, _dispatching) = (_dispatching, _changed);
        for (var i = 0; i < _dispatching.Count; i++)
        {
            var key = _dispatching[i];
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, key);
            if (Unsafe.IsNullRef(ref pair)) continue;
            pair.Queued = false;
            var was = pair.WasTouching;
            var now = pair.Touching > 0;
            var p = pair;
            if (!now) _pairs.Remove(key);
            if (was == now) continue;
            // Handlers may change the world (hide objects, add bodies): that only queues new changes.
            if (p.Trigger)
            {
                SendTrigger(p.Low, p.High, now);
                SendTrigger(p.High, p.Low, now);
            }
            else
            {
                SendCollision(p.Low, p.High, -p.NormalLowToHigh, p.Point, now);
                SendCollision(p.High, p.Low, p.NormalLowToHigh, p.Point, now);
            }
        }
        _dispatching.Clear();
    }

    /// <summary>The objects that hear about a collider's contacts: its own, and its body's when that is another.</summary>
    private int TargetsOf(Collider2D own)
    {
        var go = own.GameObject;
        _targets[0] = go;
        var body = own.Owner?.Rigidbody?.GameObject;
        if (body is not null && body != go)
        {
            _targets[1] = body;
            return 2;
        }
        _targets[1] = null;
        return 1;
    }

    private void SendTrigger(Collider2D own, Collider2D other, bool enter)
    {
        var n = TargetsOf(own);
        for (var t = 0; t < n; t++)
        {
            var go = _targets[t]!;
            if (!go.ActiveInHierarchy) continue;
            var list = go.ComponentList;
            var count = list.Count;
            for (var i = 0; i < count && i < list.Count; i++)
            {
                var c = list[i];
                if (!c.Traits.HasTrigger || !c.IsActiveAndEnabled) continue;
                if (enter) c.OnTriggerEnter2D(other);
                else c.OnTriggerExit2D(other);
            }
        }
    }

    private void SendCollision(Collider2D own, Collider2D other, Vector2 normal, Vector2 point, bool enter)
    {
        var n = TargetsOf(own);
        for (var t = 0; t < n; t++)
        {
            var go = _targets[t]!;
            if (!go.ActiveInHierarchy) continue;
            var list = go.ComponentList;
            var count = list.Count;
            for (var i = 0; i < count && i < list.Count; i++)
            {
                var c = list[i];
                if (!c.Traits.HasCollision || !c.IsActiveAndEnabled) continue;
                _collision.Set(other, own, normal, point);
                if (enter) c.OnCollisionEnter2D(_collision);
                else c.OnCollisionExit2D(_collision);
            }
        }
    }
}
