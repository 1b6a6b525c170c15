using Vantrel.Engine;
using Vantrel.Engine.RaylibBackend;

namespace Korrin.Boot;

/// <summary>Runs the game in the desktop window.</summary>
internal static class WindowRun
{
    public const string WindowStateFileName = "window.json";

    /// <summary>The loading screen alone, drawn once while the game's scene is built.</summary>
    public const string SplashScene = "Splash";

    /// <param name="splash">Show the loading screen before the scene is built (the game; not the tools).</param>
    public static int Run(GameSession session, RunOptions options, Action<World> build, TextWriter stderr, bool splash = false)
    {
        var timeline = new StartupTimeline();

        // Art rasterised by an earlier run at the same size is read back instead of drawn again.
        Vantrel.Engine.Content.DiskCache? keptArt = SvgRasterizer.Cache;
        SvgRasterizer.Cache = new Vantrel.Engine.Content.DiskCache(Path.Join(GameSession.CacheFolderFor(options), "art"));
        try
        {
            return Run(session, options, build, stderr, splash, timeline);
        }
        finally
        {
            SvgRasterizer.Cache = keptArt;
        }
    }

    private static int Run(GameSession session, RunOptions options, Action<World> build, TextWriter stderr, bool splash, StartupTimeline timeline)
    {
        World? world = null;
        WindowHost? shown = null;
        bool loadingGone = false;
        bool backgroundDone = false;
        void FrameShown(int frame)
        {
            // Glyph atlases baked in the background go to the GPU between frames, before text needs them.
            shown?.Graphics?.UploadBakedFonts();
            if (frame == 1)
            {
                timeline.Mark("first frame of play");
            }

            if (!backgroundDone && world is not null && Vantrel.Engine.Audio.AudioContent.PendingRenders == 0 && shown?.Graphics is { FontsBaked: true })
            {
                backgroundDone = true;
                timeline.Mark("sounds and glyphs ready");
            }

            if (splash && !loadingGone && world is not null && Vantrel.Korrin.Menu.Instance is { gameLoadingPopup: null })
            {
                loadingGone = true;
                timeline.Mark("loading screen gone");
                session.Log.Engine(Vantrel.Engine.Diagnostics.LogLevel.Info, timeline.ToString());
            }
        }

        // The first picture drawn loads the SVG library (its native code, its parsers compiled): a few
        // hundred milliseconds, spent on a worker while the window opens, drawing the window's icon.
        Task<SkiaSharp.SKBitmap?> icon = Task.Run(() => WindowIcon.Rasterize(GameSession.IconFile, session.Log));
        var hostOptions = new WindowHostOptions
        {
            MaxFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            FixedStep = options.FixedStep,
            Uncapped = options.Uncapped,
            WindowStateFile = Path.Join(session.StateFolder, WindowStateFileName),
            FontFile = GameSession.FontFile,
            FrameShown = FrameShown,
        };
        using var host = new WindowHost(hostOptions, session.Log);
        shown = host;
        try
        {
            host.Open(session.Services);
            timeline.Mark("window open");
        }
        catch (WindowUnavailableException e)
        {
            stderr.WriteLine($"korrin: {e.Message}");
            icon.ContinueWith(static t => t.Result?.Dispose(), TaskScheduler.Default);
            return 1;
        }

        // Art is rasterised for the window's real pixels.
        session.Services.Content.Graphics = session.Services.Graphics;
        session.Services.Content.RasterScale = session.Services.Screen.PixelScale;
        world = session.CreateWorld(build);
        timeline.Mark("world made");
        if (splash)
        {
            // Something on screen at once; the rest of the game is built behind it.
            world.RegisterScene(SplashScene, Vantrel.Korrin.ScreensBuilder.BuildSplash);
            world.LoadScene(SplashScene);
            Vantrel.Engine.UI.UISystem.Of(world).LayoutAll();
            host.ShowFrame(world);
            timeline.Mark("loading screen shown");
        }

        using (SkiaSharp.SKBitmap? picture = icon.GetAwaiter().GetResult())
        {
            if (picture is not null)
            {
                WindowIcon.Apply(picture);
            }
        }

        session.Services.Audio = RaylibAudioDevice.Open(session.Log);
        timeline.Mark("sound output");
        PlayGcPolicy.Install(world);
        world.LoadScene(GameSession.MainScene);
        timeline.Mark("scene built");
        int code = host.Run(world);
        if (options.Uncapped)
        {
            stderr.WriteLine(FrameTimes(host.FrameMilliseconds));
        }

        return code;
    }

    /// <summary>Median, 99th percentile and worst of the frame times, for measuring the window.</summary>
    internal static string FrameTimes(IReadOnlyList<double> ms)
    {
        if (ms.Count == 0)
        {
            return "korrin: window frames: none measured";
        }

        double[] sorted = [.. ms];
        Array.Sort(sorted);
        double At(double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
        return string.Create(
            System.Globalization.CultureInfo.InvariantCulture,
            $"korrin: window frames: {sorted.Length}, median {At(0.5):F3} ms, p99 {At(0.99):F3} ms, worst {sorted[^1]:F3} ms");
    }
}
