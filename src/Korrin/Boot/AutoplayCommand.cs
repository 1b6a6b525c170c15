using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Hosting;
using Vantrel.Engine.RaylibBackend;
using Vantrel.Engine.Storage;
using Vantrel.Korrin;

namespace Korrin.Boot;

/// <summary>What "korrin autoplay" was asked to do.</summary>
public sealed record AutoplayOptions
{
    /// <summary>The run's common options (data folder, log, network, ads).</summary>
    public RunOptions Run { get; init; } = new();

    /// <summary>First level, counted from 1.</summary>
    public int From { get; init; } = 1;

    /// <summary>Last level, counted from 1; null for the configured level count.</summary>
    public int? To { get; init; }

    /// <summary>Repeat mode: this stage of this level, both counted from 1.</summary>
    public (int Level, int Stage)? Repeat { get; init; }

    /// <summary>Where the reports go; null for "reports" in the data folder.</summary>
    public string? ReportDir { get; init; }

    /// <summary>Play in the window instead of headless.</summary>
    public bool Window { get; init; }

    /// <summary>The test build in the window without the play-through: a tester plays, with the clip timer and F12.</summary>
    public bool Manual { get; init; }

    /// <summary>Game seconds without a clip, stage or outcome after which the run counts as stuck.</summary>
    public float StallSeconds { get; init; } = 120f;

    /// <summary>Headless repeat runs stop after this many repetitions of the stage.</summary>
    public int RepeatCycles { get; init; } = 1;

    /// <summary>Another content folder than the one beside the executable (tests play their own levels).</summary>
    internal string? ContentRoot { get; init; }

    /// <summary>Called after every headless frame (the bench watches GC pauses with it).</summary>
    internal Action<World>? AfterFrame { get; init; }
}

/// <summary>
/// "korrin autoplay": the test build plays its levels by itself, headless at fixed steps as fast as
/// the machine allows (or in the window), prints a line per level won, and writes the timing and
/// sound reports. Exit status 0 when every level of the range was won, 1 with the level and stage
/// where the play stopped otherwise. The run plays on a fresh save of its own, so the player's
/// progress, analytics and reminders are left alone.
/// </summary>
public static class AutoplayCommand
{
    public const string TimingReportFile = AutoRunReport.TimingFile;
    public const string SoundReportFile = AutoRunReport.SoundFile;
    public const string LogCopyFile = "autoplay.log";

    /// <summary>The subcommand, for the command line; <paramref name="runOptions"/> reads the common options.</summary>
    public static Command Create(Func<ParseResult, RunOptions> runOptions, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(runOptions);
        var from = Positive("--from", "First level to play, counted from 1 (default 1)", "N");
        var to = Positive("--to", "Last level to play, counted from 1 (default: the configured level count)", "M");
        var repeat = new Option<(int, int)?>("--repeat")
        {
            Description = "Replay one stage of one level over and over, e.g. 3:2 (level 3, stage 2)",
            HelpName = "LEVEL:STAGE",
            CustomParser = static r =>
            {
                string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                string[] parts = text.Split(':');
                if (parts.Length == 2 && TryPositive(parts[0], out int level) && TryPositive(parts[1], out int stage))
                {
                    return (level, stage);
                }

                r.AddError($"--repeat: '{text}' is not LEVEL:STAGE with both counted from 1");
                return null;
            },
        };
        var report = new Option<DirectoryInfo?>("--report")
        {
            Description = "Folder for the timing and sound reports (default: reports in the data folder)",
            HelpName = "DIR",
        };
        var window = new Option<bool>("--window") { Description = "Play in the window, to watch it" };
        var headless = new Option<bool>("--headless") { Description = "Play without a window (the default)" };
        var manual = new Option<bool>("--manual") { Description = "The test build in the window without the play-through: play by hand with the clip timer (see --log) and F12 screenshots" };
        var stall = Positive("--stall-seconds", "Game seconds without progress after which the run counts as stuck (default 120)", "S");
        var command = new Command("autoplay", "The test build plays the levels by itself and writes timing and sound reports")
        {
            from, to, repeat, report, window, headless, manual, stall,
        };
        command.Validators.Add(r =>
        {
            if (r.GetResult(headless) is not null && (r.GetResult(window) is not null || r.GetResult(manual) is not null))
            {
                r.AddError($"--headless and {(r.GetResult(window) is not null ? "--window" : "--manual")} contradict each other: pick one");
            }
        });
        command.SetAction(p =>
        {
            if (p.GetValue(from) is { } f && p.GetValue(to) is { } t && t < f)
            {
                stderr.WriteLine($"korrin: --to: {t} is below --from {f} (see --help)");
                return KorrinCli.UsageError;
            }

            var options = new AutoplayOptions
            {
                Run = runOptions(p),
                From = p.GetValue(from) ?? 1,
                To = p.GetValue(to),
                Repeat = p.GetValue(repeat),
                ReportDir = p.GetValue(report)?.FullName,
                Window = p.GetValue(window) || p.GetValue(manual),
                Manual = p.GetValue(manual),
                StallSeconds = p.GetValue(stall) ?? 120,
            };
            return Run(options, stdout, stderr);
        });
        return command;
    }

    /// <summary>
    /// The highest level that has a file; null when there are none (the configured count then rules).
    /// A gap below it still stops the run at the missing level.
    /// </summary>
    internal static int? ExistingLevels(string contentRoot)
    {
        string folder = Path.Join(contentRoot, Vantrel.Korrin.LevelFiles.LevelFolder);
        int highest = 0;
        if (Directory.Exists(folder))
        {
            foreach (string file in Directory.EnumerateFiles(folder, "Level*.json"))
            {
                string digits = Path.GetFileNameWithoutExtension(file)["Level".Length..];
                if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > highest)
                {
                    highest = n;
                }
            }
        }

        return highest > 0 ? highest : null;
    }

    private static bool TryPositive(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1;

    private static Option<int?> Positive(string name, string description, string helpName) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (TryPositive(text, out int value))
            {
                return value;
            }

            r.AddError($"{name}: '{text}' is not a whole number of 1 or more");
            return null;
        },
    };

    public static int Run(AutoplayOptions o, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        string dataFolder = o.Run.DataDir ?? DataFolders.DataHome(GameSession.AppName);
        string reportDir = o.ReportDir ?? Path.Join(dataFolder, "reports");
        try
        {
            Directory.CreateDirectory(reportDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"korrin: {reportDir}: error: the report folder cannot be made: {e.Message}");
            return 1;
        }

        // A fresh save for every run: the play-through unlocks levels and marks stories watched, and a
        // story already watched would not be timed.
        string sessionFolder = Path.Join(Path.GetTempPath(), "korrin-autoplay-" + Guid.NewGuid().ToString("N"));
        RunOptions sessionOptions = o.Run with { DataDir = sessionFolder, Headless = !o.Window, FixedStep = true, Frames = null, ScreenshotPath = null };
        var settings = new TestAutoRunSettings
        {
            Enabled = !o.Manual,
            StartLevel = o.From,
            EndLevel = o.To ?? ExistingLevels(o.ContentRoot ?? Path.Join(AppContext.BaseDirectory, "content")),
            Repeat = o.Repeat,
            ReportFolder = reportDir,
        };
        var run = new AutoplayRun(o, stdout);
        var wall = Stopwatch.StartNew();
        int code;
        string? logFile;
        try
        {
            using (GameSession session = GameSession.Open(sessionOptions, stderr))
            {
                logFile = session.Log.LogFilePath;
                if (o.ContentRoot is not null)
                {
                    session.Services.Content = new ContentLibrary(o.ContentRoot, session.Log);
                }

                // The run's save is fresh, but what can be worked out again outlives it in the user's cache;
                // a run given its own data folder leaves nothing there but the reports.
                session.Services.Content.CacheFolder = o.Run.DataDir is null ? GameSession.CacheFolderFor(o.Run) : null;

                // Nobody hears a headless run: its sounds keep their lengths and skip their samples.
                session.Services.Content.RenderSounds = o.Window;

                try
                {
                    code = o.Window
                        ? RunInWindow(session, sessionOptions, settings, run, stderr)
                        : RunHeadless(session, sessionOptions, settings, run, o.AfterFrame);
                }
                catch (Exception e)
                {
                    session.ReportCrash(e);
                    run.Fail($"an error ({LogCopyFile} in the report folder has the details): {e.Message}");
                    code = 1;
                }
                finally
                {
                    run.Detach();
                }
            }

            wall.Stop();
            run.CloseReports(stderr);
            CopyLog(logFile, Path.Join(reportDir, LogCopyFile));
        }
        catch (DataFolderException e)
        {
            stderr.WriteLine($"korrin: {e.Message}");
            return KorrinCli.UsageError;
        }
        finally
        {
            TryDelete(sessionFolder);
        }

        return run.Finish(code, stdout, stderr, reportDir, wall.Elapsed);
    }

    private static void BuildScene(World world, RunOptions options, TestAutoRunSettings settings, AutoplayRun run, Action? onDone)
    {
        MainSceneBuilder.BuildMain(world, options);
        TestAutoRunBuilder.Build(world, settings);

        // A run that plays itself goes on while its window is in the background; one played by hand pauses.
        if (settings.Enabled && world.FindComponent<Vantrel.Korrin.PauseController>(includeInactive: true) is { } pause)
        {
            pause.pauseWhenAway = false;
        }

        if (options.ContentDir is not null && !options.Headless)
        {
            // Building a stage from a working copy: the level follows the author's saves.
            new GameObject(world, "LiveReload").AddComponent(new LiveReload { Watcher = new ContentWatcher(world.Services.Content.Root) });
        }

        new GameObject(world, "AutoplayWatch").AddComponent(new AutoplayWatch { Run = run, OnDone = onDone });
    }

    private static int RunHeadless(GameSession session, RunOptions options, TestAutoRunSettings settings, AutoplayRun run, Action<World>? afterFrame)
    {
        void Build(World w) => BuildScene(w, options, settings, run, null);
        World world = session.CreateWorld(Build);
        PlayGcPolicy.Install(world);
        run.Attach();
        world.RegisterScene(TestAutoRun.SceneName, Build);
        world.LoadScene(TestAutoRun.SceneName);
        var host = new DeterministicHost(world) { Render = false };
        using var stop = new CancellationTokenSource();
        void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            stop.Cancel();
        }

        Console.CancelKeyPress += OnCancel;
        try
        {
            while (!run.IsDone)
            {
                if (stop.IsCancellationRequested)
                {
                    run.Fail("interrupted");
                    break;
                }

                host.Frame();
                afterFrame?.Invoke(world);
            }
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
        }

        return run.Failure is null ? 0 : 1;
    }

    private static int RunInWindow(GameSession session, RunOptions options, TestAutoRunSettings settings, AutoplayRun run, TextWriter stderr)
    {
        var hostOptions = new WindowHostOptions
        {
            FixedStep = true,
            Title = "Korrin (test build)",
            WindowStateFile = Path.Join(session.StateFolder, WindowRun.WindowStateFileName),
            FontFile = GameSession.FontFile,
            IconFile = GameSession.IconFile,
        };
        using var host = new WindowHost(hostOptions, session.Log);
        try
        {
            host.Open(session.Services);
        }
        catch (WindowUnavailableException e)
        {
            stderr.WriteLine($"korrin: {e.Message}");
            run.Fail("no window: " + e.Message);
            return 1;
        }

        session.Services.Audio = RaylibAudioDevice.Open(session.Log);
        session.Services.Content.Graphics = session.Services.Graphics;
        session.Services.Content.RasterScale = session.Services.Screen.PixelScale;
        var capture = new WindowScreenCapture(host, session.Log);
        void Build(World w)
        {
            w.SetService<IScreenCapture>(capture);
            BuildScene(w, options, settings, run, host.RequestClose);
        }

        World world = session.CreateWorld(Build);
        PlayGcPolicy.Install(world);
        run.Attach();
        world.RegisterScene(TestAutoRun.SceneName, Build);
        world.LoadScene(TestAutoRun.SceneName);
        int code = host.Run(world);
        if (!run.IsDone && !run.IsManual)
        {
            run.Fail("the window was closed before the end");
        }

        return run.Failure is null ? code : 1;
    }

    private static void CopyLog(string? from, string to)
    {
        if (from is null || !File.Exists(from))
        {
            return;
        }

        try
        {
            File.Copy(from, to, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The reports matter; a log that cannot be kept does not fail the run.
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>Saves the window's last frame at its own resolution.</summary>
internal sealed class WindowScreenCapture(WindowHost host, EngineLog log) : IScreenCapture
{
    public int PixelWidth => host.Renderer?.TargetWidth ?? 0;

    public int PixelHeight => host.Renderer?.TargetHeight ?? 0;

    public bool SavePng(string path)
    {
        if (host.Renderer is { } renderer && renderer.SaveCanvasPng(path) && File.Exists(path))
        {
            return true;
        }

        log.Engine(LogLevel.Error, $"{path}: error: the screenshot could not be written (does the folder exist?)");
        return false;
    }
}

/// <summary>Checks the run after every frame of the window, and closes the window when it is over.</summary>
internal sealed class AutoplayWatch : Component
{
    public AutoplayRun? Run { get; init; }

    public Action? OnDone { get; init; }

    protected override void OnLateUpdate()
    {
        if (Run is null)
        {
            return;
        }

        Run.Tick(World);
        if (Run.IsDone)
        {
            OnDone?.Invoke();
        }
    }
}
