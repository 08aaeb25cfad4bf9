/*
 * Builds a small launch scene in code and plays it through simulated touches. The constructor
 * creates the objects in SimpleScene's callback, wires them to the SetRotationAngle launcher, lets
 * the caller adjust them, and only then activates them. Tests then drive the rig with Down, Up and
 * Tap, or jump ahead with ThroughToLaunch and ThroughToFlying. Both of those start from a rig that
 * has not launched yet, and the second begins by calling the first.
 */
using System.Numerics;
using Zarvo.Game.Camera;
using Zarvo.Game.Launch;
using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Launch;

/// <summary>
/// The capsule-launch level in miniature: the aim pointer "Slider" carrying the launcher component,
/// the capsule with its four pieces and the character inside, the launch building, the countdown,
/// the four texts, a following camera and a long ground.
/// </summary>
internal sealed class LaunchRig
{
    public static readonly string[] Bools = ["IsJumping", "InAir", "TouchDown", "hasLanded", "IsFlyingUp", "IsFlying", "IsFalling"];

    public SimpleScene Scene { get; }
    public Engine Engine => Scene.Engine;
    /// <summary>
    /// The null! values here are placeholders that the scene callback replaces; all of these
    /// properties are set by the time tune runs.
    /// </summary>
    public SetRotationAngle Launcher { get; private set; } = null!;
    public GameObject Capsule { get; private set; } = null!;
    public GameObject Char { get; private set; } = null!;
    public GameObject Building { get; private set; } = null!;
    public GameObject Countdown { get; private set; } = null!;
    public SmoothFollow2D Follow { get; private set; } = null!;
    public Text Fuel { get; private set; } = null!;
    public Text DistanceText { get; private set; } = null!;
    public Text Time { get; private set; } = null!;
    public Text Coins { get; private set; } = null!;
    public readonly GameObject[] Pieces = new GameObject[4];

    public Animator Anim => Char.GetComponent<Animator>()!;
    /// <summary>
    /// Looked up on each call, so it is null while the character has no body and finds one that is
    /// added later.
    /// </summary>
    public Rigidbody2D? CharBody => Char.GetComponent<Rigidbody2D>();
    public InputState Input => Engine.Input;

    public LaunchRig(Action<LaunchRig>? tune = null, bool charHasBody = false)
    {
        Scene = new SimpleScene(s =>
        {
            // The callback takes the engine from its argument because the rig's own Scene property
            // is assigned only after the SimpleScene constructor has returned.
            var e = s.Engine;
            s.Ground(width: 600f, x: 150f);

            Building = e.CreateObject("Launch Platform");

            // The camera, canvas and slider are created unborn and passed to Activate at the end,
            // so their components are fully wired by then.
            var cam = e.CreateUnborn("Main Camera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Zarvo.Platform.Camera>();
            Follow = cam.AddComponent<SmoothFollow2D>();

            var canvas = e.CreateUnborn("Canvas");
            Text NewText(string name) => e.CreateUnborn(name, canvas.Transform).AddComponent<Text>();
            Fuel = NewText("Fuel");
            DistanceText = NewText("Distance");
            Time = NewText("Time");
            Coins = NewText("Coins");
            Countdown = e.CreateUnborn("Countdown", canvas.Transform);
            Countdown.SetActive(false);

            var slider = e.CreateUnborn("Slider");
            slider.Transform.Position = new Vector3(0, 3, 0);
            Capsule = SimpleScene.Child(slider, "Capsule", Vector2.Zero);
            Capsule.Tag = "Capsule";
            // The pieces sit in a row at x = -0.9, -0.3, 0.3 and 0.9, named Capsule1_p1 to
            // Capsule1_p4.
            for (var i = 0; i < 4; i++)
                Pieces[i] = SimpleScene.Child(Capsule, "Capsule1_p" + (i + 1), new Vector2(-0.9f + 0.6f * i, 0.6f));
            Char = SimpleScene.Child(Capsule, "Char", new Vector2(0, 0));
            Char.Tag = "Player";
            Char.Layer = SimpleScene.PlayerLayer;
            SimpleScene.AddAnimator(Char, Bools, []);
            // The optional body has no gravity, so it does not fall by itself while it sits in the
            // capsule.
            if (charHasBody) Char.AddComponent<Rigidbody2D>().gravityScale = 0;
            var feet = SimpleScene.Child(Char, "GroundCheck", new Vector2(0, -0.4f));

            Launcher = slider.AddComponent<SetRotationAngle>();
            Launcher.touchEnabled = true;
            Launcher.propelMan = Char;
            Launcher.ETime = Time;
            Launcher.fuelMeterText = Fuel;
            Launcher.distanceCoveredText = DistanceText;
            Launcher.coinCounter = Coins;
            Launcher.countdown = Countdown;
            Launcher.groundCheck = feet.Transform;
            Launcher.whatIsGround = SimpleScene.GroundMask;
            Launcher.minPosition = new Vector2(-1, 0);
            Launcher.maxPosition = new Vector2(1, 0);
            Follow.target = Char.Transform;
            // Runs after the defaults and before activation, so a test can override any value set
            // above and the components start with it.
            tune?.Invoke(this);

            e.Activate(cam);
            e.Activate(canvas);
            e.Activate(slider);
        });
    }

    /// <summary>
    /// Down and Up share this one id, so Up ends the very touch that Down began.
    /// </summary>
    public const int Finger = 0;
    public static readonly Vector2 Centre = new(640, 360);

    public void Down(Vector2? at = null) => Input.SetTouch(Finger, at ?? Centre);
    public void Up() => Input.EndTouch(Finger);

    /// <summary>A tap: down in one frame, up in the next.</summary>
    public void Tap()
    {
        // A frame must run between press and release; if both came before the same frame, the game
        // would have no frame in which the finger is down.
        Down();
        Scene.Frames(1);
        Up();
        Scene.Frames(1);
    }

    /// <summary>Aims, sets the power and launches, as a player does; the countdown's end is the launch call.</summary>
    public void ThroughToLaunch()
    {
        // One frame passes before the first touch, then one tap is spent on the aim and one on the
        // power. Calling LaunchCapsule directly spares the test the wait for the countdown.
        Scene.Frames(1);
        Tap();
        Tap();
        Launcher.LaunchCapsule();
    }

    /// <summary>Launches and dismantles the capsule at once, leaving the character flying.</summary>
    public void ThroughToFlying()
    {
        ThroughToLaunch();
        // The touch is held through a frame and a further Step before it is released, and the last
        // frame lets the game see the release. The finger is therefore up again when a test takes
        // over.
        Down();
        Scene.Frames(1);
        Scene.Step();
        Up();
        Scene.Frames(1);
    }

    public float ZDegrees(GameObject go) => Mathx.ZDegrees(go.Transform.Rotation);
}
