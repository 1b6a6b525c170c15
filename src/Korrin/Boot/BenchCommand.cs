using System.Diagnostics;
using System.Globalization;
using Vantrel.Engine;
using Vantrel.Engine.Hosting;
using Vantrel.Korrin;

namespace Korrin.Boot;

/// <summary>
/// "korrin bench": measures the game headless on the deterministic host. It tours every state a player
/// meets and prints bytes and time per frame for each, then the steps of start-up, then a full autoplay
/// with its worst GC pause, collection counts and game seconds per wall second. Figures, not checks:
/// the command exits 0 unless the tour or the autoplay could not finish.
/// </summary>
public static class BenchCommand
{
    /// <summary>Bytes and times of the frames of one state.</summary>
    public sealed class StateFigures
    {
        private readonly List<double> _ms = new(4096);

        public int Frames => _ms.Count;

        public long Bytes { get; private set; }

        public long WorstBytes { get; private set; }

        public int AllocatingFrames { get; private set; }

        /// <summary>Frames that made or removed components (a level, a popup's rows): building work, not steady play.</summary>
        public int BuildingFrames { get; private set; }

        /// <summary>Frames that carried a simulated service's answer (an ad loaded, say): a network event, not steady play.</summary>
        public int ServiceFrames { get; private set; }

        /// <summary>Bytes of the frames that built nothing.</summary>
        public long SteadyBytes { get; private set; }

        public long WorstSteadyBytes { get; private set; }

        /// <summary>When the allocating steady frames came, in game seconds, with their bytes (the first few).</summary>
        public List<(float Time, long Bytes)> SteadyAllocations { get; } = new(16);

        /// <summary>Most draw calls and texture switches a frame of the state needed, as the recording renderer counts them.</summary>
        public int MaxDrawCalls { get; private set; }

        public int MaxTextureSwitches { get; private set; }

        public double WorstMs => _ms.Count == 0 ? 0 : _ms.Max();

        public double MeanMs => _ms.Count == 0 ? 0 : _ms.Average();

        public double Percentile(double p)
        {
            if (_ms.Count == 0)
            {
                return 0;
            }

            double[] sorted = [.. _ms];
            Array.Sort(sorted);
            return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
        }

        public void AddDraws(int drawCalls, int textureSwitches)
        {
            MaxDrawCalls = Math.Max(MaxDrawCalls, drawCalls);
            MaxTextureSwitches = Math.Max(MaxTextureSwitches, textureSwitches);
        }

        public void Add(long bytes, double ms, bool building, float time, bool service = false)
        {
            if (building)
            {
                BuildingFrames++;
            }
            else if (service)
            {
                ServiceFrames++;
            }
            else
            {
                SteadyBytes += bytes;
                WorstSteadyBytes = Math.Max(WorstSteadyBytes, bytes);
                if (bytes != 0 && SteadyAllocations.Count < SteadyAllocations.Capacity)
                {
                    SteadyAllocations.Add((time, bytes));
                }
            }

            Bytes += bytes;
            WorstBytes = Math.Max(WorstBytes, bytes);
            if (bytes != 0)
            {
                AllocatingFrames++;
            }

            _ms.Add(ms);
        }
    }

    /// <summary>The tour's figures per state, with the frames measured. Tests use it too.</summary>
    public sealed class TourFigures
    {
        public Dictionary<TourState, StateFigures> States { get; } = [];

        public int Frames { get; set; }

        public StateFigures Of(TourState state)
        {
            if (!States.TryGetValue(state, out StateFigures? f))
            {
                f = new StateFigures();
                States[state] = f;
            }

            return f;
        }
    }

    /// <summary>Tours the game on a fresh save in <paramref name="dataDir"/>, measuring every frame.</summary>
    public static TourFigures Tour(string dataDir, int levels, int steadyFrames = 600)
    {
        RunOptions options = PlayTour.Options(dataDir);
        using GameSession session = GameSession.Open(options, TextWriter.Null);
        World world = session.CreateWorld(w => MainSceneBuilder.BuildMain(w, options));
        world.LoadScene(GameSession.MainScene);
        var host = new DeterministicHost(world);
        var figures = new TourFigures();
        // Made before the first frame so the measuring itself allocates nothing.
        foreach (TourState s in Enum.GetValues<TourState>())
        {
            figures.Of(s);
        }

        long tick = Stopwatch.Frequency;
        void Frame(TourState? state)
        {
            int components = world.LiveComponentCount;
            long created = world.ComponentsCreated;
            long answers = Vantrel.Core.Simulated.ServiceAnswers.OnThisThread;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.Frame();
            long end = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            figures.Frames++;
            if (state is { } s)
            {
                figures.States[s].Add(bytes, (end - start) * 1000.0 / tick, world.LiveComponentCount != components || world.ComponentsCreated != created, world.Clock.Time, Vantrel.Core.Simulated.ServiceAnswers.OnThisThread != answers);
                figures.States[s].AddDraws(host.Renderer.DrawCalls, host.Renderer.TextureSwitches);
            }
        }

        new PlayTour(host, Frame) { SteadyFrames = steadyFrames }.Run(levels);

        return figures;
    }

    public static int Run(RunOptions run, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(run);
        ArgumentNullException.ThrowIfNull(stdout);
        string data = Path.Join(Path.GetTempPath(), "korrin-bench-" + Guid.NewGuid().ToString("N"));
        var inv = CultureInfo.InvariantCulture;
        try
        {
            // Start-up and the autoplay first, while the process is fresh, as a player's or a test run's would be.
            StartUp(run, Path.Join(data, "start"), stdout);
            int levels = LevelFilesInContent();
            int played = Autoplay(run, Path.Join(data, "autoplay"), levels, stdout, stderr);

            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            var wall = Stopwatch.StartNew();
            TourFigures tour = Tour(Path.Join(data, "tour"), levels: Math.Min(levels, 3));
            wall.Stop();
            stdout.WriteLine(string.Create(inv, $"tour: {tour.Frames} frames in {wall.Elapsed.TotalSeconds:F1} s; GCs gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}"));
            stdout.WriteLine("steady: frames that built nothing; building: frames that made or removed objects; service: frames with a simulated network's answer; draws, tex sw: the most in a frame");
            stdout.WriteLine($"{"state",-20} {"frames",7} {"building",8} {"service",7} {"steady B/fr",11} {"worst st B",10} {"worst B",9} {"ms mean",8} {"ms p99",8} {"ms max",8} {"draws",5} {"tex sw",6}");
            foreach ((TourState state, StateFigures f) in tour.States)
            {
                int steady = f.Frames - f.BuildingFrames - f.ServiceFrames;
                stdout.WriteLine(string.Create(inv, $"{state,-20} {f.Frames,7} {f.BuildingFrames,8} {f.ServiceFrames,7} {(steady == 0 ? 0 : (double)f.SteadyBytes / steady),11:F1} {f.WorstSteadyBytes,10} {f.WorstBytes,9} {f.MeanMs,8:F3} {f.Percentile(0.99),8:F3} {f.WorstMs,8:F3} {f.MaxDrawCalls,5} {f.MaxTextureSwitches,6}"));
            }

            return played;
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            stderr.WriteLine($"korrin: bench: {e.Message}");
            return 1;
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>Levels 1 to N whose files are in the game's content, for a run that can win them all.</summary>
    private static int LevelFilesInContent()
    {
        string folder = Path.Join(AppContext.BaseDirectory, "content", "LevelNormal");
        int n = 0;
        while (File.Exists(Path.Join(folder, string.Create(CultureInfo.InvariantCulture, $"Level{n + 1}.json"))))
        {
            n++;
        }

        return Math.Max(1, n);
    }

    /// <summary>Start-up headless, step by step, to the main screen's first steady frame.</summary>
    private static void StartUp(RunOptions run, string dataDir, TextWriter stdout)
    {
        var inv = CultureInfo.InvariantCulture;
        double sinceProcess = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var clock = Stopwatch.StartNew();
        var steps = new List<(string, double)>();
        void Step(string name)
        {
            steps.Add((name, clock.Elapsed.TotalMilliseconds));
            clock.Restart();
        }

        RunOptions options = new() { DataDir = dataDir, Headless = true };
        using GameSession session = GameSession.Open(options, TextWriter.Null);
        // As a headless run: nothing heard, sound lengths from the user's cache.
        session.Services.Content.RenderSounds = false;
        session.Services.Content.CacheFolder = GameSession.CacheFolderFor(run);
        Step("session (folders, log, save)");
        World world = session.CreateWorld(w => MainSceneBuilder.BuildMain(w, options));
        Step("world and services");
        world.LoadScene(GameSession.MainScene);
        Step("main scene built");
        var host = new DeterministicHost(world);
        host.Frame();
        Step("first frame");
        int frames = 1;
        while (Menu.Instance is not { gameLoadingPopup: null } && frames < 60 * 60)
        {
            host.Frame();
            frames++;
        }

        Step(string.Create(inv, $"to the main screen ({frames} frames, {world.Clock.Time:F2} s of game time)"));
        stdout.WriteLine(string.Create(inv, $"start-up headless, sounds not rendered (process start to the session {sinceProcess:F0} ms):"));
        foreach ((string name, double ms) in steps)
        {
            stdout.WriteLine(string.Create(inv, $"  {name,-52} {ms,8:F1} ms"));
        }
    }

    /// <summary>A full autoplay headless, with its GC pauses and speed.</summary>
    private static int Autoplay(RunOptions run, string dataDir, int levels, TextWriter stdout, TextWriter stderr)
    {
        var inv = CultureInfo.InvariantCulture;
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        TimeSpan pausedBefore = GC.GetTotalPauseDuration();
        int seen = gen0 + gen1 + gen2;
        TimeSpan worst = TimeSpan.Zero;
        long lastIndex = GC.GetGCMemoryInfo(GCKind.Any).Index;
        double worstFrame = 0;
        long frameStart = Stopwatch.GetTimestamp();
        float game = 0f;
        void AfterFrame(World world)
        {
            game = world.Clock.Time;
            long now = Stopwatch.GetTimestamp();
            worstFrame = Math.Max(worstFrame, (now - frameStart) * 1000.0 / Stopwatch.Frequency);
            frameStart = now;
            int count = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
            if (count != seen)
            {
                seen = count;
                GCMemoryInfo info = GC.GetGCMemoryInfo(GCKind.Any);
                if (info.Index == lastIndex)
                {
                    // A count moved without a collection of its own (entering a no-collection region).
                    return;
                }

                lastIndex = info.Index;
                TimeSpan pause = TimeSpan.Zero;
                foreach (TimeSpan p in info.PauseDurations)
                {
                    pause += p;
                }

                worst = pause > worst ? pause : worst;
            }
        }

        var output = new StringWriter();
        var wall = Stopwatch.StartNew();
        var options = new AutoplayOptions
        {
            Run = run,
            ReportDir = Path.Join(dataDir, "reports"),
            To = levels,
            AfterFrame = AfterFrame,
        };
        int code = AutoplayCommand.Run(options, output, stderr);
        wall.Stop();
        stdout.WriteLine(string.Create(
            inv,
            $"autoplay of {levels} levels: exit {code}, {game:F1} s of game time in {wall.Elapsed.TotalSeconds:F2} s wall = {game / wall.Elapsed.TotalSeconds:F0}x real time; worst frame {worstFrame:F1} ms"));
        stdout.WriteLine(string.Create(
            inv,
            $"autoplay GC: gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}; worst pause {worst.TotalMilliseconds:F2} ms, total {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:F1} ms; mode {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")}, latency {System.Runtime.GCSettings.LatencyMode}"));
        return code;
    }
}
