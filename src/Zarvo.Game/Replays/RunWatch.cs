using Zarvo.Game.Hero;
using Zarvo.Game.Launch;
using Zarvo.Platform;

namespace Zarvo.Game.Replays;

/// <summary>
/// Reads how the run of the running scene stands, from the scene's own objects, found once when it
/// loads: a running level's hero and its level-complete screen, a mode's finish gate, the launch's
/// end panel. Each frame only a few fields are read, so watching costs nothing worth counting.
/// </summary>
public sealed class RunWatch
{
    private readonly ZarvoZero? _hero;
    private readonly List<ModeFinishLine> _gates = new();
    private readonly GameObject? _launchEnd;
    private readonly SetRotationAngle? _launcher;

    private readonly SkeletonAnimation? _runner;
    private readonly Transform? _carrier;

    private RunWatch(Engine engine)
    {
        _hero = engine.FindComponent<ZarvoZero>();
        if (_hero is not null) return;
        engine.FindComponents(_gates);
        _launcher = engine.FindComponent<SetRotationAngle>();
        _launchEnd = _launcher is null ? null : engine.FindInScene("CourseEndPanel");
        if (_gates.Count > 0 || _launchEnd is not null) _runner = FindRunner(engine, _launcher);
        // The launch's character starts inside the capsule and leaves it when it breaks open.
        if (_launcher is not null) _carrier = _runner?.Transform.Parent;
    }

    /// <summary>
    /// The figure of what the player steers in a mode: the launch's character (it rides inside the
    /// capsule until it breaks open), or the figure of the object tagged "Player", on it or below it.
    /// </summary>
    private static SkeletonAnimation? FindRunner(Engine engine, SetRotationAngle? launcher)
    {
        var steered = launcher is not null ? launcher.propelMan ?? engine.FindInScene("Char") : engine.FindWithTag("Player");
        if (steered is null) return null;
        return steered.GetComponent<SkeletonAnimation>() ?? steered.GetComponentInChildren<SkeletonAnimation>(includeInactive: true);
    }

    /// <summary>The watch of the scene that has just loaded.</summary>
    public static RunWatch Of(Engine engine) => new(engine);

    /// <summary>Whether the scene has a run with an end to watch for (a level or a mode).</summary>
    public bool HasRun => _hero is not null || _gates.Count > 0 || _launchEnd is not null;

    /// <summary>The running level's hero, if the scene is a running level (the ghost follows it).</summary>
    public ZarvoZero? Hero => _hero;

    /// <summary>The figure of what the player steers in a mode (the mode's ghost runs as it), or null.</summary>
    public SkeletonAnimation? Runner => _runner;

    /// <summary>What carries the runner as the scene begins (the launch's capsule), or null.</summary>
    public Transform? Carrier => _carrier;

    /// <summary>The screen that tells the run has finished: the level-complete screen, a mode's well-done or course-end panel.</summary>
    public GameObject? FinishPanel
    {
        get
        {
            if (_hero is not null) return _hero.GameOverScreen;
            for (var i = 0; i < _gates.Count; i++)
                if (_gates[i].panel is { } panel && panel.ActiveSelf) return panel;
            return _launchEnd;
        }
    }

    public bool Finished
    {
        get
        {
            if (_hero is not null) return _hero.GameOverScreen is { } screen && screen.ActiveSelf;
            for (var i = 0; i < _gates.Count; i++)
            {
                var gate = _gates[i];
                if (gate.panel is { } panel && panel.ActiveSelf && !(gate.deathPanel is { } death && death.ActiveSelf)) return true;
            }
            return _launchEnd is not null && _launchEnd.ActiveSelf;
        }
    }

    public int Stars => _hero?.mainMudrasCount ?? 0;
    public int Coins => _hero?.coinsCollected ?? _launcher?.CoinsCollected ?? 0;

    /// <summary>The hero's (or a mode's runner's) pose for the ghost; false when the scene has neither.</summary>
    public bool TryGetPose(out float x, out float y, out float scaleX, out string? animation, out float angle, out bool carried)
    {
        x = y = 0;
        scaleX = 1;
        animation = null;
        angle = 0;
        carried = false;
        if (_hero is not null)
        {
            var t = _hero.Transform;
            var p = t.Position;
            x = p.X;
            y = p.Y;
            scaleX = t.LocalScale.X;
            if (_hero.skeletonAnimation is { IsValid: true } figure) animation = figure.AnimationState.GetCurrent(0)?.Name;
            return true;
        }
        if (_runner is null || _runner.GameObject.IsDestroyed) return false;
        // A runner rides inside other objects (the capsule, the runner's body): its pose is taken
        // in the world, so the ghost, which has no parent, stands where it stood.
        var rt = _runner.Transform;
        var rp = rt.Position;
        x = rp.X;
        y = rp.Y;
        scaleX = rt.LossyScale.X;
        var q = rt.Rotation;
        angle = 2f * MathF.Atan2(q.Z, q.W);
        carried = _carrier is not null && rt.Parent == _carrier;
        if (_runner.IsValid) animation = _runner.AnimationState.GetCurrent(0)?.Name;
        return true;
    }
}
