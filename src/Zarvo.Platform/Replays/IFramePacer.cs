namespace Zarvo.Platform;

/// <summary>
/// Takes over the pace of play while a replay is watched: how many frames each tick of the host
/// runs (0 while paused), the replay's input before each of them, and the player's keys and
/// clicks, which then steer the watching instead of the game.
/// </summary>
public interface IFramePacer
{
    /// <summary>True while it has the game: hosts hand it the player's input instead of the engine.</summary>
    bool Active { get; }

    /// <summary>Frames to run in this tick of the host.</summary>
    int FramesThisTick();

    /// <summary>Just before each of those frames: the replay's input goes in.</summary>
    void BeforeFrame();

    /// <summary>A key (or pad button) the player pressed.</summary>
    void HostKeyDown(Key key);

    /// <summary>A click or touch at a point of the logical screen (pixels, y up).</summary>
    void HostClick(System.Numerics.Vector2 point);
}
