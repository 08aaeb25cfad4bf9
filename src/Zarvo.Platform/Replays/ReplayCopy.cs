namespace Zarvo.Platform;

/// <summary>
/// A finished run's replay, made once by whichever thread asks first: the file writer's, soon after
/// the goal, or the game's, if it needs the run before then. What it knows of the run without the
/// copy (its scene and outcome) is at hand at once.
/// </summary>
public sealed class ReplayCopy
{
    private readonly object _gate = new();
    private Func<Replay>? _make;
    private Replay? _made;

    public ReplayCopy(string scene, ReplayOutcome outcome, Func<Replay> make)
    {
        Scene = scene;
        Outcome = outcome;
        _make = make;
    }

    /// <summary>A replay already made.</summary>
    public ReplayCopy(Replay made)
    {
        Scene = made.Scene;
        Outcome = made.Outcome;
        _made = made;
    }

    public string Scene { get; }
    public ReplayOutcome Outcome { get; }

    /// <summary>Whether the replay has been made.</summary>
    public bool Made => Volatile.Read(ref _made) is not null;

    /// <summary>The replay: made now if no thread has made it yet, else the one made.</summary>
    public Replay Value
    {
        get
        {
            if (Volatile.Read(ref _made) is { } made) return made;
            lock (_gate)
            {
                if (_made is null)
                {
                    Volatile.Write(ref _made, _make!());
                    _make = null;
                }
                return _made!;
            }
        }
    }
}
