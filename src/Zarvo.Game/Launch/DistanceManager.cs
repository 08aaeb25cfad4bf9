using Zarvo.Platform;

namespace Zarvo.Game.Launch;

/// <summary>Shows the game-over panel in every frame in which the player is too far from <see cref="Bike"/>.</summary>
public sealed class DistanceManager : Component
{
    public int distanceLimit;
    public GameObject? Bike;
    public GameObject? player;
    public GameObject? GameOverPanel;

    protected override void Update()
    {
        if (MathF.Abs(Bike!.Transform.Position.X - player!.Transform.Position.X) > distanceLimit) ShowGameOver();
    }

    private void ShowGameOver()
    {
        GameOverPanel!.SetActive(true);
    }
}
