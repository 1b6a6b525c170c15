/*
 * Scales one settable fraction into the overridden draws, so a test picks the outcome.
 */
namespace Vantrel.Testing;

/// <summary>A random source that always draws the same value.</summary>
public sealed class FixedRandom(double value) : Random
{
    /// <summary>
    /// Keep this at least 0 and below 1; at 1, Next(maxValue) returns the excluded maxValue.
    /// </summary>
    public double Value { get; set; } = value;

    public override double NextDouble() => Value;

    protected override double Sample() => Value;

    public override int Next(int maxValue) => (int)(Value * maxValue);

    /// <summary>
    /// The cast drops the fraction: 0.5 over 2 to 5 gives 2 + 1 = 3.
    /// </summary>
    public override int Next(int minValue, int maxValue) => minValue + (int)(Value * (maxValue - minValue));

    public override int Next() => (int)(Value * int.MaxValue);
}
