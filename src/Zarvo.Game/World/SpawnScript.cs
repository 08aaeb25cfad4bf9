using Zarvo.Platform;

namespace Zarvo.Game.World;

/// <summary>Creates a randomly chosen template at its own place at once, then again after every random interval.</summary>
public sealed class SpawnScript : Component
{
    public GameObject[] obj = [];
    public float spawnMin = 5f;
    public float spawnMax = 10f;

    protected override void Start()
    {
        Spawn();
    }

    private void Spawn()
    {
        // With nothing to choose from the spawner stays idle.
        if (obj.Length == 0) return;
        var index = Random.Range(0, obj.Length);
        Instantiate(obj[index], Transform.Position, Transform.Rotation);
        Invoke(nameof(Spawn), Random.Range(spawnMin, spawnMax));
    }
}
