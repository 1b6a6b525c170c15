/*
 * Compares every easing curve with a table of known values and pins down the behaviour at and
 * beyond the ends of the 0 to 1 range. The theory takes one table row per ease and reads it in
 * step with the Points array, so the two must keep the same order and length. A separate test
 * guards the table itself by requiring a row for each enum value, and two more fix the overshoot
 * of OutBack and the default ease.
 */
using Vantrel.Engine.Tweening;

namespace Vantrel.Engine.Tests.Tweening;

public class EasingTests
{
    // Reference values of the published formulas, computed in double precision at t = 0.1, 0.25, 0.5, 0.75.
    public static TheoryData<Ease, double[]> Reference => new()
    {
        { Ease.Linear, new[] { 0.100000, 0.250000, 0.500000, 0.750000 } },
        { Ease.InSine, new[] { 0.012312, 0.076120, 0.292893, 0.617317 } },
        { Ease.OutSine, new[] { 0.156434, 0.382683, 0.707107, 0.923880 } },
        { Ease.InOutSine, new[] { 0.024472, 0.146447, 0.500000, 0.853553 } },
        { Ease.InQuad, new[] { 0.010000, 0.062500, 0.250000, 0.562500 } },
        { Ease.OutQuad, new[] { 0.190000, 0.437500, 0.750000, 0.937500 } },
        { Ease.InOutQuad, new[] { 0.020000, 0.125000, 0.500000, 0.875000 } },
        { Ease.InCubic, new[] { 0.001000, 0.015625, 0.125000, 0.421875 } },
        { Ease.OutCubic, new[] { 0.271000, 0.578125, 0.875000, 0.984375 } },
        { Ease.InOutCubic, new[] { 0.004000, 0.062500, 0.500000, 0.937500 } },
        { Ease.InQuart, new[] { 0.000100, 0.003906, 0.062500, 0.316406 } },
        { Ease.OutQuart, new[] { 0.343900, 0.683594, 0.937500, 0.996094 } },
        { Ease.InOutQuart, new[] { 0.000800, 0.031250, 0.500000, 0.968750 } },
        { Ease.InQuint, new[] { 0.000010, 0.000977, 0.031250, 0.237305 } },
        { Ease.OutQuint, new[] { 0.409510, 0.762695, 0.968750, 0.999023 } },
        { Ease.InOutQuint, new[] { 0.000160, 0.015625, 0.500000, 0.984375 } },
        { Ease.InExpo, new[] { 0.001953, 0.005524, 0.031250, 0.176777 } },
        { Ease.OutExpo, new[] { 0.500000, 0.823223, 0.968750, 0.994476 } },
        { Ease.InOutExpo, new[] { 0.001953, 0.015625, 0.500000, 0.984375 } },
        { Ease.InCirc, new[] { 0.005013, 0.031754, 0.133975, 0.338562 } },
        { Ease.OutCirc, new[] { 0.435890, 0.661438, 0.866025, 0.968246 } },
        { Ease.InOutCirc, new[] { 0.010102, 0.066987, 0.500000, 0.933013 } },
        { Ease.InBack, new[] { -0.014314, -0.064137, -0.087698, 0.182590 } },
        { Ease.OutBack, new[] { 0.408828, 0.817410, 1.087697, 1.064137 } },
        { Ease.InOutBack, new[] { -0.037519, -0.099682, 0.500000, 1.099682 } },
        { Ease.InElastic, new[] { 0.001953, -0.005524, -0.015625, 0.088388 } },
        { Ease.OutElastic, new[] { 1.250000, 0.911612, 1.015625, 1.005524 } },
        { Ease.InOutElastic, new[] { 0.000339, 0.011969, 0.500000, 0.988031 } },
        { Ease.InBounce, new[] { 0.011875, 0.027344, 0.234375, 0.527344 } },
        { Ease.OutBounce, new[] { 0.075625, 0.472656, 0.765625, 0.972656 } },
        { Ease.InOutBounce, new[] { 0.030000, 0.117188, 0.500000, 0.882812 } },
    };

    /// <summary>
    /// The sample times, one for each column of the reference rows. Adding a point here without a
    /// fourth decimal column to match makes the theory index past the end of each row.
    /// </summary>
    private static readonly float[] Points = [0.1f, 0.25f, 0.5f, 0.75f];

    [Theory]
    [MemberData(nameof(Reference))]
    public void MatchesTheReferenceFormulasWithExactEnds(Ease ease, double[] expected)
    {
        for (int i = 0; i < Points.Length; i++)
        {
            // The tolerance leaves room for single-precision evaluation and for the table's
            // rounding to six decimals. InQuad at 0.25, for example, must lie within 0.00002 of
            // 0.0625.
            Assert.True(
                Math.Abs(Easing.Evaluate(ease, Points[i]) - expected[i]) < 2e-5,
                $"{ease} at {Points[i]}: {Easing.Evaluate(ease, Points[i])} instead of {expected[i]}");
        }

        // The ends are compared exactly, without tolerance, so a finished tween lands on its
        // target and not merely near it.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Times outside the range clamp to the nearest end, and NaN counts as the start. Only the
        // time is clamped: the Back and Elastic rows above hold results below 0 and above 1.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    [Fact]
    public void EveryEaseHasAReferenceRow()
    {
        // A set, so a repeated row counts once and cannot hide a missing ease.
        var covered = new HashSet<Ease>();
        foreach (object[] row in Reference)
        {
            covered.Add((Ease)row[0]);
        }

        // Fails as soon as an ease is added to the enum without a reference row, which the theory
        // alone would not notice.
        Assert.Equal(Enum.GetValues<Ease>().Length, covered.Count);
    }

    [Fact]
    public void OutBackPeaksAtAboutOnePointOneNearFiftyEightPercent()
    {
        // Samples the curve at 1001 points, 0.001 apart, and keeps the first highest value with
        // its time. That is fine enough for the bounds below, which are 0.001 wide for the height
        // and 0.02 wide for the time.
        float best = 0f, at = 0f;
        for (int i = 0; i <= 1000; i++)
        {
            float v = Easing.Evaluate(Ease.OutBack, i / 1000f);
            if (v > best)
            {
                best = v;
                at = i / 1000f;
            }
        }

        Assert.InRange(best, 1.0995f, 1.1005f);
        Assert.InRange(at, 0.57f, 0.59f);
    }

    [Fact]
    public void TheDefaultEaseIsOutQuad() => Assert.Equal(Ease.OutQuad, Easing.Default);
}
