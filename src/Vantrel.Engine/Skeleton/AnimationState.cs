namespace Vantrel.Engine.Skeleton;

/// <summary>
/// One animation playing (or queued) on a track, with its times and the mix from the entry it replaced.
/// Entries are pooled by their state: once an entry has left its track (replaced and mixed out, cleared or
/// emptied) it is reused for a later animation, so hold one only while it plays.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int timelineCapacity)
    {
        KeyHints = new int[timelineCapacity];
        MixAlphas = new float[timelineCapacity];
        KeyedByMixingTo = new bool[timelineCapacity];
        Animation = AnimationState.EmptyAnimation;
    }

    /// <summary>Makes a pooled entry new again for another animation.</summary>
    internal void Reset(int trackIndex, Animation animation, bool loop, float mixDuration)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        MixDuration = mixDuration;
        MixTime = 0f;
        TimeScale = 1f;
        TrackTime = 0f;
        Delay = 0f;
        MixingFrom = null;
        MixingTo = null;
        Next = null;
        Complete = null;
        int timelines = animation.Timelines.Length;
        if (KeyHints.Length < timelines)
        {
            KeyHints = new int[timelines];
            MixAlphas = new float[timelines];
            KeyedByMixingTo = new bool[timelines];
        }
        else
        {
            Array.Clear(KeyHints, 0, timelines);
        }
    }

    /// <summary>Per timeline, the key found on the last apply.</summary>
    internal int[] KeyHints { get; private set; }

    /// <summary>Per timeline, the weight while this entry fades out under another.</summary>
    internal float[] MixAlphas { get; private set; }

    /// <summary>Per timeline, whether <see cref="MixingTo"/>'s animation keys the same property (set with it).</summary>
    internal bool[] KeyedByMixingTo { get; private set; }

    public int TrackIndex { get; private set; }

    public Animation Animation { get; private set; }

    public bool Loop { get; set; }

    /// <summary>Seconds over which this entry fades in over the one it replaced; 0 switches on the next apply.</summary>
    public float MixDuration { get; set; }

    /// <summary>Seconds of the mix done so far.</summary>
    public float MixTime { get; internal set; }

    /// <summary>Speed of this entry, multiplied with the state's.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds this entry has played (scaled).</summary>
    public float TrackTime { get; set; }

    /// <summary>For a queued entry: seconds after the previous entry's end (of its current loop) before it starts.</summary>
    public float Delay { get; set; }

    /// <summary>The entry being faded out under this one, if the mix is not over.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry this one fades out under, while it is a <see cref="MixingFrom"/>.</summary>
    public TrackEntry? MixingTo { get; internal set; }

    /// <summary>An entry queued with <see cref="AnimationState.AddAnimation(int, string, bool, float)"/> to follow this one.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>Whether this entry fades its track out (set by <see cref="AnimationState.SetEmptyAnimation"/>).</summary>
    public bool IsEmpty => Animation == AnimationState.EmptyAnimation;

    /// <summary>A one-shot entry reached its end (it keeps showing its last frame).</summary>
    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;

    /// <summary>How far the mix has come, 0 to 1 (1 when nothing is mixing).</summary>
    public float MixWeight => MixingFrom is null || MixDuration <= 0f ? 1f : MathF.Min(1f, MixTime / MixDuration);

    /// <summary>The time within the animation: wrapped for a loop, held at the end for a one-shot.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            if (d <= 0f)
            {
                return 0f;
            }

            if (Loop)
            {
                float t = Remainder(TrackTime, d);
                return t < 0f ? t + d : t;
            }

            return MathF.Min(TrackTime, d);
        }
    }

    /// <summary>
    /// <paramref name="t"/> % <paramref name="d"/> (for <paramref name="d"/> &gt; 0), to the bit. The float remainder
    /// of the C library takes a step per bit of the quotient, so a loop that has played for a long time pays
    /// on every apply; in doubles the product and difference of the usual case are exact.
    /// </summary>
    private static float Remainder(float t, float d)
    {
        if (t >= 0f)
        {
            if (t < d)
            {
                return t;
            }

            double q = Math.Truncate((double)t / d);
            if (q < 536870912.0)
            {
                // q·d fits the 53 bits of a double while q < 2^29, so r is exact; a quotient rounded up to the
                // next whole number leaves r one d below zero.
                double r = t - (q * d);
                return (float)(r < 0.0 ? r + d : r);
            }
        }

        return t % d;
    }

    /// <summary>Raised when a one-shot reaches its end, and at the end of each loop of a looping entry.</summary>
    public event Action<TrackEntry>? Complete;

    internal void RaiseComplete() => Complete?.Invoke(this);

    public override string ToString() => Animation.Name;
}

/// <summary>
/// Plays animations on numbered tracks and poses a skeleton with them. Tracks apply lowest first; a higher
/// track replaces what it keys and leaves the rest. A new animation on a track fades in over the previous
/// one for its mix duration. Applying starts from the setup pose, so whatever no track keys shows its setup.
/// </summary>
public sealed class AnimationState
{
    /// <summary>The animation of <see cref="SetEmptyAnimation"/>: keys nothing, lasts no time.</summary>
    internal static readonly Animation EmptyAnimation = new("<empty>", [], 0, 0f);

    private TrackEntry?[] _tracks = new TrackEntry?[4];
    private readonly Stack<TrackEntry> _pool = new(PooledEntries);
    private readonly int _timelineCapacity;

    public AnimationState(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;

        // Every entry's per-timeline arrays fit any animation of the skeleton, so a reused entry never grows.
        for (int i = 0; i < data.Animations.Count; i++)
        {
            _timelineCapacity = Math.Max(_timelineCapacity, data.Animations[i].Timelines.Length);
        }

        // Enough for two tracks, each mixing from the one before and with one queued: the first
        // animations of a character make no garbage in the middle of a clip.
        for (int i = 0; i < PooledEntries; i++)
        {
            _pool.Push(new TrackEntry(_timelineCapacity));
        }
    }

    private const int PooledEntries = 6;

    private TrackEntry NewEntry(int track, Animation animation, bool loop, float mixDuration)
    {
        TrackEntry entry = _pool.Count > 0 ? _pool.Pop() : new TrackEntry(_timelineCapacity);
        entry.Reset(track, animation, loop, mixDuration);
        return entry;
    }

    /// <summary>Returns an entry, the entries it was mixing from and its queue to the pool.</summary>
    private void Release(TrackEntry? entry)
    {
        while (entry is not null)
        {
            TrackEntry? below = entry.MixingFrom;
            for (TrackEntry? queued = entry.Next; queued is not null;)
            {
                TrackEntry? after = queued.Next;
                Recycle(queued);
                queued = after;
            }

            Recycle(entry);
            entry = below;
        }
    }

    private void Recycle(TrackEntry entry)
    {
        entry.Reset(entry.TrackIndex, EmptyAnimation, false, 0f);
        _pool.Push(entry);
    }

    public SkeletonData Data { get; }

    /// <summary>Speed of every track.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Mix duration given to new entries (seconds).</summary>
    public float DefaultMix { get; set; } = 0.2f;

    /// <summary>Number of track places; every track in use has an index below it.</summary>
    public int TrackCount => _tracks.Length;

    public TrackEntry? GetCurrent(int track) => (uint)track < (uint)_tracks.Length ? _tracks[track] : null;

    /// <summary>Finds an animation by name; throws naming the skeleton and the animation when there is none.</summary>
    public Animation FindAnimation(string name) => Data.GetAnimation(name);

    /// <summary>Plays the named animation on a track at once, mixing from what the track showed.</summary>
    /// <exception cref="ArgumentException">The skeleton has no animation of that name.</exception>
    public TrackEntry SetAnimation(int track, string animationName, bool loop) =>
        SetAnimation(track, Data.GetAnimation(animationName), loop);

    public TrackEntry SetAnimation(int track, Animation animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        TrackEntry entry = NewEntry(track, animation, loop, DefaultMix);
        SetCurrent(track, entry);
        return entry;
    }

    /// <summary>
    /// Queues an animation to start when the current entry's animation ends (plus <paramref name="delay"/>);
    /// on an empty track it starts at once.
    /// </summary>
    public TrackEntry AddAnimation(int track, string animationName, bool loop, float delay = 0f)
    {
        Animation animation = Data.GetAnimation(animationName);
        TrackEntry? last = GetCurrent(track);
        if (last is null)
        {
            return SetAnimation(track, animation, loop);
        }

        while (last.Next is not null)
        {
            last = last.Next;
        }

        TrackEntry entry = NewEntry(track, animation, loop, DefaultMix);
        entry.Delay = delay;
        last.Next = entry;
        return entry;
    }

    /// <summary>Fades whatever the track shows out over <paramref name="mixDuration"/>, leaving the tracks below.</summary>
    public TrackEntry SetEmptyAnimation(int track, float mixDuration)
    {
        TrackEntry entry = NewEntry(track, EmptyAnimation, false, mixDuration);
        SetCurrent(track, entry);
        return entry;
    }

    /// <summary>Empties a track at once, without a mix.</summary>
    public void ClearTrack(int track)
    {
        if ((uint)track < (uint)_tracks.Length)
        {
            Release(_tracks[track]);
            _tracks[track] = null;
        }
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Length; i++)
        {
            ClearTrack(i);
        }
    }

    private void SetCurrent(int track, TrackEntry entry)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        if (track >= _tracks.Length)
        {
            Array.Resize(ref _tracks, Math.Max(track + 1, _tracks.Length * 2));
        }

        TrackEntry? previous = _tracks[track];
        if (previous is not null)
        {
            // Mixing from an empty entry that holds nothing fades the new animation in over the tracks below.
            // What was queued after the previous entry will never play (unless it is the entry starting now).
            TrackEntry? queued = previous.Next;
            previous.Next = null;
            while (queued is not null && queued != entry)
            {
                TrackEntry? after = queued.Next;
                queued.Next = null;
                Recycle(queued);
                queued = after;
            }

            entry.MixingFrom = previous;
            previous.MixingTo = entry;
            Timeline[] timelines = previous.Animation.Timelines;
            bool[] keyed = previous.KeyedByMixingTo;
            for (int t = 0; t < timelines.Length; t++)
            {
                keyed[t] = entry.Animation.Keys(timelines[t].PropertyId);
            }
        }

        _tracks[track] = entry;
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds (times the state's time scale).</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;

        // Completion handlers may set animations (and grow the track array), so the array is read afresh.
        for (int i = 0; i < _tracks.Length; i++)
        {
            TrackEntry? current = _tracks[i];
            if (current is null)
            {
                continue;
            }

            // A queued entry starts once its predecessor's animation (and its delay) has played out.
            TrackEntry? next = current.Next;
            if (next is not null)
            {
                float end = current.Animation.Duration + next.Delay;
                if (current.Loop && current.Animation.Duration > 0f)
                {
                    end = (MathF.Floor(current.TrackTime / current.Animation.Duration) + 1f) * current.Animation.Duration + next.Delay;
                }

                if (current.TrackTime + (delta * current.TimeScale) >= end)
                {
                    SetCurrent(i, next);
                    current = next;
                }
            }

            if (current.MixingFrom is not null)
            {
                UpdateMixingFrom(this, current, delta);
            }

            // An empty entry that has nothing left to fade out leaves the track empty.
            if (current.IsEmpty && current.MixingFrom is null)
            {
                _tracks[i] = null;
                Release(current);
                continue;
            }

            Advance(current, delta * current.TimeScale);
        }
    }

    private static void UpdateMixingFrom(AnimationState state, TrackEntry to, float delta)
    {
        TrackEntry from = to.MixingFrom!;
        if (from.MixingFrom is not null)
        {
            UpdateMixingFrom(state, from, delta);
        }

        // The entry mixed from is dropped only after it was applied at least once, so a mix of 0 still takes a frame.
        // At full weight the entry covers everything under it, so the whole chain below goes.
        if (to.MixTime > 0f && to.MixTime >= to.MixDuration)
        {
            to.MixingFrom = null;
            from.MixingTo = null;
            state.Release(from);
            return;
        }

        // The mix runs on the state's time, so an entry slowed down (or frozen) by its own time scale still
        // finishes its cross-fade on schedule.
        Advance(from, delta * from.TimeScale);
        to.MixTime += delta;
    }

    private static void Advance(TrackEntry entry, float delta)
    {
        if (delta <= 0f)
        {
            return;
        }

        float before = entry.TrackTime;
        float after = before + delta;
        entry.TrackTime = after;
        float d = entry.Animation.Duration;
        if (entry.Loop)
        {
            // A long step that crosses several loops reports each of them.
            if (d > 0f)
            {
                for (float n = MathF.Floor(after / d) - MathF.Floor(before / d); n > 0f; n--)
                {
                    entry.RaiseComplete();
                }
            }
        }
        else if (before < d ? after >= d : before == 0f && d == 0f)
        {
            entry.RaiseComplete();
        }
    }

    /// <summary>Poses the skeleton: setup pose first, then every track from the lowest, each with its mixes.</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        skeleton.SetToSetupPose();
        TrackEntry?[] tracks = _tracks;
        for (int i = 0; i < tracks.Length; i++)
        {
            TrackEntry? entry = tracks[i];
            if (entry is not null)
            {
                ApplyEntry(skeleton, entry);
            }
        }
    }

    /// <summary>
    /// Applies an entry after the entries it mixes from. A property is blended by the entry's own weight
    /// times, for each entry it is fading out under, 1 when that entry keys the property too (it will blend
    /// over this value itself) and else one minus that entry's weight (fading back to what lies below).
    /// </summary>
    private static void ApplyEntry(Skeleton skeleton, TrackEntry entry)
    {
        if (entry.MixingFrom is not null)
        {
            ApplyEntry(skeleton, entry.MixingFrom);
        }

        float weight = entry.MixWeight;
        float time = entry.AnimationTime;
        TrackEntry? to = entry.MixingTo;
        if (to is null)
        {
            entry.Animation.Apply(skeleton, time, weight, null, entry.KeyHints);
            return;
        }

        // Weights per timeline in one pass of their own, so the apply loops stay small.
        float[] alphas = entry.MixAlphas;
        bool[] keyed = entry.KeyedByMixingTo;
        float faded = weight * (1f - to.MixWeight);
        int n = entry.Animation.Timelines.Length;
        for (int t = 0; t < n; t++)
        {
            alphas[t] = keyed[t] ? weight : faded;
        }

        // Entries fading in over the one this fades under: each fades back what it does not key.
        for (TrackEntry? above = to.MixingTo; above is not null; above = above.MixingTo)
        {
            Timeline[] timelines = entry.Animation.Timelines;
            float aboveFade = 1f - above.MixWeight;
            for (int t = 0; t < n; t++)
            {
                if (!above.Animation.Keys(timelines[t].PropertyId))
                {
                    alphas[t] *= aboveFade;
                }
            }
        }

        entry.Animation.Apply(skeleton, time, weight, alphas, entry.KeyHints);
    }
}
