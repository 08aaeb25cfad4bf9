using System.Reflection;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Zarvo.Platform;

/// <summary>
/// Gives a physics world an island that has solved a contact before. The library's island makes
/// its contact solver's arrays (and the constraint objects in them) the first time it solves
/// moving bodies: in a scene where nothing moves until the player acts (the capsule held still on
/// its launcher), that first move costs a step some 26 KB in play. The island made here has
/// solved one pair in a scratch world, so those arrays are made when the world is.
/// </summary>
/// <remarks>
/// An island keeps nothing of one solve for the next (it is reset with the world's counts and
/// contact manager before each, and the constraints are filled from the contacts), so the world
/// steps exactly as with its own. The island is not public: if this version of the library does
/// not have it where expected, the world keeps its own and makes the arrays as it needs them.
/// </remarks>
internal static class IslandStock
{
    private static readonly PropertyInfo? IslandProperty =
        typeof(World).GetProperty("Island", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);

    /// <summary>Hands <paramref name="world"/> a solved-before island; false if the library has no place for one.</summary>
    public static bool Fill(World world)
    {
        if (IslandProperty is not { CanRead: true, CanWrite: true } island) return false;
        var scratch = new World(AVector2.Zero);
        var ground = scratch.CreateBody(AVector2.Zero, 0f, BodyType.Static);
        ground.CreateFixture(new CircleShape(1f, 1f));
        var mover = scratch.CreateBody(new AVector2(1.5f, 0f), 0f, BodyType.Dynamic);
        mover.CreateFixture(new CircleShape(1f, 1f));
        // The first step makes the contact, the second solves it.
        scratch.Step(1f / 60f);
        scratch.Step(1f / 60f);
        if (island.GetValue(scratch) is not { } solved || island.GetValue(world) is null) return false;
        scratch.Remove(mover);
        scratch.Remove(ground);
        island.SetValue(world, solved);
        return true;
    }
}
