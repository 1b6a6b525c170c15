namespace Vantrel.Engine.Skeleton;

/// <summary>A named set of timelines; bone values are relative to the setup pose.</summary>
public sealed class Animation
{
    private readonly bool[] _keys;

    internal Animation(string name, Timeline[] timelines, int propertyCount, float duration)
    {
        Name = name;
        Timelines = timelines;
        _keys = new bool[propertyCount];
        for (int i = 0; i < timelines.Length; i++)
        {
            _keys[timelines[i].PropertyId] = true;
            duration = MathF.Max(duration, timelines[i].LastTime);
        }

        Duration = duration;
    }

    public string Name { get; }

    /// <summary>Length in seconds: the file's "duration", else the time of the last key.</summary>
    public float Duration { get; }

    internal Timeline[] Timelines { get; }

    public int TimelineCount => Timelines.Length;

    /// <summary>Whether some timeline of this animation sets the property.</summary>
    internal bool Keys(int propertyId) => (uint)propertyId < (uint)_keys.Length && _keys[propertyId];

    internal static int RotateProperty(int bone) => bone * 3;

    internal static int TranslateProperty(int bone) => (bone * 3) + 1;

    internal static int ScaleProperty(int bone) => (bone * 3) + 2;

    internal static int AttachmentProperty(int boneCount, int slot) => (boneCount * 3) + (slot * 2);

    internal static int ColorProperty(int boneCount, int slot) => (boneCount * 3) + (slot * 2) + 1;

    public override string ToString() => Name;
}

/// <summary>How the value moves from one key to the next.</summary>
internal enum CurveKind : byte
{
    Linear,
    Stepped,
    Bezier,
}

/// <summary>
/// The easing of each segment between keys. Béziers run from (0, 0) to (1, 1) with two control points
/// whose x lies in [0, 1]; they are sampled at load into a table of y over evenly spaced x, so evaluating
/// one is a lookup and a lerp.
/// </summary>
internal sealed class Curves
{
    public const int Samples = 32;

    private readonly CurveKind[] _kinds;
    private readonly int[] _tableStart;
    private readonly float[] _table;

    public Curves(CurveKind[] kinds, float[][] bezierControls)
    {
        _kinds = kinds;
        _tableStart = new int[kinds.Length];
        int count = 0;
        for (int i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] == CurveKind.Bezier)
            {
                count++;
            }
        }

        _table = new float[count * (Samples + 1)];
        int at = 0;
        for (int i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] != CurveKind.Bezier)
            {
                continue;
            }

            float[] c = bezierControls[i];
            _tableStart[i] = at;
            for (int k = 0; k <= Samples; k++)
            {
                _table[at + k] = SolveY(k / (float)Samples, c[0], c[1], c[2], c[3]);
            }

            at += Samples + 1;
        }
    }

    /// <summary>The eased fraction of segment <paramref name="segment"/> at linear fraction <paramref name="t"/> (0..1).</summary>
    public float Ease(int segment, float t)
    {
        switch (_kinds[segment])
        {
            case CurveKind.Stepped:
                return 0f;
            case CurveKind.Bezier:
                {
                    float f = t * Samples;
                    int k = (int)f;
                    if (k >= Samples)
                    {
                        return _table[_tableStart[segment] + Samples];
                    }

                    if (k < 0)
                    {
                        return 0f;
                    }

                    int i = _tableStart[segment] + k;
                    return _table[i] + ((_table[i + 1] - _table[i]) * (f - k));
                }

            default:
                return t;
        }
    }

    /// <summary>y of the cubic Bézier where its x equals <paramref name="x"/>, found by bisection on the curve parameter.</summary>
    internal static float SolveY(float x, float cx1, float cy1, float cx2, float cy2)
    {
        double lo = 0, hi = 1, u = x;
        for (int i = 0; i < 60; i++)
        {
            u = (lo + hi) * 0.5;
            double bx = Cubic(u, cx1, cx2);
            if (bx < x)
            {
                lo = u;
            }
            else
            {
                hi = u;
            }
        }

        return (float)Cubic(u, cy1, cy2);
    }

    private static double Cubic(double u, double p1, double p2)
    {
        double v = 1 - u;
        return (3 * v * v * u * p1) + (3 * v * u * u * p2) + (u * u * u);
    }
}

/// <summary>Keys of one property over time.</summary>
internal abstract class Timeline
{
    // 1 / (length of each segment), 0 for segments of no length: spares a division per apply.
    private readonly float[] _inverseSpans;

    protected Timeline(int propertyId, float[] times)
    {
        PropertyId = propertyId;
        Times = times;
        _inverseSpans = new float[times.Length];
        for (int i = 0; i + 1 < times.Length; i++)
        {
            float span = times[i + 1] - times[i];
            _inverseSpans[i] = span > 0f ? 1f / span : 0f;
        }
    }

    public int PropertyId { get; }

    public float[] Times { get; }

    public float LastTime => Times[^1];

    /// <summary>
    /// Poses the property at <paramref name="time"/>, blending by <paramref name="alpha"/> from what is there.
    /// <paramref name="hint"/> is the key found last time for this entry; playback moves forward, so the search
    /// starts there and rarely takes a step.
    /// </summary>
    public abstract void Apply(Skeleton skeleton, float time, float alpha, ref int hint);

    /// <summary>Index of the last key at or before <paramref name="time"/>; 0 before the first key.</summary>
    protected int KeyAt(float time, ref int hint)
    {
        float[] times = Times;
        int k = hint;
        if ((uint)k >= (uint)times.Length || times[k] > time)
        {
            k = 0;
        }

        int last = times.Length - 1;
        while (k < last && times[k + 1] <= time)
        {
            k++;
        }

        hint = k;
        return k;
    }

    /// <summary>Eased fraction between key <paramref name="key"/> and the next one.</summary>
    protected float Fraction(Curves curves, int key, float time)
    {
        float[] times = Times;
        if (key >= times.Length - 1 || time <= times[key])
        {
            return 0f;
        }

        float inverse = _inverseSpans[key];
        return curves.Ease(key, inverse > 0f ? (time - times[key]) * inverse : 1f);
    }
}

/// <summary>Degrees added to the setup rotation.</summary>
internal sealed class RotateTimeline(int bone, float[] times, float[] values, Curves curves)
    : Timeline(Animation.RotateProperty(bone), times)
{
    public int BoneIndex { get; } = bone;

    public override void Apply(Skeleton skeleton, float time, float alpha, ref int hint)
    {
        int k = KeyAt(time, ref hint);
        float v = values[k];
        if (k < values.Length - 1)
        {
            v += (values[k + 1] - v) * Fraction(curves, k, time);
        }

        Bone bone = skeleton.BoneArray[BoneIndex];
        float target = bone.SetupRotation + v;
        if (alpha >= 1f)
        {
            bone.Rotation = target;
            return;
        }

        // Blend the shortest way round, so mixing 170° into −170° does not spin through zero.
        float d = target - bone.Rotation;
        d -= 360f * MathF.Round(d / 360f);
        bone.Rotation += d * alpha;
    }
}

/// <summary>An offset added to the setup position.</summary>
internal sealed class TranslateTimeline(int bone, float[] times, float[] values, Curves curves)
    : Timeline(Animation.TranslateProperty(bone), times)
{
    private readonly int _bone = bone;

    public override void Apply(Skeleton skeleton, float time, float alpha, ref int hint)
    {
        int k = KeyAt(time, ref hint);
        float x = values[k * 2], y = values[(k * 2) + 1];
        if (k < Times.Length - 1)
        {
            float f = Fraction(curves, k, time);
            x += (values[(k * 2) + 2] - x) * f;
            y += (values[(k * 2) + 3] - y) * f;
        }

        Bone b = skeleton.BoneArray[_bone];
        x += b.SetupX;
        y += b.SetupY;
        b.X += (x - b.X) * alpha;
        b.Y += (y - b.Y) * alpha;
    }
}

/// <summary>A factor multiplied with the setup scale.</summary>
internal sealed class ScaleTimeline(int bone, float[] times, float[] values, Curves curves)
    : Timeline(Animation.ScaleProperty(bone), times)
{
    private readonly int _bone = bone;

    public override void Apply(Skeleton skeleton, float time, float alpha, ref int hint)
    {
        int k = KeyAt(time, ref hint);
        float x = values[k * 2], y = values[(k * 2) + 1];
        if (k < Times.Length - 1)
        {
            float f = Fraction(curves, k, time);
            x += (values[(k * 2) + 2] - x) * f;
            y += (values[(k * 2) + 3] - y) * f;
        }

        Bone b = skeleton.BoneArray[_bone];
        x *= b.SetupScaleX;
        y *= b.SetupScaleY;
        b.ScaleX += (x - b.ScaleX) * alpha;
        b.ScaleY += (y - b.ScaleY) * alpha;
    }
}

/// <summary>The slot's colour (tint), replacing the setup colour.</summary>
internal sealed class ColorTimeline(int boneCount, int slot, float[] times, float[] rgba, Curves curves)
    : Timeline(Animation.ColorProperty(boneCount, slot), times)
{
    private readonly int _slot = slot;

    public override void Apply(Skeleton skeleton, float time, float alpha, ref int hint)
    {
        int k = KeyAt(time, ref hint);
        int i = k * 4;
        float r = rgba[i], g = rgba[i + 1], b = rgba[i + 2], a = rgba[i + 3];
        if (k < Times.Length - 1)
        {
            float f = Fraction(curves, k, time);
            r += (rgba[i + 4] - r) * f;
            g += (rgba[i + 5] - g) * f;
            b += (rgba[i + 6] - b) * f;
            a += (rgba[i + 7] - a) * f;
        }

        Slot s = skeleton.SlotArray[_slot];
        s.Color = alpha >= 1f ? new Color(r, g, b, a) : Color.Lerp(s.Color, new Color(r, g, b, a), alpha);
    }
}

/// <summary>Which attachment the slot shows; switches, never blends (it changes once the blend passes half way).</summary>
internal sealed class AttachmentTimeline(int boneCount, int slot, float[] times, int[] names)
    : Timeline(Animation.AttachmentProperty(boneCount, slot), times)
{
    public const float Threshold = 0.5f;

    private readonly int _slot = slot;

    public override void Apply(Skeleton skeleton, float time, float alpha, ref int hint)
    {
        if (alpha < Threshold)
        {
            return;
        }

        skeleton.SetAttachmentIndex(_slot, names[KeyAt(time, ref hint)]);
    }
}
