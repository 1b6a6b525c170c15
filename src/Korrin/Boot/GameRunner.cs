/*
 * Opens a session, runs one scene in it and turns every way the run can end into an exit code. Run
 * and ViewSkeleton differ in the build action they hand to RunScene, which picks the headless loop
 * or the window. Errors on the game thread reach RunScene's catch, while those on other threads
 * reach OnUnhandled; the two sides share the crashing flag and the crashHandled event.
 */
using Vantrel.Engine;
using Vantrel.Engine.Hosting;

namespace Korrin.Boot;

/// <summary>Runs the game headless or in the window, building the one scene the same way for both.</summary>
public static class GameRunner
{
    public static int Run(RunOptions options, TextWriter stdout, TextWriter stderr) =>
        RunScene(options, stderr, world => MainSceneBuilder.BuildMain(world, options), splash: true);

    public static int ViewSkeleton(RunOptions options, string file, TextWriter stdout, TextWriter stderr, Korrin.Tools.ViewerHold? hold = null) =>
        RunScene(options, stderr, world => Korrin.Tools.SkeletonViewer.Build(world, file, hold));

    internal static int RunScene(RunOptions options, TextWriter stderr, Action<World> build, bool splash = false)
    {
        // Declared outside the try so that the catch covers opening alone, while the using below
        // owns the session for the rest of the run.
        GameSession opened;
        try
        {
            opened = GameSession.Open(options, stderr);
        }
        catch (DataFolderException e)
        {
            stderr.WriteLine($"korrin: {e.Message}");
            return KorrinCli.UsageError;
        }

        using GameSession session = opened;
        // A worker thread's crash tears the session down, which ends the frame loop: the game thread must
        // not then return as if the run had ended well before the runtime stops the process.
        using var crashHandled = new ManualResetEventSlim();
        int crashing = 0;
        void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
        {
            // Set before the session is disposed, because disposing ends the frame loop and the
            // game thread then reads this flag in Ended.
            Volatile.Write(ref crashing, 1);
            try
            {
                if (e.ExceptionObject is Exception ex)
                {
                    session.ReportCrash(ex);
                    stderr.WriteLine($"korrin: stopped by an error; see {session.CrashReportPath ?? session.Log.LogFilePath}");
                }

                session.Dispose();
            }
            finally
            {
                // In a finally, so the waiting game thread is released even when reporting or
                // disposing throws.
                crashHandled.Set();
            }
        }

        int Ended(int code)
        {
            if (Volatile.Read(ref crashing) == 0)
            {
                return code;
            }

            // Holds the game thread while the handler writes its report, since returning would
            // dispose the session and the event under it. The limit keeps a stuck handler from
            // blocking the exit for good.
            crashHandled.Wait(TimeSpan.FromSeconds(10));
            return 1;
        }

        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        build = ForcedCrash.Wrap(options, build);
        try
        {
            // The run finishes before Ended is entered, so the flag is read after the last frame.
            return Ended(options.Headless ? RunHeadless(session, options, build) : WindowRun.Run(session, options, build, stderr, splash));
        }
        catch (Exception e)
        {
            session.ReportCrash(e);
            stderr.WriteLine($"korrin: stopped by an error; see {session.CrashReportPath ?? session.Log.LogFilePath}");
            stderr.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        }
    }

    private static int RunHeadless(GameSession session, RunOptions options, Action<World> build)
    {
        // Nobody watches or hears a headless run: art is not rasterised, sounds keep only their lengths.
        session.Services.Content.RenderSounds = false;
        World world = session.CreateWorld(build);
        PlayGcPolicy.Install(world);
        world.LoadScene(GameSession.MainScene);
        var host = new DeterministicHost(world);
        using var stop = new CancellationTokenSource();
        void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            // Keeps the process alive on Ctrl+C, so the loop stops between frames and the session
            // is disposed in the normal way.
            e.Cancel = true;
            stop.Cancel();
        }

        Console.CancelKeyPress += OnCancel;
        try
        {
            // Without a frame count the loop runs until cancelled or asked to quit; a count of 0
            // plays no frame.
            long limit = options.Frames ?? long.MaxValue;
            for (long i = 0; i < limit && !stop.IsCancellationRequested && !world.Services.Platform.QuitRequested; i++)
            {
                host.Frame();
            }
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
        }

        return 0;
    }
}
