/*
 * Builds a small playable level in code and gives tests the means to drive and inspect it. The
 * constructor resets shared statics, sets up an engine with layers, content and services,
 * registers the scenes and loads the level, which runs Build. Build creates and wires the objects,
 * hands the rig to the caller's extra step and only then activates the roots. Since the scene
 * source calls Build again on a reload, the object properties follow the newest load. BootGame is
 * a separate path for tests that want the shipped scenes and no rig.
 */
using System.Numerics;
using Zarvo.Game.Camera;
using Zarvo.Game.Hero;
using Zarvo.Game.Progress;
using Zarvo.Game.Services;
using Zarvo.Game.World;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Hero;

/// <summary>
/// A small level built in code around a real hero: ground on its own layer, the hero with its body,
/// colliders, figure (the shipped costumes), weapon template and every display object its rules
/// touch. The scene is registered as "M1 L1" so reloads build it again.
/// </summary>
internal sealed class HeroRig
{
    /// <summary>
    /// These are layer numbers, not masks: a field that wants a mask needs a shift, as whatIsGround
    /// does in Build.
    /// </summary>
    public const int GroundLayer = 8, PlayerLayer = 9, WeaponLayer = 10, OtherLayer = 11;
    public const string SceneName = "M1 L1";

    public Engine Engine { get; }
    public StringWriter LogText { get; } = new();

    /// <summary>
    /// The extra step runs inside Build, so it is repeated on every load of the level and can
    /// change the wiring before anything is activated. Passing ground: false leaves out the floor,
    /// and the Ground property then stays null.
    /// </summary>
    public HeroRig(Action<HeroRig>? extra = null, int seed = 1, bool ground = true)
    {
        ResetStatics();
        Engine = new Engine(new EngineOptions { Seed = seed, LogSink = LogText });
        Utils.UseEngine(Engine);
        Engine.Layers.Define(GroundLayer, "Ground");
        Engine.Layers.Define(PlayerLayer, "Player");
        Engine.Layers.Define(WeaponLayer, "PlayerWeapon");
        Engine.Layers.Define(OtherLayer, "Other");
        // Lets the hero's shots and the hero's own body pass through each other.
        Engine.Layers.SetCollision(PlayerLayer, WeaponLayer, false);
        Engine.Assets.ContentRoot = GameBoot.DefaultContentRoot;
        RenderingContent.Register(Engine);
        AnimationContent.Register(Engine);
        AudioContent.Register(Engine);
        ServicesBoot.Configure(Engine, BuildSettings.ForBuild);
        // Both fields must be set before LoadImmediately below, because Build reads them during
        // that call.
        _extra = extra;
        _ground = ground;
        // The level's entry goes through a lambda to Build, so a reload fills the properties anew.
        // The menu and the second level hold one bare object each, just enough for a test to
        // arrive there.
        Engine.Scenes.AddSource(new CodeSceneSource()
            .Add(SceneName, _ => Build())
            .Add("ZV QM MENU", e => e.CreateObject("Menu"))
            .Add("M1 L2", e => e.CreateObject("Level 2")));
        // The position in this list is the scene's build index: the menu is 1, the rig's level 2
        // and "M1 L2" 3. "Logo" has no entry in the source above and only holds index 0.
        Engine.Scenes.SetBuildOrder(["Logo", "ZV QM MENU", SceneName, "M1 L2"]);
        Engine.Scenes.LoadImmediately(SceneName);
    }

    private readonly Action<HeroRig>? _extra;
    private readonly bool _ground;

    /// <summary>Class-wide values of the game that a test must not inherit from another.</summary>
    public static void ResetStatics()
    {
        // These are statics, so they outlive an engine; without the reset, a coin count or chosen
        // character from one test would leak into the next.
        ZarvoZero.CollectibleCount = 0;
        Utils.selectedChar = 0;
        GGPSDemoScript.instance = null;
    }

    /// <summary>A fresh engine with the game's content and services, as the program boots it, and no scene yet.</summary>
    public static Engine BootGame(EngineOptions? options = null)
    {
        ResetStatics();
        var engine = options is null ? new Engine() : new Engine(options);
        Utils.UseEngine(engine);
        GameBoot.Configure(engine, GameBoot.DefaultContentRoot);
        return engine;
    }

    // Everything below is rebuilt by each load of the scene.
    public ZarvoZero Hero { get; private set; } = null!;
    /// <summary>
    /// This and the next two look things up through Hero at each call, so after a reload they give
    /// the new objects, while a reference a test kept from before still points at the old ones.
    /// </summary>
    public GameObject HeroObject => Hero.GameObject;
    public Rigidbody2D Body => HeroObject.GetComponent<Rigidbody2D>()!;
    public SkeletonAnimation Figure => HeroObject.GetComponent<SkeletonAnimation>()!;
    public GameObject ShotTemplate { get; private set; } = null!;
    public GameObject BurstTemplate { get; private set; } = null!;
    public GameObject PushTemplate { get; private set; } = null!;
    public GameObject Camera { get; private set; } = null!;
    public LevelManagerInGame Manager { get; private set; } = null!;
    public GameObject StartPoint { get; private set; } = null!;
    public GameObject Music { get; private set; } = null!;
    /// <summary>
    /// Filled by name through the indexer, so a rebuild overwrites the old entries instead of
    /// failing on duplicate keys.
    /// </summary>
    public readonly Dictionary<string, GameObject> Ui = new();

    public GameObject Ground { get; private set; } = null!;

    /// <summary>
    /// Everything is created unborn and activated at the end, so references between components are
    /// in place before the objects come to life.
    /// </summary>
    private void Build()
    {
        var e = Engine;
        Camera = e.CreateUnborn("Main Camera Day");
        Camera.AddComponent<CameraShake>();

        if (_ground)
        {
            Ground = e.CreateUnborn("Ground");
            Ground.Tag = "Ground";
            Ground.Layer = GroundLayer;
            // A box 1 high centred on y -0.5 puts the walking surface at y 0, which is also where
            // the hero's feet start.
            Ground.Transform.Position = new Vector3(0, -0.5f, 0);
            Ground.AddComponent<BoxCollider2D>().size = new Vector2(200, 1);
        }

        var canvas = e.CreateUnborn("Canvas");
        // This local function hides the dictionary of the same name, which is why the rest of the
        // method writes this.Ui.
        GameObject Ui(string name, bool text = false)
        {
            var go = e.CreateUnborn(name, canvas.Transform);
            if (text) go.AddComponent<Text>();
            this.Ui[name] = go;
            return go;
        }
        foreach (var n in new[] { "TapToMoveButton", "TapToContinueButton", "GameOverScreen", "DeathScreenPanel",
                     "FadedMudra1", "FadedMudra2", "FadedMudra3", "Star1", "Star2", "Star3", "PauseButton", "ResumeButton",
                     "SoundButton", "pauseHome", "pauseRestart", "hurryUp", "Life1", "Life2", "Life3" })
            Ui(n);
        foreach (var n in new[] { "CoinsText", "ScoreText", "TimerText" }) Ui(n, text: true);
        this.Ui["hurryUp"].SetActive(false);
        foreach (var n in new[] { "Awesome", "Hero", "Saved" }) Ui(n).AddComponent<SelfDestructScript>();

        Music = e.CreateUnborn("BackgroundMusic");
        var music = Music.AddComponent<AudioSource>();
        music.loop = true;
        music.clip = e.Assets.Get<AudioClip>("hero_jump");

        var services = e.CreateUnborn("Services");
        var ads = services.AddComponent<AdsDemoScript>();

        BurstTemplate = e.CreateTemplate("Burst");
        PushTemplate = e.CreateTemplate("Push");
        ShotTemplate = e.CreateTemplate("Mudastra");
        ShotTemplate.Tag = "PlayerMudra";
        ShotTemplate.Layer = WeaponLayer;
        var shotBody = ShotTemplate.AddComponent<Rigidbody2D>();
        // Without gravity the shot keeps its height and flies level.
        shotBody.gravityScale = 0;
        ShotTemplate.AddComponent<CircleCollider2D>().radius = 0.25f;
        ShotTemplate.AddComponent<AudioSource>().playOnAwake = false;
        var mover = ShotTemplate.AddComponent<MoveObject>();
        mover.rightThrowspeed = 16;
        mover.burstParticlePrefab = BurstTemplate;
        mover.PointEffector2DPrefab = PushTemplate;

        StartPoint = e.CreateUnborn("StartPoint");
        StartPoint.Transform.Position = new Vector3(-5, 1, 0);
        var managerObject = e.CreateUnborn("LevelManager");
        Manager = managerObject.AddComponent<LevelManagerInGame>();
        // The checkpoint lies at x -5 while the hero is created at the origin, so a return to the
        // checkpoint shows up as a change of position.
        Manager.currentCheckpoint = StartPoint;

        var hero = e.CreateUnborn("Zarvo");
        hero.Tag = "Player";
        hero.Layer = PlayerLayer;
        var body = hero.AddComponent<Rigidbody2D>();
        body.gravityScale = 2.85f;
        body.freezeRotation = true;
        // One collider without friction, as in the shipped hero: each trigger area reports one entry, and
        // running into a wall does not hold the hero up on it.
        var shape = hero.AddComponent<PolygonCollider2D>();
        // The outline is 0.56 wide and 1.7 high with its bottom edge at y 0, so the object's
        // origin is at the feet; the corners are cut off.
        shape.points = [new(-0.12f, 0), new(0.12f, 0), new(0.28f, 0.18f), new(0.28f, 1.55f), new(0.14f, 1.7f), new(-0.14f, 1.7f), new(-0.28f, 1.55f), new(-0.28f, 0.18f)];
        shape.friction = 0f;
        hero.AddComponent<AudioSource>().playOnAwake = false;
        var figure = hero.AddComponent<SkeletonAnimation>();
        figure.skeletonDataAsset = e.Assets.Get<SkeletonData>("hero_c0");
        // No local position is given, so the check sits at the hero's origin, level with the
        // soles.
        var groundCheck = e.CreateUnborn("GroundCheck", hero.Transform);
        var shotPoint = e.CreateUnborn("ShotPoint", hero.Transform);
        shotPoint.Transform.LocalPosition = new Vector3(0.75f, 1.15f, 0);
        var z = hero.AddComponent<ZarvoZero>();
        z.maxSpeed = 7;
        z.groundCheck = groundCheck.Transform;
        // A mask with one bit per layer: 1 << 8 is 256, which selects the ground layer alone.
        z.whatIsGround = 1 << GroundLayer;
        z.shot = ShotTemplate;
        z.shotMudastra = shotPoint.Transform;
        // List index i holds "hero_c" + i, from 0 to 4; the figure above starts with the costume
        // at index 0.
        for (var i = 0; i < 5; i++) z.characterCostumes.Add(e.Assets.Get<SkeletonData>("hero_c" + i));
        z.TapToMoveButton = this.Ui["TapToMoveButton"];
        z.TapToContinueButton = this.Ui["TapToContinueButton"];
        z.GameOverScreen = this.Ui["GameOverScreen"];
        z.DeathScreenPanel = this.Ui["DeathScreenPanel"];
        z.FadedMudra1 = this.Ui["FadedMudra1"];
        z.FadedMudra2 = this.Ui["FadedMudra2"];
        z.FadedMudra3 = this.Ui["FadedMudra3"];
        z.Star1 = this.Ui["Star1"];
        z.Star2 = this.Ui["Star2"];
        z.Star3 = this.Ui["Star3"];
        z.PauseButton = this.Ui["PauseButton"];
        z.ResumeButton = this.Ui["ResumeButton"];
        z.SoundButton = this.Ui["SoundButton"];
        z.pauseHome = this.Ui["pauseHome"];
        z.pauseRestart = this.Ui["pauseRestart"];
        z.hurryUp = this.Ui["hurryUp"];
        z.BackgroundMusic = Music;
        z.cam = Camera.GetComponent<CameraShake>();
        z.CollectibleText = this.Ui["CoinsText"].GetComponent<Text>();
        z.gameOverScoreTxt = this.Ui["ScoreText"].GetComponent<Text>();
        z.timerText = this.Ui["TimerText"].GetComponent<Text>();
        z.playerLives = [this.Ui["Life1"], this.Ui["Life2"], this.Ui["Life3"]];
        z.currentLevel = 1;
        z.gmads = ads;
        hero.AddComponent<SkeletonEvents>();
        Hero = z;

        // Runs after Hero is set, so the step can use the whole rig, and before activation. Root
        // objects the step creates unborn are not in the list below, so it must activate them
        // itself.
        _extra?.Invoke(this);

        // Only roots are listed; the screen objects hang under the canvas, and the ground check
        // and shot point under the hero.
        foreach (var root in new[] { Camera, canvas, Music, services, StartPoint, managerObject, hero })
            e.Activate(root);
        if (_ground) e.Activate(Ground);

    }

    // ---- driving ----------------------------------------------------------------------------------

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Engine.Frame();
    }

    /// <summary>Runs frames until a physics step has happened (and its reports are out).</summary>
    public void Step()
    {
        // One frame need not contain a physics step, so this watches the fixed clock instead of
        // counting frames. That clock must be running: while it stands still the loop does not
        // end.
        var before = Engine.Time.FixedTime;
        do Engine.Frame(); while (Engine.Time.FixedTime == before);
    }

    /// <summary>Lets the hero fall onto the ground and settle there.</summary>
    public void Settle()
    {
        // Needs a rig with ground, or the check below fails.
        Frames(30);
        Assert.True(Hero.grounded, "the hero should stand on the ground");
    }

    /// <summary>
    /// A copy taken at the time of the call; later log lines do not appear in it.
    /// </summary>
    public string[] LogLines => Engine.Log.Lines.ToArray();

    public int CountLog(string line)
    {
        var n = 0;
        // Counts whole lines that match exactly, not lines that contain the text.
        foreach (var l in Engine.Log.Lines) if (l == line) n++;
        return n;
    }

    /// <summary>
    /// Gives null when nothing is playing on the track.
    /// </summary>
    public string? Track(int track) => Figure.AnimationState.GetCurrent(track)?.Name;

    /// <summary>A body-less object with a collider at a place, for trigger and contact tests.</summary>
    public GameObject Place(string name, string tag, Vector2 at, bool trigger, float radius = 0.4f, int layer = OtherLayer)
    {
        // Tag, layer and collider are set before activation, so the first physics step already
        // sees the final shape and trigger flag.
        var go = Engine.CreateUnborn(name);
        go.Tag = tag;
        go.Layer = layer;
        go.Transform.Position = new Vector3(at, 0);
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = radius;
        c.isTrigger = trigger;
        Engine.Activate(go);
        return go;
    }

    public int CountObjects(string name)
    {
        var n = 0;
        // Objects already marked for destruction are skipped, so a count taken in the same frame
        // as a destroy is already lower.
        Engine.ForEachObject(o => { if (o.Name == name && !o.IsDestroyPending) n++; });
        return n;
    }
}
