namespace Zarvo.Platform;

/// <summary>
/// Plays animations of one skeleton on tracks. Tracks are applied in order, so a higher track
/// plays over a lower one and wins for every bone and slot it keys; what it does not key shows
/// through. Each track plays one entry and may hold a queue of entries to follow it.
/// </summary>
public sealed class AnimationState
{
    private sealed class Track
    {
        public TrackEntry? Current;
        // An entry cleared off the track that still fades out over what lies beneath.
        public TrackEntry? Fading;
        public float FadeTime;
        public float FadeDuration;
    }

    private Track[] _tracks = [new Track(), new Track()];
    private bool _detached;

    // Entries let go of since the last advance (some may still be referred to: checked then), and
    // entries free for reuse. Recycling waits for the next advance so an entry handed to a
    // listener or returned to a caller stays what it was for the rest of the frame.
    private readonly List<TrackEntry> _dropped = new(8);
    private readonly Stack<TrackEntry> _pool = new(SpareEntries);

    // Entries made with the state: a figure that plays, fades and queues on its tracks in play
    // reuses these instead of making its first ones then.
    private const int SpareEntries = 8;

    public AnimationState(SkeletonData data)
    {
        Data = data;
        DefaultMix = data.DefaultMix;
        for (var i = 0; i < SpareEntries; i++) _pool.Push(new TrackEntry(this));
    }

    public SkeletonData Data { get; }

    /// <summary>Fade in seconds given to each new entry (from the skeleton file; 0 snaps).</summary>
    public float DefaultMix { get; set; }

    /// <summary>Speed of every track.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>An entry became what its track plays.</summary>
    public event TrackEntryDelegate? Start;

    /// <summary>An entry stopped being what its track plays (replaced or cleared).</summary>
    public event TrackEntryDelegate? End;

    /// <summary>An entry reached the end of its animation: once for a one-shot, every cycle for a loop.</summary>
    public event TrackEntryDelegate? Complete;

    /// <summary>The playhead passed a keyed event; raised once per pass, every cycle of a loop.</summary>
    public event TrackEntryEventDelegate? Event;

    /// <summary>Replaces whatever the track plays (and its queue) with the named animation.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) =>
        SetAnimation(trackIndex, Data.GetAnimation(animationName), loop);

    public TrackEntry SetAnimation(int trackIndex, Animation animation, bool loop)
    {
        var track = GetTrack(trackIndex);
        var current = track.Current;
        TrackEntry? from;
        if (current is not null)
        {
            DropQueue(current);
            Drop(current.MixingFrom);
            // An entry still waiting out its delay was never shown: fade from what was.
            from = current.TrackTime >= 0 ? current : current.MixingFrom;
        }
        else
        {
            from = track.Fading;
        }
        Drop(current);
        Drop(track.Fading);
        track.Fading = null;

        var entry = Obtain(trackIndex, animation, loop);
        entry.MixingFrom = from;
        if (from is not null)
        {
            Drop(from.MixingFrom);
            from.MixingFrom = null;
        }
        track.Current = entry;
        if (current is not null) End?.Invoke(current);
        if (track.Current == entry) Start?.Invoke(entry);
        return entry;
    }

    /// <summary>
    /// Queues the named animation after the last entry of the track. A delay of 0 starts it when
    /// the entry before it ends its current cycle; a positive delay starts it that many seconds
    /// after the entry before it started; a negative one that many seconds before the cycle ends.
    /// On an empty track it starts after the delay.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay) =>
        AddAnimation(trackIndex, Data.GetAnimation(animationName), loop, delay);

    public TrackEntry AddAnimation(int trackIndex, Animation animation, bool loop, float delay)
    {
        if (float.IsNaN(delay) || float.IsInfinity(delay)) throw new ArgumentOutOfRangeException(nameof(delay), delay, "the delay must be a finite number of seconds");
        var track = GetTrack(trackIndex);
        var last = track.Current;
        if (last is null)
        {
            var first = SetAnimation(trackIndex, animation, loop);
            first.TrackTime = -MathF.Max(0, delay);
            return first;
        }
        while (last.Next is not null) last = last.Next;

        var entry = Obtain(trackIndex, animation, loop);
        if (delay > 0)
        {
            entry.Delay = delay;
        }
        else
        {
            var d = last.Animation.Duration;
            float cycleEnd;
            if (last != track.Current) cycleEnd = d;
            else if (last.Loop && d > 0) cycleEnd = (MathF.Floor(MathF.Max(0, last.TrackTime) / d) + 1) * d;
            else cycleEnd = MathF.Max(d, last.TrackTime);
            entry.Delay = MathF.Max(0, cycleEnd + delay);
        }
        last.Next = entry;
        return entry;
    }

    /// <summary>Stops what the track plays and drops its queue; the pose fades back over the default mix.</summary>
    public void ClearTrack(int trackIndex)
    {
        if (trackIndex < 0 || trackIndex >= _tracks.Length) return;
        var track = _tracks[trackIndex];
        var current = track.Current;
        if (current is null) return;
        DropQueue(current);
        Drop(current);
        Drop(current.MixingFrom);
        Drop(track.Fading);
        track.Current = null;
        track.Fading = current.TrackTime >= 0 ? current : current.MixingFrom;
        track.FadeTime = 0;
        track.FadeDuration = DefaultMix;
        if (track.FadeDuration <= 0) track.Fading = null;
        if (track.Fading is not null)
        {
            Drop(track.Fading.MixingFrom);
            track.Fading.MixingFrom = null;
        }
        End?.Invoke(current);
    }

    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Length; i++) ClearTrack(i);
    }

    /// <summary>What the track plays now, or null.</summary>
    public TrackEntry? GetCurrent(int trackIndex) =>
        trackIndex >= 0 && trackIndex < _tracks.Length ? _tracks[trackIndex].Current : null;

    /// <summary>Advances every track by <paramref name="delta"/> seconds, raising events and starting queued entries.</summary>
    public void Update(float delta)
    {
        if (_detached) return;
        Recycle();
        if (!(delta > 0)) return;
        delta *= TimeScale;
        if (!(delta > 0)) return;
        for (var i = 0; i < _tracks.Length; i++)
        {
            var track = _tracks[i];
            if (track.Fading is not null)
            {
                track.Fading.TrackTime += delta * track.Fading.TimeScale;
                track.FadeTime += delta;
                if (track.FadeTime >= track.FadeDuration)
                {
                    Drop(track.Fading);
                    track.Fading = null;
                }
            }
            var entry = track.Current;
            if (entry is null) continue;

            if (entry.MixTime < entry.MixDuration)
            {
                entry.MixTime += delta;
                if (entry.MixingFrom is not null) entry.MixingFrom.TrackTime += delta * entry.MixingFrom.TimeScale;
            }
            if (entry.MixTime >= entry.MixDuration && entry.MixingFrom is not null)
            {
                Drop(entry.MixingFrom);
                entry.MixingFrom = null;
            }

            var previous = entry.TrackTime;
            var now = previous + delta * entry.TimeScale;
            entry.TrackTime = now;
            var next = entry.Next;
            var starts = next is not null && now >= next.Delay;
            if (!RaiseEvents(track, entry, previous, starts ? next!.Delay : now)) continue;
            if (!starts || entry.Next != next) continue;

            // The queued entry takes over, keeping the time that ran past its start.
            entry.Next = null;
            next!.TrackTime = now - next.Delay;
            next.MixingFrom = entry;
            Drop(entry.MixingFrom);
            entry.MixingFrom = null;
            track.Current = next;
            End?.Invoke(entry);
            if (track.Current != next || _detached) continue;
            Start?.Invoke(next);
            if (track.Current != next || _detached) continue;
            RaiseEvents(track, next, 0, next.TrackTime);
        }
    }

    // Raises the events and completions an entry passes between two track times. Returns false
    // when a listener replaced or cleared the entry (or the state was rebuilt): stop there.
    private bool RaiseEvents(Track track, TrackEntry entry, float from, float to)
    {
        if (!entry.Begun)
        {
            entry.Begun = true;
            from = MathF.Min(from, -1f);
        }
        var anim = entry.Animation;
        var d = anim.Duration;
        if (to < 0) return true;
        if (!entry.Loop || d <= 0)
        {
            if (from >= d) return true;
            if (!RaiseRange(track, entry, from, MathF.Min(to, d))) return false;
            if (to >= d)
            {
                Complete?.Invoke(entry);
                if (track.Current != entry || _detached) return false;
            }
            return true;
        }

        var cycle = from < 0 ? 0f : MathF.Floor(from / d);
        // A huge step over a tiny loop still raises each cycle's events, within reason.
        for (var guard = 0; guard < 10_000; guard++)
        {
            var start = cycle * d;
            var hi = to - start;
            if (!RaiseRange(track, entry, from - start, MathF.Min(hi, d))) return false;
            if (hi < d) break;
            if (from < start + d)
            {
                Complete?.Invoke(entry);
                if (track.Current != entry || _detached) return false;
            }
            cycle++;
            if (cycle * d > to) break;
        }
        return true;
    }

    private bool RaiseRange(Track track, TrackEntry entry, float after, float upTo)
    {
        var events = entry.Animation.Events;
        for (var k = 0; k < events.Count; k++)
        {
            var e = events[k];
            if (e.Time <= after) continue;
            if (e.Time > upTo) break;
            Event?.Invoke(entry, e);
            if (track.Current != entry || _detached) return false;
        }
        return true;
    }

    /// <summary>Poses the skeleton: setup pose, then each track in order, with the cross-fades in progress.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        for (var i = 0; i < _tracks.Length; i++)
        {
            var track = _tracks[i];
            var entry = track.Current;
            if (entry is not null && entry.TrackTime < 0) entry = null;
            if (entry is null)
            {
                var fading = track.Fading;
                if (fading is null) continue;
                skeleton.SavePose(skeleton.Underlying);
                fading.Animation.Apply(skeleton, fading.AnimationTime);
                skeleton.SavePose(skeleton.Outgoing);
                skeleton.LoadPose(skeleton.Underlying);
                skeleton.BlendFrom(skeleton.Outgoing, MathF.Min(1, track.FadeTime / track.FadeDuration), null);
                continue;
            }

            var alpha = entry.MixDuration > 0 ? MathF.Min(1, entry.MixTime / entry.MixDuration) : 1;
            if (alpha >= 1)
            {
                entry.Animation.Apply(skeleton, entry.AnimationTime);
                continue;
            }
            skeleton.SavePose(skeleton.Underlying);
            if (entry.MixingFrom is { } from) from.Animation.Apply(skeleton, from.AnimationTime);
            skeleton.SavePose(skeleton.Outgoing);
            skeleton.LoadPose(skeleton.Underlying);
            entry.Animation.Apply(skeleton, entry.AnimationTime);
            skeleton.BlendFrom(skeleton.Outgoing, alpha, entry.Animation);
        }
        skeleton.UpdateWorldTransform();
    }

    /// <summary>Cuts this state loose when its figure is rebuilt: listeners and tracks are dropped.</summary>
    internal void Detach()
    {
        _detached = true;
        Start = null;
        End = null;
        Complete = null;
        Event = null;
        foreach (var t in _tracks)
        {
            t.Current = null;
            t.Fading = null;
        }
        // Callers may still hold the old entries: none is handed out again.
        _dropped.Clear();
        _pool.Clear();
    }

    /// <summary>How many entries wait in the pool for reuse (for tests).</summary>
    internal int PooledCount => _pool.Count;

    private TrackEntry Obtain(int trackIndex, Animation animation, bool loop)
    {
        var entry = _pool.Count > 0 ? _pool.Pop() : new TrackEntry(this);
        entry.Reset(trackIndex, animation, loop, DefaultMix);
        return entry;
    }

    // Notes an entry the state may no longer refer to; whether it still does is settled at the
    // next advance.
    private void Drop(TrackEntry? entry)
    {
        if (entry is null || entry.Pooled || _detached) return;
        entry.Pooled = true;
        _dropped.Add(entry);
    }

    private void DropQueue(TrackEntry entry)
    {
        for (var queued = entry.Next; queued is not null; queued = queued.Next) Drop(queued);
        entry.Next = null;
    }

    // Entries that nothing of the state refers to go back to the pool; those still referred to
    // (a dropped entry that became what another fades from, say) are kept out of it.
    private void Recycle()
    {
        if (_dropped.Count == 0) return;
        for (var i = 0; i < _dropped.Count; i++)
        {
            var entry = _dropped[i];
            if (RefersTo(entry)) entry.Pooled = false;
            else _pool.Push(entry);
        }
        _dropped.Clear();
    }

    private bool RefersTo(TrackEntry entry)
    {
        for (var i = 0; i < _tracks.Length; i++)
        {
            var track = _tracks[i];
            if (Chain(track.Fading, entry)) return true;
            for (var e = track.Current; e is not null; e = e.Next)
            {
                if (Chain(e, entry)) return true;
            }
        }
        return false;

        static bool Chain(TrackEntry? from, TrackEntry entry)
        {
            for (var e = from; e is not null; e = e.MixingFrom)
            {
                if (e == entry) return true;
            }
            return false;
        }
    }

    private Track GetTrack(int index)
    {
        if (index < 0 || index > 15) throw new ArgumentOutOfRangeException(nameof(index), index, "track index must be 0 to 15");
        if (index >= _tracks.Length)
        {
            var grown = new Track[index + 1];
            Array.Copy(_tracks, grown, _tracks.Length);
            for (var i = _tracks.Length; i < grown.Length; i++) grown[i] = new Track();
            _tracks = grown;
        }
        return _tracks[index];
    }
}
