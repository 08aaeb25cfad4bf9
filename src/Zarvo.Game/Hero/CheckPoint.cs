using Zarvo.Platform;

namespace Zarvo.Game.Hero;

/// <summary>A checkpoint marker: reaching it makes it the respawn point and tints its sprite.</summary>
public sealed class CheckPoint : Component
{
    public LevelManagerInGame? levelManager;
    public Color color = Color.White;
    public SpriteRenderer? spriteR;

    protected override void Start()
    {
        levelManager = Engine.FindComponent<LevelManagerInGame>();
    }

    public void ActivateCheckpoint()
    {
        levelManager!.currentCheckpoint = GameObject;
        spriteR!.color = color;
        Log("CP Activated at " + Mathx.Format1(Transform.Position));
    }
}
