namespace Zarvo.Desktop.Hosting;

/// <summary>
/// Runs the game one frame at a time for a host: feeds the input script's events for the frame,
/// steps the engine, keeps the statistics. The window calls <see cref="Step"/> once per frame after
/// polling the devices; the headless runner calls it in a loop.
/// </summary>
public interface IFrameDriver
{
    Zarvo.Platform.Engine Engine { get; }

    /// <summary>False once the run should end (frame limit reached, quit asked for).</summary>
    bool Running { get; }

    /// <summary>Set by the window once it is on the screen: an error after that is one the player saw.</summary>
    bool WindowShown { get; set; }

    void Step();
}
