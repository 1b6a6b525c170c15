using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vantrel.Engine;
using Vantrel.Engine.Tweening;

namespace Korrin.Benchmarks;

/// <summary>
/// Updating N running float tweens against a plain loop that evaluates the same eases over N floats, and
/// the cost and allocation of starting a tween or a sequence with those N running.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class TweenBenchmarks
{
    public enum EaseSet
    {
        /// <summary>Every tween uses the default ease.</summary>
        OutQuad,

        /// <summary>The tweens cycle through every ease.</summary>
        All,
    }

    private const float Frame = 1f / 60f;

    private World _world = null!;
    private TweenRunner _runner = null!;
    private GameClock _clock = null!;
    private Cell[] _cells = null!;
    private float[] _values = null!;
    private float[] _start = null!;
    private float[] _change = null!;
    private Ease[] _eases = null!;
    private float _time;
    private readonly Cell _spare = new();
    private readonly Action _callback = static () => { };

    [Params(10_000, 64_000)]
    public int N { get; set; }

    [Params(EaseSet.OutQuad, EaseSet.All)]
    public EaseSet Eases { get; set; }

    public sealed class Cell
    {
        public float Value;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _runner = Tweens.For(_world);
        _clock = _world.Clock;
        Ease[] all = Enum.GetValues<Ease>();
        _cells = new Cell[N];
        _values = new float[N];
        _start = new float[N];
        _change = new float[N];
        _eases = new Ease[N];
        for (int i = 0; i < N; i++)
        {
            _cells[i] = new Cell { Value = i % 3 };
            _start[i] = i % 3;
            _change[i] = 1f - _start[i];
            _eases[i] = Eases == EaseSet.OutQuad ? Ease.OutQuad : all[i % all.Length];

            // Long enough that none ends during the run.
            _runner.Float(_cells[i], static c => c.Value, static (c, v) => c.Value = v, 1f, 1e6f).SetEase(_eases[i]);
        }

        // Start them all (their start values are read on their first update), and warm the pools.
        _world.Step(Frame);
        for (int i = 0; i < 64; i++)
        {
            StartTween();
            StartSequence();
        }
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Update")]
    public void PlainEaseLoop()
    {
        _time += Frame;
        float x = _time * 1e-6f;
        float[] values = _values, start = _start, change = _change;
        Ease[] eases = _eases;
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = start[i] + (change[i] * Easing.Evaluate(eases[i], x));
        }
    }

    [Benchmark]
    [BenchmarkCategory("Update")]
    public void UpdateRunningTweens()
    {
        _clock.BeginFrame(Frame);
        _runner.Advance(_clock);
        _clock.EndFrame();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Start")]
    public void StartTween() =>
        _runner.Float(_spare, static c => c.Value, static (c, v) => c.Value = v, 1f, 0.5f)
            .SetEase(Ease.OutBack)
            .SetDelay(0.25f)
            .OnComplete(_callback)
            .Kill();

    [Benchmark]
    [BenchmarkCategory("Start")]
    public void StartSequence() =>
        _runner.Sequence()
            .AppendInterval(0.25f)
            .Append(_runner.Float(_spare, static c => c.Value, static (c, v) => c.Value = v, 1f, 0.5f))
            .Join(_runner.Float(_spare, static c => c.Value, static (c, v) => c.Value = v, 0f, 0.25f).SetEase(Ease.InSine))
            .AppendCallback(_callback)
            .SetLoops(2, LoopType.Yoyo)
            .OnComplete(_callback)
            .Kill();
}
