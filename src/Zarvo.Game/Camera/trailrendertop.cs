using Zarvo.Platform;

namespace Zarvo.Game.Camera;

// The scenes know this component by its lower-case name.
#pragma warning disable CS8981
/// <summary>Keeps its object's trail drawn above the scenery, whatever else changes its layer.</summary>
public sealed class trailrendertop : Component
{
    public const string EffectsLayer = "Effects";
    public const int EffectsOrder = 290;

    public TrailRenderer? trail;

    protected override void Start()
    {
        trail = GetComponent<TrailRenderer>();
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (trail is null) return;
        trail.sortingLayerName = EffectsLayer;
        trail.sortingOrder = EffectsOrder;
    }
}
