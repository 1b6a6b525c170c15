/*
 * Checks shake and jump tweens frame by frame on a deterministic world, where one host frame is
 * 1/60 s and a tween of 0.5 s therefore takes 30 frames. Tests create an object, start the tween
 * through the world's runner, run frames and compare the transform's local position with bounds or
 * with a worked value. Shakes draw on the runner's Random, so a test that needs repeatable motion
 * sets a seeded one before it starts the shake.
 */
using System.Numerics;
using Vantrel.Engine.Tweening;

namespace Vantrel.Engine.Tests.Tweening;

public class ShakeJumpTests
{
    private readonly TweenWorld _w = new();

    [Theory]
    [InlineData(false, 0f, 1)]
    [InlineData(true, 0f, 1)]
    [InlineData(false, 90f, 1)]
    [InlineData(true, 180f, 2)]
    public void AShakeStaysWithinItsStrengthKeepsStillAxesStillAndEndsAtItsStart(bool fadeOut, float randomness, int loops)
    {
        _w.Tweens.Random = new Random(1234);
        Transform t = _w.Object("camera", 3f, -2f);
        // The zero Y strength is the still axis, which is compared exactly below, while X and Z
        // get a small rounding tolerance.
        var strength = new Vector3(0.5f, 0f, 0.25f);
        int completed = 0;
        _w.Tweens.Shake(t, 0.5f, strength, vibrato: 30, randomness: randomness, fadeOut: fadeOut)
            .SetLoops(loops, LoopType.Restart)
            .SetEase(Ease.Linear)
            .OnComplete(() => completed++);
        var start = new Vector3(3f, -2f, 0f);
        float largest = 0f, largestLastFifth = 0f;
        int frames = 30 * loops;
        for (int i = 1; i <= frames; i++)
        {
            _w.Host.Frame();
            Vector3 offset = t.LocalPosition - start;
            Assert.InRange(MathF.Abs(offset.X), 0f, strength.X + 1e-5f);
            Assert.Equal(0f, offset.Y);
            Assert.InRange(MathF.Abs(offset.Z), 0f, strength.Z + 1e-5f);
            largest = MathF.Max(largest, MathF.Abs(offset.X));
            // One loop is 30 frames, so this picks frames 25 to 29 of each loop. Frame 30 gives
            // remainder 0 and stays out, because it is the loop's end.
            if (i % 30 > 24)
            {
                largestLastFifth = MathF.Max(largestLastFifth, MathF.Abs(offset.X));
            }
        }

        Assert.Equal(start, t.LocalPosition);
        Assert.Equal(1, completed);
        // Guards against a shake that passes the range checks by standing still: X must have gone
        // beyond 0.25 at least once.
        Assert.True(largest > strength.X * 0.5f, $"the shake hardly moved: {largest}");
        if (fadeOut)
        {
            Assert.True(largestLastFifth < strength.X * 0.25f, $"no fade-out: {largestLastFifth}");
        }
    }

    [Fact]
    public void TheSameRandomSourceGivesTheSameShake()
    {
        // Two separate worlds with equal seeds are run in step, so a random source shared between
        // worlds would make the positions differ.
        var other = new TweenWorld();
        _w.Tweens.Random = new Random(7);
        other.Tweens.Random = new Random(7);
        Transform a = _w.Object(), b = other.Object();
        _w.Tweens.Shake(a, 1f, new Vector3(1f, 1f, 0f), 20, 45f);
        other.Tweens.Shake(b, 1f, new Vector3(1f, 1f, 0f), 20, 45f);
        for (int i = 0; i < 40; i++)
        {
            _w.Host.Frame();
            other.Host.Frame();
            Assert.Equal(a.LocalPosition, b.LocalPosition);
        }
    }

    [Fact]
    public void AnEndlessShakeGoesOnUntilKilledAndAKillWithCompletionLeavesItWhereItIs()
    {
        Transform t = _w.Object();
        Tween shake = _w.Tweens.Shake(t, 0.2f, new Vector3(1f, 1f, 0f), 40, 90f, fadeOut: false).SetLoops(-1);
        // A loop of 0.2 s is 12 frames, so frame 61 is one frame into the sixth loop and the kill
        // comes in mid-shake.
        _w.Host.RunFrames(61);
        Assert.True(shake.IsPlaying);
        Vector3 at = t.LocalPosition;
        shake.Kill(complete: true);
        Assert.Equal(at, t.LocalPosition);
        Assert.False(shake.IsActive);
    }

    // A linear jump from (0, 0) to (4, 0) over 1 s with power 2: positions at the given frames (of 60).
    [Theory]
    [InlineData(1, 30, 2f, 2f)]
    [InlineData(1, 15, 1f, 1.5f)]
    [InlineData(2, 15, 1f, 2f)]
    [InlineData(2, 30, 2f, 0f)]
    [InlineData(2, 45, 3f, 2f)]
    [InlineData(3, 10, 4f / 6f, 2f)]
    [InlineData(0, 30, 2f, 2f)]
    public void AJumpHopsToItsEndWithTopsAtItsPower(int jumps, int frame, float x, float y)
    {
        // With u as the progress inside one hop, the height is 4 × power × u × (1 − u). One jump
        // at frame 15 has u = 0.25 and gives 1.5; two jumps at the same frame have u = 0.5 and
        // give the top, 2. Zero jumps gives the same result as one.
        Transform t = _w.Object();
        _w.Tweens.Jump(t, new Vector3(4f, 0f, 0f), 2f, jumps, 1f).SetEase(Ease.Linear);
        _w.Host.RunFrames(frame);
        Assert.Equal(x, t.LocalPosition.X, 3);
        Assert.Equal(y, t.LocalPosition.Y, 3);
        _w.Host.RunFrames(60 - frame);
        Assert.Equal(new Vector3(4f, 0f, 0f), t.LocalPosition);
    }

    [Fact]
    public void AJumpToAHigherPlaceRisesPowerAboveTheLineAndItsEaseShapesTheWhole()
    {
        Transform t = _w.Object();
        _w.Tweens.Jump(t, new Vector3(0f, 3f, 0f), 1f, 1, 1f).SetEase(Ease.InQuad);
        _w.Host.RunFrames(42); // eased progress 0.49
        // Frame 42 of 60 is time 0.7, which InQuad squares to 0.49. Both the climb and the hop use
        // this eased value: 3 × 0.49 + 4 × 0.49 × 0.51 is about 2.47.
        float p = 0.7f * 0.7f;
        Assert.Equal((3f * p) + (4f * p * (1f - p)), t.LocalPosition.Y, 3);
        _w.Host.RunFrames(18);
        Assert.Equal(new Vector3(0f, 3f, 0f), t.LocalPosition);
    }
}
