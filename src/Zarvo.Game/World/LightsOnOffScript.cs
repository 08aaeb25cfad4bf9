using Zarvo.Platform;

namespace Zarvo.Game.World;

/// <summary>Flips a randomly chosen light on or off every <see cref="spawnMin"/> to <see cref="spawnMax"/> seconds.</summary>
public sealed class LightsOnOffScript : Component
{
    public GameObject?[]? obj;
    public float spawnMin = 1f;
    public float spawnMax = 2f;

    protected override void Start() => LightsFluctuate();

    public void LightsFluctuate()
    {
        if (obj is null || obj.Length == 0) return;
        var light = obj[Random.Range(0, obj.Length)];
        // A removed light ends the flicker for good, as an empty slot does.
        if (light is null || light.IsDestroyed || light.IsDestroyPending) return;
        var renderer = light.GetComponent<SpriteRenderer>();
        if (renderer is not null) renderer.Enabled = !renderer.Enabled;
        Invoke(nameof(LightsFluctuate), Random.Range(spawnMin, spawnMax));
    }
}
