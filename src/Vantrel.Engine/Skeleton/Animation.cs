using System.Runtime.CompilerServices;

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
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Ease(int segment, float t)
    {
        CurveKind kind = _kinds[segment];
        return kind == CurveKind.Linear ? t : EaseCurved(kind, segment, t);
    }

    private float EaseCurved(CurveKind kind, int segment, float t)
    {
        if (kind == CurveKind.Stepped)
        {
            return 0f;
        }

        if (kind != CurveKind.Bezier)
        {
            return t;
        }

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
    protected Timeline(int propertyId, float[] times)
    {
        PropertyId = propertyId;
        Times = times;
        InverseSpans = new float[times.Length];
        for (int i = 0; i + 1 < times.Length; i++)
        {
            float span = times[i + 1] - times[i];
            InverseSpans[i] = span > 0f ? 1f / span : 0f;
        }
    }

    public int PropertyId { get; }

    public float[] Times { get; }

    /// <summary>1 / (length of each segment), 0 for segments of no length: spares a division per apply.</summary>
    protected float[] InverseSpans { get; }

    public float LastTime => Times[^1];

    /// <summary>
    /// Index of the last key at or before <paramref name="time"/>; 0 before the first key.
    /// <paramref name="hint"/> is the key found last time for this entry; playback moves forward, so the search
    /// starts there and rarely takes a step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected float Fraction(Curves curves, int key, float time)
    {
        float[] times = Times;
        if (key >= times.Length - 1 || time <= times[key])
        {
            return 0f;
        }

        float inverse = InverseSpans[key];
        return curves.Ease(key, inverse > 0f ? (time - times[key]) * inverse : 1f);
    }
}

/// <summary>Degrees added to the setup rotation.</summary>
internal sealed class RotateTimeline(int bone, float[] times, float[] values, Curves curves)
    : Timeline(Animation.RotateProperty(bone), times)
{
    public int BoneIndex { get; } = bone;

    /// <summary>Poses the bone at <paramref name="time"/>, blending by <paramref name="alpha"/> from what is there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Apply(BonePose[] poses, BonePose[] setup, float time, float alpha, ref int hint)
    {
        int k = KeyAt(time, ref hint);
        float v = values[k];
        if (k < values.Length - 1)
        {
            v += (values[k + 1] - v) * Fraction(curves, k, time);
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
    : Timeline(Animation.TranslateProperty(bone), times)
{
    private readonly int _bone = bone;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Apply(BonePose[] poses, BonePose[] setup, float time, float alpha, ref int hint)
    {
        int k = KeyAt(time, ref hint);
        float x = values[k * 2], y = values[(k * 2) + 1];
        if (k < Times.Length - 1)
        {
            float f = Fraction(curves, k, time);
            x += (values[(k * 2) + 2] - x) * f;
            y += (values[(k * 2) + 3] - y) * f;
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
    : Timeline(Animation.ScaleProperty(bone), times)
{
    private readonly int _bone = bone;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Apply(BonePose[] poses, BonePose[] setup, float time, float alpha, ref int hint)
    {
        int k = KeyAt(time, ref hint);
        float x = values[k * 2], y = values[(k * 2) + 1];
        if (k < Times.Length - 1)
        {
            float f = Fraction(curves, k, time);
            x += (values[(k * 2) + 2] - x) * f;
            y += (values[(k * 2) + 3] - y) * f;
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
    : Timeline(Animation.ColorProperty(boneCount, slot), times)
{
    private readonly int _slot = slot;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Apply(Color[] colors, float time, float alpha, ref int hint)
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

        ref Color c = ref colors[_slot];
        c = alpha >= 1f ? new Color(r, g, b, a) : Color.Lerp(c, new Color(r, g, b, a), alpha);
    }
}

/// <summary>Which attachment the slot shows; switches, never blends (it changes once the blend passes half way).</summary>
internal sealed class AttachmentTimeline(int boneCount, int slot, float[] times, int[] names)
    : Timeline(Animation.AttachmentProperty(boneCount, slot), times)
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
