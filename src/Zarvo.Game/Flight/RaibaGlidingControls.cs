using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.Flight;

/// <summary>
/// The gliding hero: every frame its body is set to the gliding speed with no vertical speed, so it
/// sinks only by what gravity adds between two frames; the glide control gives it an upward push.
/// </summary>
public sealed class RaibaGlidingControls : Component
{
    private float force = 1000f;
    private float moveSpeed;
    private float minSpeed = 5f;

    [NonCopied] private Rigidbody2D? _body;
    private Rigidbody2D Body => _body ??= GetComponent<Rigidbody2D>()!;

    protected override void Update()
    {
        moveSpeed = minSpeed;
        Body.velocity = new Vector2(moveSpeed, 0f);
    }

    public void startGliding()
    {
        Log("Gliding");
        Body.AddForce(new Vector2(0f, force));
    }

    public void stopGliding()
    {
        Log("Gliding Stopped");
    }
}
