namespace Zarvo.Platform;

/// <summary>The scene's 2D physics world. Stepped by the engine once per fixed step.</summary>
public sealed class PhysicsWorld
{
    private readonly Engine _engine;

    internal PhysicsWorld(Engine engine) => _engine = engine;

    internal Engine Engine => _engine;

    /// <summary>Steps the simulation, then dispatches the collected contact and trigger reports.</summary>
    internal void Step(float dt)
    {
    }

    /// <summary>Called when an object leaves the hierarchy's active set (hidden or removed).</summary>
    internal void OnObjectDeactivated(GameObject go)
    {
    }
}
