using System.Reflection;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Zarvo.Platform;

/// <summary>
/// A stock of spare contact objects for the physics library's world. The library makes a new
/// contact whenever more pairs of shapes overlap at once than ever before in that world, and keeps
/// the ones that end for reuse: so the first time a scene has one more overlap than before (an
/// enemy brushing a second collider), that step allocates. Stocking the spares when the world is
/// made moves those allocations to the start, out of play.
/// </summary>
/// <remarks>
/// The spares are made in a scratch world through the library's own calls and handed to the real
/// world's list of spares; the real world's bodies, proxies and order of contacts are untouched,
/// so the simulation runs exactly as it would without the stock. The list of spares is not public:
/// if this version of the library does not have it where expected, no stock is made and contacts
/// are made as they are needed, as before.
/// </remarks>
internal static class ContactStock
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    private static readonly FieldInfo? SparesField = typeof(ContactManager).GetField("_contactPoolList", Members);
    private static readonly PropertyInfo? NextProperty = typeof(Contact).GetProperty("Next", Members);

    /// <summary>Adds <paramref name="count"/> spare contacts to <paramref name="world"/>'s list; returns how many were added.</summary>
    public static int Fill(World world, int count)
    {
        if (count <= 0 || SparesField is null || NextProperty is not { CanWrite: true } next
            || SparesField.GetValue(world.ContactManager) is not Contact target) return 0;

        // A row of circle pairs, each a dynamic circle on a static one and far from the next pair:
        // the scratch world holds exactly one contact per pair, and its broad phase pairs up
        // neighbours only, not every circle with every other.
        var scratch = new World(AVector2.Zero);
        var ground = scratch.CreateBody(AVector2.Zero, 0f, BodyType.Static);
        var movers = new Body[count];
        for (var i = 0; i < count; i++)
        {
            var at = new AVector2(i * 4f, 0f);
            ground.CreateFixture(new CircleShape(1f, 1f) { Position = at });
            movers[i] = scratch.CreateBody(at, 0f, BodyType.Dynamic);
            movers[i].CreateFixture(new CircleShape(1f, 1f));
        }
        scratch.Step(1f / 60f);
        // Removing the bodies ends their contacts, which go to the scratch world's spares.
        for (var i = 0; i < count; i++) scratch.Remove(movers[i]);
        scratch.Remove(ground);

        // The spares hang in a ring from a head that stands for the empty list: an empty ring is the head alone.
        if (SparesField.GetValue(scratch.ContactManager) is not Contact from || from.Next is not { } first
            || ReferenceEquals(first, from)) return 0;
        var last = first;
        var added = 1;
        while (last.Next is { } more && !ReferenceEquals(more, from))
        {
            last = more;
            if (++added > count) return 0; // not the ring expected: leave both lists as they are
        }
        next.SetValue(last, target.Next);
        next.SetValue(target, first);
        next.SetValue(from, from);
        return added;
    }
}
