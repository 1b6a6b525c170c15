namespace Vantrel.Engine.Tweening;

/// <summary>
/// Sequence timelines. A sequence is rendered by moving a play head over its timeline: each frame the
/// segment from the previous position to the new one is walked in play order, callback steps inside the
/// segment run once, and every item tween the segment touches is put at its own local time. Tweens keep
/// the start values they read when the play head first reached them, so moving the head backwards
/// (yoyo loops) or jumping it (restart loops, completion) lands on the same states.
/// </summary>
public sealed partial class TweenRunner
{
    /// <summary>Creates an empty sequence; fill it before the next frame, then it plays by itself.</summary>
    public Sequence Sequence()
    {
        int idx = AllocSlot(TweenKind.Sequence, 0f, null, null);
        _hot[idx].Flags |= SlotFlags.Sequence;
        _cold[idx].Sequence = RentSequence();
        return new Sequence(this, idx, _hot[idx].Generation);
    }

    internal void AddTween(int seq, int seqGeneration, Tween tween, SequencePlacement placement, float at)
    {
        SequenceData data = Editable(seq, seqGeneration);
        if (tween.Runner != this)
        {
            if (tween.Runner is null)
            {
                // A tween that was never made (missing target) leaves no gap in the timeline.
                return;
            }

            throw new ArgumentException("the tween belongs to another world", nameof(tween));
        }

        int child = tween.Index;
        if (!IsLive(child, tween.Generation))
        {
            return;
        }

        ref TweenHot ch = ref _hot[child];
        ref TweenCold cc = ref _cold[child];
        if (child == seq)
        {
            throw new ArgumentException("a sequence cannot hold itself", nameof(tween));
        }

        if ((ch.Flags & SlotFlags.Nested) != 0)
        {
            throw new InvalidOperationException("the tween already belongs to a sequence");
        }

        if ((ch.Flags & SlotFlags.Started) != 0 || cc.DelayElapsed > 0f)
        {
            throw new InvalidOperationException("the tween is already running; add tweens to a sequence right after making them");
        }

        if (cc.Loops < 0)
        {
            throw new ArgumentException("an endless tween cannot be part of a sequence", nameof(tween));
        }

        float length = cc.Delay + (ch.Duration * cc.Loops);
        float start = placement switch
        {
            SequencePlacement.Append => data.AppendAt,
            SequencePlacement.Join => data.LastAppendAt,
            _ => Math.Max(0f, at),
        };

        ch.Flags |= SlotFlags.Nested;
        ch.Flags &= ~SlotFlags.Paused;
        cc.Parent = seq;
        cc.Length = length;
        cc.LocalTime = -1f;
        _entriesDirty = true;
        data.Items.Add(new SequenceItem { At = start, Length = length, Slot = child });
        if (placement != SequencePlacement.Join)
        {
            data.LastAppendAt = start;
        }

        if (placement == SequencePlacement.Append)
        {
            data.AppendAt = start + length;
        }

        Lengthen(seq, start + length);
    }

    internal void AddInterval(int seq, int seqGeneration, float seconds)
    {
        SequenceData data = Editable(seq, seqGeneration);
        data.LastAppendAt = data.AppendAt;
        data.AppendAt += Math.Max(0f, seconds);
        Lengthen(seq, data.AppendAt);
    }

    internal void AddCallback(int seq, int seqGeneration, float? at, Action? callback, Action<object>? withState, object? state)
    {
        SequenceData data = Editable(seq, seqGeneration);
        float start = at is { } a ? Math.Max(0f, a) : data.AppendAt;
        data.Items.Add(new SequenceItem { At = start, Slot = -1, Callback = callback, CallbackWithState = withState, State = state });
        data.LastAppendAt = start;
        Lengthen(seq, start);
    }

    private SequenceData Editable(int seq, int generation)
    {
        if (!IsLive(seq, generation))
        {
            throw new InvalidOperationException("the sequence has ended");
        }

        ref TweenHot h = ref _hot[seq];
        if ((h.Flags & (SlotFlags.Started | SlotFlags.Nested)) != 0 || _cold[seq].DelayElapsed > 0f)
        {
            throw new InvalidOperationException("a sequence cannot change once it is running or part of another sequence");
        }

        return _cold[seq].Sequence!;
    }

    private void Lengthen(int seq, float end)
    {
        ref TweenHot h = ref _hot[seq];
        if (end > h.Duration)
        {
            h.Duration = end;
            h.InvDuration = 1f / end;
        }
    }

    // --- playing ---

    private void AdvanceSequence(int idx, float dt)
    {
        ref TweenHot h = ref _hot[idx];
        ref TweenCold c = ref _cold[idx];
        int loops = c.Loops;
        float d = h.Duration;
        bool finished;
        int pass;
        float within;
        if (d <= 0f)
        {
            // An empty or zero-length timeline plays once on its first update, whatever its loops.
            finished = true;
            pass = 0;
            within = 0f;
            c.Loops = 1;
        }
        else
        {
            double total = (c.CompletedLoops * (double)d) + h.Time + dt;
            long p = (long)((total + TimeEpsilon) / d);
            within = (float)Math.Max(0.0, total - (p * (double)d));
            if (within > d)
            {
                within = d;
            }
            finished = loops >= 0 && p >= loops;
            if (finished)
            {
                p = loops - 1;
                within = d;
            }

            pass = (int)Math.Min(p, int.MaxValue);
        }

        if (!SequenceMoveTo(idx, pass, within, fire: true))
        {
            return;
        }

        FireUpdate(idx);
        if (finished && IsLiveSlot(idx))
        {
            Finish(idx, jump: false);
        }
    }

    /// <summary>
    /// Moves a started sequence to <paramref name="within"/> seconds into loop <paramref name="pass"/>,
    /// crossing the loops in between one by one. False when a callback ended the sequence on the way.
    /// </summary>
    private bool SequenceMoveTo(int idx, int pass, float within, bool fire)
    {
        int generation = _hot[idx].Generation;
        while (true)
        {
            int current = _cold[idx].CompletedLoops;
            float d = _hot[idx].Duration;
            if (current == pass)
            {
                return SequenceSegment(idx, current, within, fire);
            }

            bool forward = current < pass;
            if (!SequenceSegment(idx, current, forward ? d : 0f, fire) || !IsLive(idx, generation))
            {
                return false;
            }

            ref TweenCold c = ref _cold[idx];
            SequenceData data = c.Sequence!;
            c.CompletedLoops = forward ? current + 1 : current - 1;
            _hot[idx].Time = forward ? 0f : d;
            if (c.LoopType != LoopType.Yoyo)
            {
                // A restart puts everything back at the other end of the timeline without running callbacks.
                float to = forward ? 0f : d;
                float from = data.PreviousX;
                data.PreviousX = to;
                data.Fresh = true;
                if (!RenderRange(idx, generation, from, to, inclusiveStart: false, fire: false))
                {
                    return false;
                }
            }
        }
    }

    /// <summary>Moves the play head within one loop.</summary>
    private bool SequenceSegment(int idx, int pass, float within, bool fire)
    {
        ref TweenHot h = ref _hot[idx];
        ref TweenCold c = ref _cold[idx];
        SequenceData data = c.Sequence!;
        h.Time = within;
        float d = h.Duration;
        float x = d > 0f ? within / d : 1f;
        if (c.LoopType == LoopType.Yoyo && (pass & 1) != 0)
        {
            x = 1f - x;
        }

        if (h.Ease != Ease.Linear)
        {
            x = Easing.Evaluate(h.Ease, x);
        }

        x = Math.Clamp(x * d, 0f, d);
        float from = data.PreviousX;
        bool inclusive = data.Fresh;
        data.PreviousX = x;
        data.Fresh = false;
        return RenderRange(idx, h.Generation, from, x, inclusive, fire);
    }

    /// <summary>
    /// Walks the timeline from <paramref name="from"/> to <paramref name="to"/>: forwards in start order,
    /// backwards in reverse order, so that on a shared target the item nearest the play head writes last.
    /// A callback step runs when the head crosses it; the window is shifted by the time epsilon the same
    /// way on every segment, so a step is never run twice nor missed by rounding.
    /// </summary>
    private bool RenderRange(int idx, int generation, float from, float to, bool inclusiveStart, bool fire)
    {
        SequenceData data = _cold[idx].Sequence!;
        List<SequenceItem> items = data.Items;
        if (to >= from)
        {
            float lo = inclusiveStart ? from - TimeEpsilon : from + TimeEpsilon;
            float hi = to + TimeEpsilon;
            for (int i = 0; i < items.Count; i++)
            {
                SequenceItem item = items[i];
                if (item.At > hi)
                {
                    break;
                }

                if (item.IsCallback)
                {
                    if (fire && item.At > lo)
                    {
                        RunCallback(item);
                        if (!IsLive(idx, generation))
                        {
                            return false;
                        }
                    }
                }
                else if (item.At + item.Length >= from)
                {
                    SetChildTime(item.Slot, to - item.At, fire);
                    if (!IsLive(idx, generation))
                    {
                        return false;
                    }
                }
            }
        }
        else
        {
            float hi = inclusiveStart ? from + TimeEpsilon : from - TimeEpsilon;
            float lo = to - TimeEpsilon;
            for (int i = items.Count - 1; i >= 0; i--)
            {
                SequenceItem item = items[i];
                if (item.IsCallback)
                {
                    if (fire && item.At >= lo && item.At < hi)
                    {
                        RunCallback(item);
                        if (!IsLive(idx, generation))
                        {
                            return false;
                        }
                    }
                }
                else if (item.At <= from && item.At + item.Length >= to)
                {
                    SetChildTime(item.Slot, to - item.At, fire);
                    if (!IsLive(idx, generation))
                    {
                        return false;
                    }
                }
            }
        }

        return true;
    }

    private static void RunCallback(in SequenceItem item)
    {
        item.Callback?.Invoke();
        item.CallbackWithState?.Invoke(item.State!);
    }

    /// <summary>Puts an item of a sequence at <paramref name="localTime"/> seconds of its own (delay and loops included).</summary>
    private void SetChildTime(int child, float localTime, bool fire)
    {
        ref TweenHot h = ref _hot[child];
        if ((h.Flags & SlotFlags.Live) == 0)
        {
            return;
        }

        GameObject? owner = _refs[child].Owner;
        if (owner is not null && owner.IsDestroyed)
        {
            return;
        }

        ref TweenCold c = ref _cold[child];
        float length = c.Length;
        float lt = localTime >= length - TimeEpsilon ? length : Math.Max(0f, localTime);
        float previous = c.LocalTime;
        c.LocalTime = lt;
        if ((h.Flags & SlotFlags.Started) == 0)
        {
            if (lt < c.Delay)
            {
                return;
            }

            StartItem(child);
        }

        ref TweenHot hh = ref _hot[child];
        ref TweenCold cc = ref _cold[child];
        float local = Math.Max(0f, lt - cc.Delay);
        float d = hh.Duration;
        int loops = Math.Max(1, cc.Loops);
        int pass;
        float within;
        if (d <= 0f || lt >= length)
        {
            // At its end exactly, whatever the rounding of the subtraction above.
            pass = loops - 1;
            within = d;
        }
        else
        {
            pass = (int)(local / d);
            within = local - (pass * d);
            if (pass >= loops)
            {
                pass = loops - 1;
                within = d;
            }
        }

        if ((hh.Flags & SlotFlags.Sequence) != 0)
        {
            int generation = hh.Generation;
            if (!SequenceMoveTo(child, pass, within, fire) || !IsLive(child, generation))
            {
                return;
            }
        }
        else
        {
            RenderTween(child, pass, within);
        }

        if (fire)
        {
            FireUpdate(child);
            if (previous < length && lt >= length)
            {
                FireComplete(child);
            }
        }
    }
}

internal enum SequencePlacement
{
    Append,
    Join,
    Insert,
}
