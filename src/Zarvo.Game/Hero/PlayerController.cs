using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.Hero;

/// <summary>
/// A hero moved by a value a control sets: the ground is found by a line cast from the hero down to
/// its "tag_ground" marker, jumps start only from the ground, and the art's companion
/// <see cref="AnimatorController"/> shows speed, facing and ground contact.
/// </summary>
public sealed class PlayerController : Component
{
    public float speed = 10f;
    public float jumpVelocity = 10f;
    public LayerMask playerMask;
    public bool canMoveInAir = true;
    public Transform? myTrans;
    public Transform? tagGround;
    public Rigidbody2D? myBody;
    public bool isGrounded;
    public float hInput;
    public AnimatorController? myAnim;

    protected override void Start()
    {
        myBody = GetComponent<Rigidbody2D>();
        myTrans = Transform;
        tagGround = Find(GameObject.Name + "/tag_ground")?.Transform;
        myAnim = AnimatorController.instance;
    }

    protected override void FixedUpdate()
    {
        var from = myTrans!.Position;
        var to = tagGround!.Position;
        isGrounded = Engine.Physics.Linecast(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), playerMask);
        myAnim!.UpdateIsGrounded(isGrounded);
        Move(hInput);
    }

    internal void Move(float horizonalInput)
    {
        if (!canMoveInAir && !isGrounded) return;
        var body = myBody!;
        body.velocity = new Vector2(speed * horizonalInput, body.velocity.Y);
    }

    public void Jump()
    {
        if (!isGrounded) return;
        var body = myBody!;
        body.velocity += new Vector2(0f, jumpVelocity);
    }

    public void StartMoving(float horizonalInput)
    {
        hInput = horizonalInput;
        myAnim!.UpdateSpeed(horizonalInput);
    }
}
