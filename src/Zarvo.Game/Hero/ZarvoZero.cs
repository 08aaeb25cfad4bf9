/*
 * Drives the playable hero from engine callbacks, from operations called by the scene's controls,
 * and from collision and trigger reports. Controls mostly store state such as move; FixedUpdate
 * turns it into velocity and facing, while Update polls the quick jump, refreshes the counters and
 * lets MotionCheck pick an animation. Track 0 of the skeleton carries the base pose and track 1
 * the jumps and throws laid over it, with animationNum holding MotionCheck's last choice. Awake
 * must fetch the skeleton before Start dresses it and starts the countdown. Deaths, a spent clock
 * and the goal raise panels, from which Restart, Home or LoadNextLevel continue.
 */
using System.Collections;
using System.Numerics;
using Zarvo.Game.Camera;
using Zarvo.Game.Progress;
using Zarvo.Game.Services;
using Zarvo.Game.World;
using Zarvo.Platform;

namespace Zarvo.Game.Hero;

/// <summary>
/// The running hero of the platform levels: motion and animation each physics step and frame,
/// jumps, crouching, throws, the countdown and the pause menu; its encounters by tag, lives,
/// coins, stars, the goal and the end-screen operations. The scene's controls call the public
/// operations; the only input the hero polls itself is the quick-jump key (Space unless the player rebinds it).
/// </summary>
public class ZarvoZero : Component
{
    public float maxSpeed = 10f;
    public bool facingRight = true;
    public bool isDead;
    /// <summary>
    /// Refreshed by the ground test in FixedUpdate, so between physics steps the jump, crouch,
    /// throw and animation rules work with the last step's answer.
    /// </summary>
    public bool grounded;
    public Transform? groundCheck;
    public float groundRadius = 0.2f;
    public LayerMask whatIsGround;
    public float jumpForce = 700f;
    /// <summary>
    /// Signed share of maxSpeed, positive to the right: 0.8 with a maxSpeed of 10 gives a speed of
    /// 8. It holds until an operation or encounter changes it. MotionCheck compares it exactly with
    /// -1, 0 and 1, so at 0.8 it leaves the current animation alone.
    /// </summary>
    public float move;
    /// <summary>
    /// True once the air jump is spent. A jump from the ground leaves it false, a second one in the
    /// air sets it, and a third is refused until FixedUpdate finds ground and clears it.
    /// </summary>
    public bool doubleJump;
    /// <summary>
    /// EnemyEntry takes one off at each enemy trigger; the entry that finds 1 here is the fatal
    /// one.
    /// </summary>
    public int playerLifeCount = 3;
    public GameObject? shot;
    public Transform? shotMudastra;
    public GameObject? TapToMoveButton;
    public GameObject? TapToContinueButton;
    public GameObject? GameOverScreen;
    public GameObject? DeathScreenPanel;
    public AudioClip? throwSound;
    public AudioClip? coinCollect;
    public AudioClip? crowmudrasound;
    public AudioClip? KittuSound;
    public AudioClip? DailyMilk;
    public AudioClip? IceCream;
    public AudioClip? DieSound;
    public AudioClip? RestartSound;
    public GameObject? FadedMudra1;
    public GameObject? FadedMudra2;
    public GameObject? FadedMudra3;
    public GameObject? Star1;
    public GameObject? Star2;
    public GameObject? Star3;
    public GameObject? PauseButton;
    public GameObject? ResumeButton;
    public GameObject? SoundButton;
    public GameObject? BackgroundMusic;
    public GameObject? pauseHome;
    public GameObject? pauseRestart;
    public CameraShake? cam;
    public Text? CollectibleText;
    public static int CollectibleCount;
    public int coinsCollected;
    public int mainMudrasCount;
    /// <summary>
    /// Raised by Jump and cleared by SkeletonEvents when the skeleton raises "Reset", not by
    /// touching the ground.
    /// </summary>
    public bool jumping;
    /// <summary>
    /// Records that UpdateSpeed has already reacted to isDead. Without it the Hit clip would start
    /// over at every physics step.
    /// </summary>
    public bool dead;
    public bool isCrouching;
    public Text? gameOverScoreTxt;
    public int actualTime = 120;
    public GameObject? hurryUp;
    public GameObject? awesome;
    public GameObject? hero;
    public GameObject? saved;
    public SkeletonAnimation? skeletonAnimation;
    /// <summary>
    /// Life icons, which EnemyEntry addresses as 0 to 2. The scene has to supply at least three;
    /// the empty default would fail there with an index error.
    /// </summary>
    public GameObject[] playerLives = [];
    public Text? timerText;
    /// <summary>
    /// MotionCheck's last choice, for example 1 in the air and 2 when running. The starting -1
    /// matches none of its numbers, so its first choice is not skipped as a repeat.
    /// </summary>
    public int animationNum = -1;
    public List<SkeletonData> characterCostumes = new();
    public int currentLevel;
    public int retryCounts;
    public LevelManagerInGame? levelManager;
    public AdsDemoScript? gmads;

    // Declared for the scene; no rule of the hero reads them.
    public AudioClip? jumpSound;
    public AudioClip? DBSound;
    public GameObject? RollColliders;
    public GameObject? ParticleBurst;

    /// <summary>The running coin counter, shared by every scene of this run of the app.</summary>
    public static int coinCount
    {
        get => CollectibleCount;
        set => CollectibleCount = value;
    }

    [NonCopied] private Rigidbody2D? _body;
    [NonCopied] private AudioSource? _audio;
    [NonCopied] private MoveObject? _shotMover;

    // The counter texts change only when the count does; remembering what they show keeps the
    // per-frame step from building a new string every frame.
    [NonCopied] private int _shownCount = int.MinValue;

    // The part of coinsCollected already added to the stored balance. Entering the goal again (after
    // a restart at a checkpoint, or by walking back into it) banks only what was collected since, so
    // a coin is never banked twice.
    [NonCopied] private int _coinsBanked;

    /// <summary>
    /// One wait object serves every run of the death routine, so a death allocates no new one.
    /// </summary>
    private static readonly WaitForSeconds DeathDelay = new(1f);

    /// <summary>
    /// Looked up at first use and then kept, so the physics step does not search for the component
    /// again.
    /// </summary>
    private Rigidbody2D Body => _body ??= GetComponent<Rigidbody2D>()!;
    private AudioSource Audio => _audio ??= GetComponent<AudioSource>()!;

    // ---- creation and first frame ---------------------------------------------------------------

    protected override void Awake()
    {
        // Needed this early because Start changes the costume through this field before it fetches
        // the component again.
        skeletonAnimation = GetComponent<SkeletonAnimation>();
    }

    protected override void Start()
    {
        levelManager = Engine.FindComponent<LevelManagerInGame>();
        coinsCollected = 0;
        CollectibleText!.text = Utils.GetCoins().ToString(System.Globalization.CultureInfo.InvariantCulture);
        ChangeCharacterCostume(Utils.selectedChar);
        ResumeButton!.SetActive(false);
        SoundButton!.SetActive(false);
        GameOverScreen!.SetActive(false);
        DeathScreenPanel!.SetActive(false);
        Star1!.SetActive(false);
        Star2!.SetActive(false);
        Star3!.SetActive(false);
        TapToContinueButton!.SetActive(false);
        move = 0;
        skeletonAnimation = GetComponent<SkeletonAnimation>();
        // FLip updates the shot's direction only on a turn, so the facing set in the scene has to
        // be passed on once here.
        ShotMover.facingRight = facingRight;
        // These lookups replace whatever the scene assigned to the three fields. An object with
        // each name must exist, since the results are used at once to hide them until a pickup
        // shows them.
        awesome = Find("Awesome");
        hero = Find("Hero");
        saved = Find("Saved");
        awesome!.SetActive(false);
        hero!.SetActive(false);
        saved!.SetActive(false);
        _clockTexts ??= BuildClockTexts();
        // The first tick comes after one second and the rest follow at one-second intervals, until
        // updateTimer cancels them.
        InvokeRepeating(nameof(updateTimer), 1f, 1f);
    }

    /// <summary>
    /// The mover on the shot template, which is the object Throw hands to Instantiate, not the
    /// mover of a shot already in flight.
    /// </summary>
    private MoveObject ShotMover => _shotMover ??= shot!.GetComponent<MoveObject>()!;

    /// <summary>
    /// An index outside 0 to 4 keeps the costume the skeleton has. Within that range the list must
    /// hold an entry, or the lookup throws. Initialize(true) rebuilds the animation state and drops
    /// its listeners, which is why SkeletonEvents compares states every frame and listens again.
    /// </summary>
    private void ChangeCharacterCostume(int index)
    {
        if (index < 0 || index > 4) return;
        skeletonAnimation!.skeletonDataAsset = characterCostumes[index];
        skeletonAnimation.Initialize(true);
    }

    // ---- physics step ---------------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        var probe = groundCheck!.Position;
        // A collider on a whatIsGround layer within groundRadius of the probe counts as ground.
        // The test runs first because the air jump is given back on its result.
        grounded = Engine.Physics.OverlapCircle(new Vector2(probe.X, probe.Y), groundRadius, whatIsGround) is not null;
        if (grounded) doubleJump = false;
        UpdateSpeed(0f);
        var body = Body;
        // Horizontal speed is overwritten at each step, so a sideways push does not build up. The
        // vertical part is passed through, or jumps and falls would be cancelled.
        body.velocity = new Vector2(move * maxSpeed, body.velocity.Y);
        FlipRule();
    }

    /// <summary>
    /// Leaves the speed alone: it locks rotation, plays the Hit clip once after death and checks
    /// the facing. Because the lock returns at every physics step, the rotation freed by a "Slope"
    /// contact lasts only until the next one.
    /// </summary>
    private void UpdateSpeed(float currentSpeed)
    {
        Body.freezeRotation = true;
        if (isDead && !dead)
        {
            skeletonAnimation!.AnimationState.SetAnimation(0, "Hit", false);
            dead = true;
        }
        FlipRule();
    }

    private void FlipRule()
    {
        // A move of 0 matches neither side, so a hero who stops keeps facing the way he last ran.
        if ((move > 0 && !facingRight) || (move < 0 && facingRight)) FLip();
    }

    /// <summary>
    /// Mirrors the hero by negating the X scale, which also mirrors child objects. The flag, the
    /// shot template and the scale must change together, or shots and sprite would disagree about
    /// the direction.
    /// </summary>
    public void FLip()
    {
        facingRight = !facingRight;
        ShotMover.facingRight = facingRight;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
    }

    // ---- per frame --------------------------------------------------------------------------------

    protected override void Update()
    {
        // The same rule as in Jump: refused only in the air with the air jump spent. This path
        // applies the force but sets neither jumping nor a clip on track 1, so the animation is
        // left to MotionCheck.
        if ((grounded || !doubleJump) && InputBindings.Of(Engine).WentDown(Input, GameAction.QuickJump))
        {
            Body.AddForce(new Vector2(0f, jumpForce));
            if (!doubleJump && !grounded) doubleJump = true;
        }

        // The starting int.MinValue makes the first frame write both texts, which replaces the
        // stored balance that Start put into CollectibleText.
        if (_shownCount != CollectibleCount)
        {
            _shownCount = CollectibleCount;
            var text = CollectibleCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
            CollectibleText!.text = text;
            gameOverScoreTxt!.text = text;
        }

        // Jump ends a crouch, so both flags are set together when a crouch begins on the ground
        // before the "Reset" event has cleared jumping. Skipping the choice then keeps the Crouch
        // pose.
        if (!(jumping && isCrouching)) MotionCheck();
    }

    /// <summary>The animation choice: changes track 0 only when its choice differs from the last one.</summary>
    public void MotionCheck()
    {
        var state = skeletonAnimation!.AnimationState;
        if (move == -1f || move == 1f)
        {
            if (grounded)
            {
                if (animationNum == 2) return;
                animationNum = 2;
                // Track 1 plays over track 0, so a leftover jump or throw clip would hide the run.
                // This happens only when the choice changes; a throw started during a steady run
                // is not cut off.
                if (state.GetCurrent(1) is not null) state.ClearTrack(1);
                state.SetAnimation(0, "Run", true);
                Log("MC3");
            }
            else if (jumping)
            {
                if (animationNum == 3) return;
                animationNum = 3;
                state.SetAnimation(0, "Jump", true);
                Log("MC1");
            }
            else
            {
                if (animationNum == 1) return;
                animationNum = 1;
                state.SetAnimation(0, "InAir", true);
                Log("MC2");
            }
        }
        else if (move == 0f)
        {
            if (grounded)
            {
                if (animationNum == 3) return;
                animationNum = 3;
                if (state.GetCurrent(1) is not null) state.ClearTrack(1);
                state.SetAnimation(0, "Ready", true);
            }
            else if (!jumping)
            {
                // Only the choice is recorded and the current clip goes on. Landing then differs
                // from the recorded 1 and sets Ready again.
                if (animationNum != 1) animationNum = 1;
            }
        }
    }

    // ---- control operations ----------------------------------------------------------------------

    public void Jump()
    {
        if (!grounded && doubleJump) return;
        var state = skeletonAnimation!.AnimationState;
        jumping = true;
        // Removes an overlay such as the looping "Run2" before the jump clip takes the track.
        if (state.GetCurrent(1) is not null) state.ClearTrack(1);
        if (isCrouching) isCrouching = false;
        state.SetAnimation(1, "Jump", false);
        Body.AddForce(new Vector2(0f, jumpForce));
        Log("Single Jump");
        // The force above serves both kinds of jump; this part only marks the air jump as spent
        // and swaps the clip. On the ground it is skipped, so the next call in the air still gets
        // through.
        if (!doubleJump && !grounded)
        {
            doubleJump = true;
            jumping = true;
            state.SetAnimation(1, "DB Jump", false);
            state.AddAnimation(0, "InAir", true, 0f);
        }
    }

    /// <summary>
    /// Stores the steering value as given, without clamping; the next physics step applies it. A
    /// dead hero plays Hit instead and keeps the move he had.
    /// </summary>
    public void StartMoving(float horizonalInput)
    {
        if (isDead)
        {
            skeletonAnimation!.AnimationState.SetAnimation(0, "Hit", false);
            return;
        }
        Log(grounded ? "GRD True" : "GRD False");
        move = horizonalInput;
        Log("Move " + Mathx.Format(horizonalInput));
    }

    public void Tap()
    {
        move = 0.8f;
        TapToMoveButton!.SetActive(false);
    }

    public void TaptoContinue()
    {
        move = 0.8f;
    }

    public void Stop()
    {
        move = 0f;
    }

    /// <summary>
    /// Takes -1 to crouch and 0 to stand up, ignoring other values. It leaves animationNum
    /// untouched, so MotionCheck sees an unchanged choice while the hero stands still and does not
    /// replace the Crouch pose.
    /// </summary>
    public void crouch(int move1)
    {
        if (isDead || !grounded) return;
        var state = skeletonAnimation!.AnimationState;
        if (move1 == -1)
        {
            state.SetAnimation(0, "Crouch", true);
            isCrouching = true;
        }
        else if (move1 == 0)
        {
            state.SetAnimation(0, "Ready", true);
            isCrouching = false;
        }
    }

    /// <summary>
    /// Each case sets the base pose on track 0 and the throwing clip on track 1. Crouching is
    /// tested before grounded because a crouching hero is normally on the ground too and would
    /// otherwise get a standing throw.
    /// </summary>
    public void Fire()
    {
        if (isDead) return;
        Audio.PlayOneShot(throwSound!);
        var state = skeletonAnimation!.AnimationState;
        if (isCrouching)
        {
            state.SetAnimation(0, "Crouch", true);
            state.SetAnimation(1, "Crouch Throw", false);
            Throw();
            Log("Fire 1");
        }
        else if (grounded)
        {
            if (move == 0f)
            {
                state.SetAnimation(0, "Ready", true);
                state.SetAnimation(1, "Ideal throw", false);
                Throw();
                Log("Fire 3");
            }
            else if (move == 1f || move == -1f)
            {
                state.SetAnimation(0, "Run", true);
                // This clip loops, so it stays on track 1 until MotionCheck makes a new choice, a
                // jump clears the track or another throw replaces it.
                state.SetAnimation(1, "Run2", true);
                Throw();
                Log("Fire 4");
            }
        }
        else
        {
            state.SetAnimation(1, "In air throw", false);
            state.SetAnimation(0, "InAir", true);
            Throw();
            Log("Fire 2");
        }
    }

    /// <summary>
    /// The spawn point gives position and rotation; the direction comes from the facing kept on the
    /// template by Start and FLip.
    /// </summary>
    private void Throw()
    {
        Instantiate(shot!, shotMudastra!.Position, shotMudastra.Rotation);
    }

    // ---- countdown and pause -------------------------------------------------------------------

    private bool _timeUp;

    /// <summary>The countdown has run out: the clock is stopped for good and a restart plays the level from the start.</summary>
    public bool TimeUp => _timeUp;

    /// <summary>
    /// Shows the count first and lowers it afterwards. From 120 the first tick shows 02:00 and
    /// leaves 119; the tick that finds 0 shows 00:00, raises the death panel and leaves -1; the one
    /// after that resets the count to 0 and cancels the repeating call.
    /// </summary>
    private void updateTimer()
    {
        if (actualTime < 0)
        {
            actualTime = 0;
            CancelInvoke();
            return;
        }
        // The remainder keeps minutes below 60, the range of the text table. A count of 95 gives 1
        // minute and 35 seconds.
        var x = actualTime % 3600;
        var minutes = x / 60;
        var seconds = x % 60;
        // Holds from 00:30 down, and the body runs again at each of those ticks.
        if (seconds <= 30 && minutes <= 0)
        {
            hurryUp!.SetActive(true);
            // Should the clock run out, the restart plays the level from the start.
            Scenes.BuildAhead(Scenes.ActiveSceneName);
        }
        // The flag outlives the panel: Restart reads it to load the scene afresh rather than
        // respawn.
        if (minutes <= 0 && seconds <= 0)
        {
            _timeUp = true;
            DeathScreenPanel!.SetActive(true);
        }
        timerText!.text = ClockText(minutes, seconds);
        actualTime -= 1;
    }

    // "mm:ss" for every minute and second the countdown can show, made once for the whole run
    // (before the first frame, so the ticks themselves build no strings).
    private static string[]? _clockTexts;

    private static string[] BuildClockTexts()
    {
        var table = new string[60 * 60];
        for (var m = 0; m < 60; m++)
        {
            for (var s = 0; s < 60; s++)
                table[m * 60 + s] = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{m:00}:{s:00}");
        }
        return table;
    }

    /// <summary>
    /// Minutes and seconds from updateTimer lie between 0 and 59, as it returns early on a negative
    /// count. 2 and 5 give index 125, which holds "02:05".
    /// </summary>
    private static string ClockText(int minutes, int seconds)
    {
        var table = _clockTexts ??= BuildClockTexts();
        // A negative countdown set in a scene falls back to plain formatting.
        if (minutes < 0 || seconds < 0) return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{minutes:00}:{seconds:00}");
        return table[minutes * 60 + seconds];
    }

    /// <summary>
    /// With the time scale at 0 game time stands still, including the wait of the death routine.
    /// Resume undoes these steps one by one, so a control added here needs its counterpart there.
    /// </summary>
    public void Pause()
    {
        Time.TimeScale = 0f;
        ResumeButton!.SetActive(true);
        PauseButton!.SetActive(false);
        pauseHome!.SetActive(true);
        pauseRestart!.SetActive(true);
        SoundButton!.SetActive(true);
        BackgroundMusic!.GetComponent<AudioSource>()!.Pause();
    }

    public void Resume()
    {
        Time.TimeScale = 1f;
        PauseButton!.SetActive(true);
        ResumeButton!.SetActive(false);
        pauseHome!.SetActive(false);
        pauseRestart!.SetActive(false);
        SoundButton!.SetActive(false);
        BackgroundMusic!.GetComponent<AudioSource>()!.Play();
    }

    // ---- encounters -----------------------------------------------------------------------------

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.GameObject;
        var state = skeletonAnimation!.AnimationState;
        if (other.CompareTag("Slope"))
        {
            Body.freezeRotation = false;
        }
        if (other.CompareTag("Ground"))
        {
            // During a jump the clip is left to finish. Otherwise any move but 0 counts as
            // running, so the 0.8 set by Tap gets its Run clip here.
            if (!jumping)
            {
                state.SetAnimation(0, move == 0f ? "Ready" : "Run", true);
            }
        }
        // A solid enemy contact only plays the clip; lives are lost through the trigger in
        // EnemyEntry.
        if (other.CompareTag("Enemy"))
        {
            state.SetAnimation(0, "Hit", false);
            Log("Hit 1");
        }
        if (other.CompareTag("Rocket"))
        {
            // The burst prefab and the rocket's placement are read before the rocket is destroyed.
            // The hit takes no life and leaves isDead false, so a later Restart can still respawn
            // the hero.
            var burst = other.GetComponent<MoveObject>()!.burstParticlePrefab!;
            Instantiate(burst, other.Transform.Position, other.Transform.Rotation);
            move = 0f;
            cam!.DoShake();
            Destroy(other);
            state.SetAnimation(0, "Hit", false);
            Log("Hit 2");
            StartCoroutine(Example());
        }
    }

    protected override void OnTriggerEnter2D(Collider2D collider)
    {
        var other = collider.GameObject;
        if (other.CompareTag("Respawn"))
        {
            Log("RESPAWN");
            move = 0f;
            cam!.DoShake();
            Audio.PlayOneShot(DieSound!);
            // Neither isDead nor playerLifeCount changes here, so Restart respawns the hero unless
            // he was already dead or out of time.
            DeathScreenPanel!.SetActive(true);
        }
        if (other.CompareTag("CheckPoint"))
        {
            Log("player reached a cp");
            other.GetComponent<CheckPoint>()!.ActivateCheckpoint();
        }
        if (other.CompareTag("Enemy"))
        {
            EnemyEntry(other);
        }
        if (other.CompareTag("Mudras"))
        {
            AddCollected(1);
            Audio.PlayOneShot(coinCollect!);
            Destroy(other);
        }
        if (other.CompareTag("Kittu"))
        {
            AddCollected(5);
            Audio.PlayOneShot(KittuSound!);
            Destroy(other);
            saved!.SetActive(true);
            saved.GetComponent<SelfDestructScript>()!.canDestroy = true;
        }
        if (other.CompareTag("Milk"))
        {
            AddCollected(5);
            Audio.PlayOneShot(DailyMilk!);
            Destroy(other);
        }
        if (other.CompareTag("Icecream"))
        {
            AddCollected(5);
            Audio.PlayOneShot(IceCream!);
            Destroy(other);
        }
        if (other.CompareTag("MainMudras"))
        {
            StarPickup(other);
        }
        if (other.CompareTag("GameOver"))
        {
            move = 0f;
            // Reaching the goal with no stars still opens the next level; a count outside 0 to 3
            // stores nothing.
            if (mainMudrasCount >= 0 && mainMudrasCount <= 3) UnlockLevels(mainMudrasCount);
            // With 12 coins collected the first entry banks 12; coming back with 17 banks the
            // remaining 5. The banked mark has to move after the sum is taken.
            Utils.AddCoins(coinsCollected - _coinsBanked);
            _coinsBanked = coinsCollected;
            GameOverScreen!.SetActive(true);
            checkAchievements();
        }
        if (other.CompareTag("Life"))
        {
            Destroy(other);
            for (var i = 0; i < playerLives.Length; i++)
            {
                if (!playerLives[i].ActiveInHierarchy)
                {
                    playerLives[i].SetActive(true);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// From 3 lives, the first entry hides icon 2, the second also icon 1, and the third hides the
    /// rest, stops the hero and starts the death routine. At other counts no case applies and just
    /// the counter drops.
    /// </summary>
    private void EnemyEntry(GameObject enemy)
    {
        switch (playerLifeCount)
        {
            case 3:
                playerLives[2].SetActive(false);
                break;
            case 2:
                playerLives[2].SetActive(false);
                playerLives[1].SetActive(false);
                break;
            case 1:
                playerLives[2].SetActive(false);
                playerLives[1].SetActive(false);
                playerLives[0].SetActive(false);
                move = 0f;
                cam!.DoShake();
                Destroy(enemy);
                isDead = true;
                skeletonAnimation!.AnimationState.SetAnimation(0, "Hit", false);
                Log("Hit 3");
                StartCoroutine(Example());
                break;
        }
        playerLifeCount -= 1;
    }

    /// <summary>
    /// The first three stars bring 10 coins each, 30 in total, and swap a faded icon for a lit one;
    /// the third also shows the "Awesome" object. A further star is counted and removed without
    /// coins.
    /// </summary>
    private void StarPickup(GameObject star)
    {
        var before = mainMudrasCount;
        mainMudrasCount += 1;
        if (before == 0)
        {
            AddCollected(10);
            FadedMudra1!.SetActive(false);
            Star1!.SetActive(true);
        }
        if (mainMudrasCount == 2)
        {
            AddCollected(10);
            FadedMudra2!.SetActive(false);
            Star2!.SetActive(true);
        }
        if (mainMudrasCount == 3)
        {
            AddCollected(10);
            FadedMudra3!.SetActive(false);
            Star3!.SetActive(true);
            awesome!.SetActive(true);
            awesome.GetComponent<SelfDestructScript>()!.canDestroy = true;
        }
        Audio.PlayOneShot(crowmudrasound!);
        Destroy(star);
    }

    /// <summary>
    /// Both counters must rise together: the static one feeds the on-screen texts and carries over
    /// between scenes, while coinsCollected starts at 0 with each hero and is what the goal banks.
    /// </summary>
    private void AddCollected(int n)
    {
        CollectibleCount += n;
        coinsCollected += n;
    }

    /// <summary>Opens the next level and keeps the best star count of this one.</summary>
    protected void UnlockLevels(int stars)
    {
        var c = currentLevel;
        // For level 4 this sets "level5" to 1, while the stars go under "levelStars4". A stored 2
        // rises to 3 but is not lowered by a later 1.
        Prefs.SetInt("level" + (c + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
        var starsKey = "levelStars" + c.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Prefs.GetInt(starsKey) < stars) Prefs.SetInt(starsKey, stars);
    }

    /// <summary>
    /// Runs at every goal entry, so the same achievement can be requested more than once. The scene
    /// names are compared exactly; renaming a scene would cut its link.
    /// </summary>
    private void checkAchievements()
    {
        var scene = Scenes.ActiveSceneName;
        if (scene == "M1 L1") GGPSDemoScript.UnlockAchievment1();
        if (scene == "M1 L6") GGPSDemoScript.UnlockAchievment2();
        if (scene == "M2 L6") GGPSDemoScript.UnlockAchievment3();
        if (scene == "M3 L7") GGPSDemoScript.UnlockAchievment4();
    }

    /// <summary>The death routine: the panel comes up one second of game time later.</summary>
    private IEnumerator Example()
    {
        // Its restart plays the level again from the start: a fresh copy is built meanwhile.
        Scenes.BuildAhead(Scenes.ActiveSceneName);
        yield return DeathDelay;
        DeathScreenPanel!.SetActive(true);
    }

    // ---- end screens ------------------------------------------------------------------------------

    public void Restart()
    {
        Audio.PlayOneShot(RestartSound!);
        Time.TimeScale = 1f;
        // From the pause menu the level runs again at once: the menu goes away and the music comes
        // back, rather than a PAUSED panel standing over a running clock in a silent level.
        if (ResumeButton!.ActiveSelf) Resume();
        // Closes one panel per call, the goal's before the death panel.
        if (GameOverScreen!.ActiveInHierarchy) GameOverScreen.SetActive(false);
        else if (DeathScreenPanel!.ActiveInHierarchy) DeathScreenPanel.SetActive(false);
        // Counts 1, 2, 3: the third restart shows the interstitial and the count begins again at
        // 0.
        retryCounts += 1;
        if (retryCounts % 3 == 0)
        {
            gmads!.ShowInterstitial();
            retryCounts = 0;
        }
        // Out of lives, or out of time (the clock has stopped for good), the level starts over:
        // a respawn at the flag would leave the hero running with no clock at all.
        if (isDead || _timeUp) Scenes.LoadScene(Scenes.ActiveSceneName);
        else levelManager!.RespawnPlayer();
    }

    public void Home()
    {
        // Home can be reached from the pause menu without passing through Resume, so the time
        // scale has to be restored here.
        Time.TimeScale = 1f;
        Audio.PlayOneShot(RestartSound!);
        Scenes.LoadScene("ZV QM MENU");
    }

    /// <summary>
    /// The calling control chooses the scene number; currentLevel plays no part in it.
    /// </summary>
    public void LoadNextLevel(int level)
    {
        Time.TimeScale = 1f;
        gmads!.ShowInterstitial();
        Scenes.LoadScene(level);
    }
}
