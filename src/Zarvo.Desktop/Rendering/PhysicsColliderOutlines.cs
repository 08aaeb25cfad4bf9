using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Desktop.Rendering;

/// <summary>The physics world's colliders as outlines for the F3 overlay.</summary>
internal sealed class PhysicsColliderOutlines(PhysicsWorld physics) : IColliderOutlines
{
    public int Count => physics.Colliders.Count;

    public bool GetOutline(int index, List<Vector2> points) => physics.GetColliderOutline(index, points);
}
