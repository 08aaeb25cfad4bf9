namespace Zarvo.Platform;

public delegate void TrackEntryDelegate(TrackEntry entry);

public delegate void TrackEntryEventDelegate(TrackEntry entry, Event e);

/// <summary>
/// One animation played on a track: the current one, or one queued to follow it. Times are in
/// seconds of game time, scaled by the figure's and the entry's time scale.
/// </summary>
/// <remarks>
/// Entries are recycled: once nothing of its state refers to an entry any more (it is not
/// current, not queued, not fading out and not being faded from), the state takes it back at its
/// next advance and hands it out again for a later animation. Use an entry in the frame it was
/// returned or raised in, and ask the state again (<see cref="AnimationState.GetCurrent"/>) in a
/// later frame: do not keep entries across frames.
/// </remarks>
public sealed class TrackEntry
{
    internal TrackEntry(AnimationState state) => State = state;

    // Makes a new or recycled entry ready to play: every field as a freshly made entry has it.
    internal void Reset(int trackIndex, Animation animation, bool loop, float mixDuration)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        MixDuration = mixDuration;
        TrackTime = 0;
        TimeScale = 1;
        MixTime = 0;
        MixingFrom = null;
        Next = null;
        Delay = 0;
        Begun = false;
        Pooled = false;
    }

    public AnimationState State { get; }
    public int TrackIndex { get; private set; }
    public Animation Animation { get; private set; } = null!;

    /// <summary>The animation's name (same as <c>Animation.Name</c>).</summary>
    public string Name => Animation.Name;

    public bool Loop { get; set; }

    /// <summary>
    /// Seconds since this entry started playing. Negative while an entry queued on an empty track
    /// still waits out its delay.
    /// </summary>
    public float TrackTime { get; set; }

    /// <summary>Where the playhead is within the animation: wrapped for a loop, held at the end for a one-shot.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation.Duration;
            if (TrackTime <= 0) return 0;
            if (Loop) return d > 0 ? TrackTime % d : 0;
            return TrackTime < d ? TrackTime : d;
        }
    }

    /// <summary>A one-shot that has reached its end (it holds its last pose until replaced or cleared).</summary>
    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;

    /// <summary>Speed of this entry relative to the figure.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>Seconds over which this entry fades in over what the track showed before.</summary>
    public float MixDuration { get; set; }

    /// <summary>Seconds of the fade so far.</summary>
    public float MixTime { get; internal set; }

    /// <summary>The entry this one is fading in over, while the fade lasts.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>
    /// For a queued entry: the previous entry's track time at which this one begins (worked out
    /// when it was queued).
    /// </summary>
    public float Delay { get; internal set; }

    /// <summary>Whether this entry is what its track plays now.</summary>
    public bool IsCurrent => State.GetCurrent(TrackIndex) == this;

    // Events at time 0 must fire on the first advance, so the first one starts below zero.
    internal bool Begun;

    // In the state's pool (or waiting to go there): nothing of the state refers to it.
    internal bool Pooled;

    public override string ToString() => $"{Animation.Name} (track {TrackIndex}{(Loop ? ", loop" : "")})";
}
