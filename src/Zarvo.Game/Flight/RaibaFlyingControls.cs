using System.Collections;
using System.Numerics;
using Zarvo.Game.Camera;
using Zarvo.Platform;

namespace Zarvo.Game.Flight;

/// <summary>
/// The flying hero: a constant speed to the right, a climbing force while the climb control is
/// held, the shooting animation on the fire control, and a drone hit that bursts the drone, hides
/// the hero, shakes the camera and shows the death screen a moment later.
/// </summary>
public sealed class RaibaFlyingControls : Component
{
    private SkeletonAnimation? skeletonAnimation;
    public bool touchEnabled;
    public GameObject? propelMan;
    public bool canGlide = true;
    public float jumpForce;
    private float move = 3.2f;
    public float maxSpeed = 3.2f;
    public GameObject? toonBlast;
    public CameraShake? cam;
    public GameObject? DeathScreenPanel;

    [NonCopied] private Rigidbody2D? _body;

    private static readonly WaitForSeconds DeathScreenDelay = new(0.2f);

    protected override void Start()
    {
        skeletonAnimation = GetComponent<SkeletonAnimation>();
    }

    protected override void FixedUpdate()
    {
        if (!canGlide) return;
        var body = _body ??= propelMan!.GetComponent<Rigidbody2D>()!;
        body.AddForce(new Vector2(0f, jumpForce));
        body.velocity = new Vector2(move * maxSpeed, body.velocity.Y);
    }

    public void onPDown()
    {
        if (touchEnabled && canGlide) jumpForce = 60f;
    }

    public void onPUp()
    {
        if (touchEnabled && canGlide) jumpForce = 0f;
    }

    /// <summary>Plays the shooting animation, then back to skating a second after it began. Fires nothing itself.</summary>
    public void FireBullets()
    {
        var state = skeletonAnimation!.AnimationState;
        state.SetAnimation(0, "Skate Shoot", false);
        state.AddAnimation(0, "Skate", true, 1f);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var drone = other.GameObject;
        if (!drone.CompareTag("Enemy")) return;
        Log("Raiba hit drone");
        Instantiate(toonBlast!, drone.Transform.Position, drone.Transform.Rotation);
        Destroy(drone);
        // The figure's own renderer draws the hero: switching it off hides the hero, its body flies on.
        skeletonAnimation!.Enabled = false;
        cam!.DoShake();
        StartCoroutine(Example());
    }

    private IEnumerator Example()
    {
        // The death screen's restart plays the flight again: a fresh copy is built meanwhile.
        Scenes.BuildAhead(Scenes.ActiveSceneName);
        yield return DeathScreenDelay;
        DeathScreenPanel!.SetActive(true);
    }
}
