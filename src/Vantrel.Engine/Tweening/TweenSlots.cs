using System.Numerics;

namespace Vantrel.Engine.Tweening;

internal enum TweenKind : byte
{
    Sequence,
    LocalPosition,
    LocalX,
    LocalY,
    LocalZ,
    Position,
    X,
    Y,
    Z,
    LocalScale,
    Rotation,
    LocalRotation,
    SpriteAlpha,
    CameraSize,
    FloatState,
    FloatClosure,
    VectorState,
    VectorClosure,
    Shake,
    Jump,
}

[Flags]
internal enum SlotFlags : ushort
{
    None = 0,

    /// <summary>Allocated and neither killed nor completed.</summary>
    Live = 1,

    /// <summary>The delay is over and the start values were read.</summary>
    Started = 2,
    Paused = 4,
    RealTime = 8,
    Snapping = 16,

    /// <summary>Driven by a parent sequence rather than by the frame loop.</summary>
    Nested = 32,
    HasUpdate = 64,
    Sequence = 128,

    /// <summary>The current loop plays backwards (odd loops of a yoyo).</summary>
    Reversed = 256,
}

/// <summary>
/// The fields the per-frame loop reads for every running tween, kept apart (28 bytes, no references) so
/// the loop streams through little memory. Float tweens keep their start and change here; vector tweens
/// keep them in <see cref="TweenCold"/>.
/// </summary>
internal struct TweenHot
{
    public SlotFlags Flags;
    public TweenKind Kind;
    public Ease Ease;
    public int Generation;

    /// <summary>Seconds into the current loop.</summary>
    public float Time;

    /// <summary>Length of one loop; for a sequence, of its timeline.</summary>
    public float Duration;
    public float InvDuration;
    public float Start;
    public float Change;
}

internal struct TweenRefs
{
    /// <summary>The transform, renderer, camera or caller state the tween writes to.</summary>
    public object? Target;

    /// <summary>The setter delegate of the generic tweens.</summary>
    public object? Setter;

    /// <summary>The tween stops quietly once this object is destroyed.</summary>
    public GameObject? Owner;
}

internal struct TweenCold
{
    public object? Getter;
    public Vector3 End;
    public Vector3 Start;
    public Vector3 Change;
    public Vector3 BaseStart;
    public float Delay;
    public float DelayElapsed;

    /// <summary>Loop count; negative is endless.</summary>
    public int Loops;
    public int CompletedLoops;
    public LoopType LoopType;
    public RotateMode RotateMode;

    /// <summary>For an item of a sequence: its parent and its last local time (−1 before the first).</summary>
    public int Parent;
    public float LocalTime;
    public float Length;

    public Action? Complete;
    public Action<object>? CompleteWithState;
    public object? CompleteState;
    public Action? Update;
    public Action<object>? UpdateWithState;
    public object? UpdateState;

    public SequenceData? Sequence;

    public float JumpPower;
    public int JumpCount;
    public int ShakeSegments;
    public float ShakeRandomness;
    public bool ShakeFadeOut;
    public uint ShakeSeed;
}

internal struct SequenceItem
{
    public float At;
    public float Length;

    /// <summary>Slot of the tween, or −1 for a callback.</summary>
    public int Slot;
    public Action? Callback;
    public Action<object>? CallbackWithState;
    public object? State;

    public readonly bool IsCallback => Slot < 0;
}

/// <summary>The timeline of one sequence; pooled with its list so that building a sequence allocates nothing once warm.</summary>
internal sealed class SequenceData
{
    public readonly List<SequenceItem> Items = new(16);

    /// <summary>Where the next appended item goes.</summary>
    public float AppendAt;

    /// <summary>Where the last appended item started; joins go there.</summary>
    public float LastAppendAt;

    /// <summary>Timeline position rendered last.</summary>
    public float PreviousX;

    /// <summary>Whether the next segment includes its start point (the first pass, and each restart).</summary>
    public bool Fresh;

    public void Reset()
    {
        Items.Clear();
        AppendAt = 0f;
        LastAppendAt = 0f;
        PreviousX = 0f;
        Fresh = false;
    }

    /// <summary>Stable insertion sort by start time: equal times keep the order they were added in.</summary>
    public void SortByTime()
    {
        List<SequenceItem> items = Items;
        for (int i = 1; i < items.Count; i++)
        {
            SequenceItem item = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].At > item.At)
            {
                items[j + 1] = items[j];
                j--;
            }

            items[j + 1] = item;
        }
    }
}
