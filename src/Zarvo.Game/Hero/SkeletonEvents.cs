using Zarvo.Platform;

namespace Zarvo.Game.Hero;

/// <summary>Ends the hero's jump when its skeletal animation raises the "Reset" event.</summary>
public sealed class SkeletonEvents : Component
{
    public SkeletonAnimation? skeletonAnimation;

    [NonCopied] private AnimationState? _listened;
    [NonCopied] private ZarvoZero? _hero;

    protected override void Start()
    {
        skeletonAnimation = GetComponent<SkeletonAnimation>();
        _hero = GetComponent<ZarvoZero>();
        Listen();
    }

    // A costume change rebuilds the skeleton's state and drops its listeners: listen again to
    // whatever state the skeleton has now.
    protected override void Update()
    {
        if (skeletonAnimation!.AnimationState != _listened) Listen();
    }

    private void Listen()
    {
        _listened = skeletonAnimation!.AnimationState;
        _listened.Event += OnEvent;
    }

    private void OnEvent(TrackEntry entry, Event e)
    {
        if (e.Name != "Reset") return;
        Log("HI");
        _hero!.jumping = false;
    }
}
