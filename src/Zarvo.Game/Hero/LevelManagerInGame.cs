using Zarvo.Platform;

namespace Zarvo.Game.Hero;

/// <summary>The level's respawn holder: remembers the respawn point and puts the hero back there.</summary>
public sealed class LevelManagerInGame : Component
{
    public GameObject? currentCheckpoint;
    public ZarvoZero? player;

    protected override void Start()
    {
        player = Engine.FindComponent<ZarvoZero>();
    }

    /// <summary>Moves the hero to the respawn point; nothing else of the level changes.</summary>
    public void RespawnPlayer()
    {
        Log("Player Respawn");
        player!.Transform.Position = currentCheckpoint!.Transform.Position;
    }
}
