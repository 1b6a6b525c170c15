using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vantrel.Engine.Skeleton;

/// <summary>A named set of timelines; bone values are relative to the setup pose.</summary>
public sealed class Animation
{
    private readonly bool[] _keys;

    internal Animation(string name, Timeline[] timelines, int propertyCount, float duration)
    {
        Name = name;
        _keys = new bool[propertyCount];
        for (int i = 0; i < timelines.Length; i++)
        {
            _keys[timelines[i].PropertyId] = true;
            duration = MathF.Max(duration, timelines[i].LastTime);
        }

        Duration = duration;

        // Grouped by kind, keeping the file's order within each kind, so that applying is one tight loop per
        // kind with no dispatch per timeline. Timelines of different kinds never set the same property, so
        // the order between kinds does not change the pose.
        Rotates = OfKind<RotateTimeline>(timelines);
        Translates = OfKind<TranslateTimeline>(timelines);
        Scales = OfKind<ScaleTimeline>(timelines);
        Colors = OfKind<ColorTimeline>(timelines);
        Attachments = OfKind<AttachmentTimeline>(timelines);
        Timelines = [.. Rotates, .. Translates, .. Scales, .. Colors, .. Attachments];
    }

    public string Name { get; }

    /// <summary>Length in seconds: the file's "duration", else the time of the last key.</summary>
    public float Duration { get; }

    /// <summary>Every timeline, in the order <see cref="Apply"/> runs them (track entries keep a key hint for each).</summary>
    internal Timeline[] Timelines { get; }

    internal RotateTimeline[] Rotates { get; }

    internal TranslateTimeline[] Translates { get; }

    internal ScaleTimeline[] Scales { get; }

    internal ColorTimeline[] Colors { get; }

    internal AttachmentTimeline[] Attachments { get; }

    public int TimelineCount => Timelines.Length;

    /// <summary>Whether some timeline of this animation sets the property.</summary>
    internal bool Keys(int propertyId) => (uint)propertyId < (uint)_keys.Length && _keys[propertyId];

    /// <summary>
    /// Poses the skeleton at <paramref name="time"/>, blending each timeline by <paramref name="alpha"/>, or when
    /// <paramref name="alphas"/> is given by its own weight there (timelines of weight 0 are skipped then).
    /// <paramref name="hints"/> holds a key hint per timeline. One loop per kind keeps each loop small enough
    /// to compile without calls.
    /// </summary>
    internal void Apply(Skeleton skeleton, float time, float alpha, float[]? alphas, int[] hints)
    {
        BonePose[] poses = skeleton.Poses, setup = skeleton.SetupPoses;
        int h = ApplyRotates(poses, setup, time, alpha, alphas, hints, 0);
        h = ApplyTranslates(poses, setup, time, alpha, alphas, hints, h);
        h = ApplyScales(poses, setup, time, alpha, alphas, hints, h);
        h = ApplyColors(skeleton.Colors, time, alpha, alphas, hints, h);
        ApplyAttachments(skeleton, time, alpha, alphas, hints, h);
    }

    private int ApplyRotates(BonePose[] poses, BonePose[] setup, float time, float alpha, float[]? alphas, int[] hints, int h)
    {
        foreach (RotateTimeline t in Rotates)
        {
            float a = alphas is null ? alpha : alphas[h];
            if (alphas is null || a > 0f)
            {
                t.Apply(poses, setup, time, a, ref hints[h]);
            }

            h++;
        }

        return h;
    }

    private int ApplyTranslates(BonePose[] poses, BonePose[] setup, float time, float alpha, float[]? alphas, int[] hints, int h)
    {
        foreach (TranslateTimeline t in Translates)
        {
            float a = alphas is null ? alpha : alphas[h];
            if (alphas is null || a > 0f)
            {
                t.Apply(poses, setup, time, a, ref hints[h]);
            }

            h++;
        }

        return h;
    }

    private int ApplyScales(BonePose[] poses, BonePose[] setup, float time, float alpha, float[]? alphas, int[] hints, int h)
    {
        foreach (ScaleTimeline t in Scales)
        {
            float a = alphas is null ? alpha : alphas[h];
            if (alphas is null || a > 0f)
            {
                t.Apply(poses, setup, time, a, ref hints[h]);
            }

            h++;
        }

        return h;
    }

    private int ApplyColors(Color[] colors, float time, float alpha, float[]? alphas, int[] hints, int h)
    {
        foreach (ColorTimeline t in Colors)
        {
            float a = alphas is null ? alpha : alphas[h];
            if (alphas is null || a > 0f)
            {
                t.Apply(colors, time, a, ref hints[h]);
            }

            h++;
        }

        return h;
    }

    private void ApplyAttachments(Skeleton skeleton, float time, float alpha, float[]? alphas, int[] hints, int h)
    {
        foreach (AttachmentTimeline t in Attachments)
        {
            float a = alphas is null ? alpha : alphas[h];
            if (alphas is null || a > 0f)
            {
                t.Apply(skeleton, time, a, ref hints[h]);
            }

            h++;
        }
    }

    private static T[] OfKind<T>(Timeline[] timelines)
        where T : Timeline
    {
        int n = 0;
        foreach (Timeline t in timelines)
        {
            if (t is T)
            {
                n++;
            }
        }

        var of = new T[n];
        n = 0;
        foreach (Timeline t in timelines)
        {
            if (t is T k)
            {
                of[n++] = k;
            }
        }

        return of;
    }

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
    private readonly float[][] _bezierControls;

    public Curves(CurveKind[] kinds, float[][] bezierControls)
    {
        _kinds = kinds;
        _bezierControls = bezierControls;
    }

    public CurveKind Kind(int segment) => _kinds[segment];

    /// <summary>Writes the <see cref="Samples"/> + 1 samples of segment <paramref name="segment"/>'s Bézier.</summary>
    public void Sample(int segment, Span<float> into)
    {
        float[] c = _bezierControls[segment];
        for (int k = 0; k <= Samples; k++)
        {
            into[k] = SolveY(k / (float)Samples, c[0], c[1], c[2], c[3]);
        }
    }

    /// <summary>y of the cubic Bézier where its x equals <paramref name="x"/>.</summary>
    /// <remarks>
    /// Newton's method kept inside a bracket: with control x values in [0, 1] the curve's x rises with its
    /// parameter, so the root never leaves [lo, hi], and a step that would is replaced by halving. A few
    /// steps reach double precision where plain halving needed sixty, which matters when a rig loads.
    /// </remarks>
    internal static float SolveY(float x, float cx1, float cy1, float cx2, float cy2)
    {
        double lo = 0, hi = 1, u = x;
        for (int i = 0; i < 64; i++)
        {
            double f = Cubic(u, cx1, cx2) - x;
            if (Math.Abs(f) < 1e-12)
            {
                break;
            }

            if (f < 0)
            {
                lo = u;
            }
            else
            {
                hi = u;
            }

            if (hi - lo < 1e-12)
            {
                break;
            }

            double slope = Slope(u, cx1, cx2);
            double next = slope > 0 ? u - (f / slope) : -1;
            u = next > lo && next < hi ? next : (lo + hi) * 0.5;
        }

        return (float)Cubic(u, cy1, cy2);
    }

    private static double Slope(double u, double p1, double p2)
    {
        double v = 1 - u;
        return (3 * v * v * p1) + (6 * v * u * (p2 - p1)) + (3 * u * u * (1 - p2));
    }

    private static double Cubic(double u, double p1, double p2)
    {
        double v = 1 - u;
        return (3 * v * v * u * p1) + (3 * v * u * u * p2) + (u * u * u);
    }
}

/// <summary>
/// Keys of one property over time, packed into one array so that sampling reads one run of memory: per key,
/// <see cref="Stride"/> floats (its time, 1 / (time to the next key) or 0 for none, the curve to the next key,
/// then its values), and after the keys the samples of their Bézier curves.
/// </summary>
internal abstract class Timeline
{
    // The curve slot holds one of these, or where the curve's samples start in the array.
    private const float Linear = -1f;
    private const float Stepped = -2f;

    private readonly float[] _frames;

    protected Timeline(int propertyId, float[] times, float[] values, int width, Curves? curves)
    {
        PropertyId = propertyId;
        int n = times.Length;
        LastKey = n - 1;
        Stride = 3 + width;
        int beziers = 0;
        for (int i = 0; curves is not null && i < n; i++)
        {
            if (curves.Kind(i) == CurveKind.Bezier)
            {
                beziers++;
            }
        }

        float[] frames = new float[(n * Stride) + (beziers * (Curves.Samples + 1))];
        int table = n * Stride;
        for (int i = 0; i < n; i++)
        {
            int at = i * Stride;
            frames[at] = times[i];
            if (i + 1 < n)
            {
                float span = times[i + 1] - times[i];
                frames[at + 1] = span > 0f ? 1f / span : 0f;
            }

            CurveKind kind = curves?.Kind(i) ?? CurveKind.Linear;
            frames[at + 2] = kind switch
            {
                CurveKind.Stepped => Stepped,
                CurveKind.Bezier => table,
                _ => Linear,
            };
            if (kind == CurveKind.Bezier)
            {
                curves!.Sample(i, frames.AsSpan(table, Curves.Samples + 1));
                table += Curves.Samples + 1;
            }

            values.AsSpan(i * width, width).CopyTo(frames.AsSpan(at + 3, width));
        }

        _frames = frames;
    }

    public int PropertyId { get; }

    public float LastTime => _frames[LastKey * Stride];

    /// <summary>Floats per key: time, inverse span, curve, then the values.</summary>
    protected int Stride { get; }

    protected int LastKey { get; }

    /// <summary>
    /// Finds the last key at or before <paramref name="time"/> (the first key before it) and returns its first
    /// value; when a key follows, <paramref name="fraction"/> is the eased way to it and the next key's values
    /// lie <see cref="Stride"/> further on. <paramref name="hint"/> is the key found last time for this entry;
    /// playback moves forward, so the search starts there and rarely takes a step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected ref float Sample(float time, ref int hint, out float fraction, out bool hasNext)
    {
        // Indices stay inside the array: keys are clamped to the last one and curve tables were laid out
        // with the keys.
        ref float frames = ref MemoryMarshal.GetArrayDataReference(_frames);
        int stride = Stride, last = LastKey;
        int k = hint;
        if ((uint)k > (uint)last || Unsafe.Add(ref frames, k * stride) > time)
        {
            k = 0;
        }

        while (k < last && Unsafe.Add(ref frames, (k + 1) * stride) <= time)
        {
            k++;
        }

        hint = k;
        ref float key = ref Unsafe.Add(ref frames, k * stride);
        hasNext = k < last;
        fraction = 0f;
        float start = key;
        if (hasNext && !(time <= start))
        {
            float inverse = Unsafe.Add(ref key, 1);
            float t = inverse > 0f ? (time - start) * inverse : 1f;
            float curve = Unsafe.Add(ref key, 2);
            fraction = curve >= 0f ? Bezier(ref Unsafe.Add(ref frames, float.ConvertToIntegerNative<int>(curve)), t)
                : curve == Stepped ? 0f : t;
        }

        return ref Unsafe.Add(ref key, 3);
    }

    /// <summary>The index of the key at or before <paramref name="time"/> (see <see cref="Sample"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected int KeyAt(float time, ref int hint)
    {
        ref float frames = ref MemoryMarshal.GetArrayDataReference(_frames);
        int stride = Stride, last = LastKey;
        int k = hint;
        if ((uint)k > (uint)last || Unsafe.Add(ref frames, k * stride) > time)
        {
            k = 0;
        }

        while (k < last && Unsafe.Add(ref frames, (k + 1) * stride) <= time)
        {
            k++;
        }

        hint = k;
        return k;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Bezier(ref float table, float t)
    {
        float f = t * Curves.Samples;
        int k = (int)f;
        if (k >= Curves.Samples)
        {
            return Unsafe.Add(ref table, Curves.Samples);
        }

        if (k < 0)
        {
            return 0f;
        }

        float y = Unsafe.Add(ref table, k);
        return y + ((Unsafe.Add(ref table, k + 1) - y) * (f - k));
    }
}

/// <summary>Degrees added to the setup rotation.</summary>
internal sealed class RotateTimeline(int bone, float[] times, float[] values, Curves curves)
    : Timeline(Animation.RotateProperty(bone), times, values, 1, curves)
{
    public int BoneIndex { get; } = bone;

    /// <summary>Poses the bone at <paramref name="time"/>, blending by <paramref name="alpha"/> from what is there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Apply(BonePose[] poses, BonePose[] setup, float time, float alpha, ref int hint)
    {
        ref float value = ref Sample(time, ref hint, out float f, out bool hasNext);
        float v = value;
        if (hasNext)
        {
            v += (Unsafe.Add(ref value, Stride) - v) * f;
        }

        ref float rotation = ref poses[BoneIndex].Rotation;
        float target = setup[BoneIndex].Rotation + v;
        if (alpha >= 1f)
        {
            rotation = target;
            return;
        }

        // Blend the shortest way round, so mixing 170° into −170° does not spin through zero.
        float d = target - rotation;
        d -= 360f * MathF.Round(d / 360f);
        rotation += d * alpha;
    }
}

/// <summary>An offset added to the setup position.</summary>
internal sealed class TranslateTimeline(int bone, float[] times, float[] values, Curves curves)
    : Timeline(Animation.TranslateProperty(bone), times, values, 2, curves)
{
    private readonly int _bone = bone;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Apply(BonePose[] poses, BonePose[] setup, float time, float alpha, ref int hint)
    {
        ref float value = ref Sample(time, ref hint, out float f, out bool hasNext);
        float x = value, y = Unsafe.Add(ref value, 1);
        if (hasNext)
        {
            ref float next = ref Unsafe.Add(ref value, Stride);
            x += (next - x) * f;
            y += (Unsafe.Add(ref next, 1) - y) * f;
        }

        ref BonePose p = ref poses[_bone];
        ref readonly BonePose s = ref setup[_bone];
        x += s.X;
        y += s.Y;
        p.X += (x - p.X) * alpha;
        p.Y += (y - p.Y) * alpha;
    }
}

/// <summary>A factor multiplied with the setup scale.</summary>
internal sealed class ScaleTimeline(int bone, float[] times, float[] values, Curves curves)
    : Timeline(Animation.ScaleProperty(bone), times, values, 2, curves)
{
    private readonly int _bone = bone;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Apply(BonePose[] poses, BonePose[] setup, float time, float alpha, ref int hint)
    {
        ref float value = ref Sample(time, ref hint, out float f, out bool hasNext);
        float x = value, y = Unsafe.Add(ref value, 1);
        if (hasNext)
        {
            ref float next = ref Unsafe.Add(ref value, Stride);
            x += (next - x) * f;
            y += (Unsafe.Add(ref next, 1) - y) * f;
        }

        ref BonePose p = ref poses[_bone];
        ref readonly BonePose s = ref setup[_bone];
        x *= s.ScaleX;
        y *= s.ScaleY;
        p.ScaleX += (x - p.ScaleX) * alpha;
        p.ScaleY += (y - p.ScaleY) * alpha;
    }
}

/// <summary>The slot's colour (tint), replacing the setup colour.</summary>
internal sealed class ColorTimeline(int boneCount, int slot, float[] times, float[] rgba, Curves curves)
    : Timeline(Animation.ColorProperty(boneCount, slot), times, rgba, 4, curves)
{
    private readonly int _slot = slot;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Apply(Color[] colors, float time, float alpha, ref int hint)
    {
        ref float value = ref Sample(time, ref hint, out float f, out bool hasNext);
        float r = value, g = Unsafe.Add(ref value, 1), b = Unsafe.Add(ref value, 2), a = Unsafe.Add(ref value, 3);
        if (hasNext)
        {
            ref float next = ref Unsafe.Add(ref value, Stride);
            r += (next - r) * f;
            g += (Unsafe.Add(ref next, 1) - g) * f;
            b += (Unsafe.Add(ref next, 2) - b) * f;
            a += (Unsafe.Add(ref next, 3) - a) * f;
        }

        ref Color c = ref colors[_slot];
        var keyed = new Color(r, g, b, a);
        c = alpha >= 1f ? keyed : new Color(
            c.R + ((keyed.R - c.R) * alpha),
            c.G + ((keyed.G - c.G) * alpha),
            c.B + ((keyed.B - c.B) * alpha),
            c.A + ((keyed.A - c.A) * alpha));
    }
}

/// <summary>Which attachment the slot shows; switches, never blends (it changes once the blend passes half way).</summary>
internal sealed class AttachmentTimeline(int boneCount, int slot, float[] times, int[] names)
    : Timeline(Animation.AttachmentProperty(boneCount, slot), times, [], 0, null)
{
    public const float Threshold = 0.5f;

    private readonly int _slot = slot;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Apply(Skeleton skeleton, float time, float alpha, ref int hint)
    {
        if (alpha < Threshold)
        {
            return;
        }

        skeleton.SetAttachmentIndex(_slot, names[KeyAt(time, ref hint)]);
    }
}
