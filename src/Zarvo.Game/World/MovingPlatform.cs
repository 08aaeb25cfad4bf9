using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.World;

/// <summary>
/// Shuttles a physics platform between two points at a constant speed. It first heads for
/// <see cref="startTransform"/> from wherever it stands, and turns within one step of each end.
/// </summary>
public sealed class MovingPlatform : Component
{
    // Set in the scene file; the platform's object carries a physics body.
    public Transform? platform;
    public Transform? startTransform;
    public Transform? endTransform;

    /// <summary>World units per second.</summary>
    public float platformSpeed;

    private Vector3 direction;
    private Transform? destination;
    private Rigidbody2D? body;

    protected override void Start()
    {
        body = platform!.GameObject.GetComponent<Rigidbody2D>();
        SetDestination(startTransform!);
    }

    private void SetDestination(Transform dest)
    {
        destination = dest;
        var to = dest.Position - platform!.Position;
        // A platform already standing on the point has no direction; it turns in its next step.
        direction = to == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(to);
    }

    protected override void FixedUpdate()
    {
        var s = Time.DeltaTime;
        var here = platform!.Position;
        var target = here + direction * platformSpeed * s;
        body!.MovePosition(new Vector2(target.X, target.Y));
        if (Vector3.Distance(here, destination!.Position) < platformSpeed * s)
        {
            SetDestination(destination == startTransform ? endTransform! : startTransform!);
        }
    }
}
