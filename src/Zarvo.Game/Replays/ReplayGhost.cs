using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.Replays;

/// <summary>
/// A translucent hero running the best run of the level (or a mode's runner: the launch's
/// character, Raiba, a joystick course's mover) beside the player: each frame it takes the pose
/// the best run's figure had in the same frame of the scene, and switches its figure's animation
/// when the recorded one changes. It has no body and no collider and touches nothing of the
/// level; once the track ends it fades away.
/// </summary>
public sealed class ReplayGhost : Component
{
    public SkeletonAnimation? figure;
    private GhostPose[] _poses = [];
    private List<string> _animations = new();
    private int _shownAnimation = -1;
    private float _shownAngle = float.NaN;
    private readonly List<GameObject> _riders = new();
    private bool _ridersShown = true;

    /// <summary>A ghost of a best run in the costume it was run in, drawn just behind the hero's figure.</summary>
    public static ReplayGhost Spawn(Engine engine, SkeletonData costume, Replay best, SkeletonAnimation? heroFigure = null)
    {
        var go = engine.CreateObject("ReplayGhost");
        var figure = go.AddComponent<SkeletonAnimation>();
        if (heroFigure is not null)
        {
            figure.sortingLayerName = heroFigure.sortingLayerName;
            figure.sortingOrder = heroFigure.sortingOrder - 1;
            figure.animationName = heroFigure.animationName;
        }
        figure.color = new Color(0.55f, 0.85f, 1f, 0.45f);
        figure.skeletonDataAsset = costume;
        figure.Initialize(true);
        var ghost = go.AddComponent<ReplayGhost>();
        ghost.figure = figure;
        ghost.Play(best);
        return ghost;
    }

    /// <summary>
    /// A translucent copy of a picture that carries the runner (a piece of the launch's capsule),
    /// kept where it stands now relative to the ghost, shown while the track marks the runner carried.
    /// </summary>
    public void AddRider(SpriteRenderer source)
    {
        // Named apart from the piece: the scene finds its own pieces by name.
        var go = Engine.CreateObject("ReplayGhost " + source.GameObject.Name);
        var picture = go.AddComponent<SpriteRenderer>();
        picture.sprite = source.sprite;
        picture.flipX = source.flipX;
        picture.flipY = source.flipY;
        picture.drawMode = source.drawMode;
        picture.size = source.size;
        picture.sortingLayerName = source.sortingLayerName;
        picture.sortingOrder = source.sortingOrder - 1;
        picture.color = figure?.color ?? source.color;
        var from = source.Transform;
        go.Transform.LocalPosition = from.Position;
        go.Transform.LocalRotation = from.Rotation;
        go.Transform.LocalScale = from.LossyScale;
        go.Transform.SetParent(Transform, keepWorld: true);
        _riders.Add(go);
    }

    public void Play(Replay best)
    {
        _poses = best.Poses;
        _animations = best.PoseAnimations;
    }

    protected override void Update()
    {
        var frame = Time.SceneFrame;
        if (figure is null || frame >= _poses.Length)
        {
            if (GameObject.ActiveSelf && frame >= _poses.Length) GameObject.SetActive(false);
            return;
        }
        var pose = _poses[frame];
        var t = Transform;
        t.LocalPosition = new Vector3(pose.X, pose.Y, t.LocalPosition.Z);
        var s = t.LocalScale;
        if (s.X != pose.ScaleX) t.LocalScale = new Vector3(pose.ScaleX, s.Y, s.Z);
        if (pose.Carried != _ridersShown && _riders.Count > 0)
        {
            _ridersShown = pose.Carried;
            for (var i = 0; i < _riders.Count; i++) _riders[i].SetActive(pose.Carried);
        }
        if (pose.Angle != _shownAngle)
        {
            _shownAngle = pose.Angle;
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, pose.Angle);
        }
        if (pose.Animation != _shownAnimation && pose.Animation < _animations.Count)
        {
            _shownAnimation = pose.Animation;
            figure.AnimationState.SetAnimation(0, _animations[pose.Animation], loop: true);
        }
    }
}
