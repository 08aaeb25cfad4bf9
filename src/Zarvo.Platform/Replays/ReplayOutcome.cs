namespace Zarvo.Platform;

/// <summary>How a run ended: what a replay claims, and what re-running it gives.</summary>
public readonly record struct ReplayOutcome(bool Finished, int Stars, int Coins, double Time, long GoalFrame)
{
    /// <summary>A run that has not reached its goal (yet).</summary>
    public static ReplayOutcome Unfinished(int stars = 0, int coins = 0) => new(false, stars, coins, 0, -1);

    /// <summary>More stars win, then the shorter time; an unfinished run never beats a finished one.</summary>
    public bool IsBetterThan(in ReplayOutcome other)
    {
        if (Finished != other.Finished) return Finished;
        if (!Finished) return false;
        if (Stars != other.Stars) return Stars > other.Stars;
        return Time < other.Time;
    }
}

/// <summary>
/// Where the hero stood in one frame of a run, and how it looked: what a ghost needs to run it again.
/// <paramref name="Angle"/> is its turn about z in radians (a mode's capsule tilts; a level's hero never does);
/// <paramref name="Carried"/> tells that it still rides in what carried it as the scene began (the launch's
/// character in its capsule), so the ghost shows that around it.
/// </summary>
public readonly record struct GhostPose(float X, float Y, float ScaleX, byte Animation, float Angle = 0f, bool Carried = false);
