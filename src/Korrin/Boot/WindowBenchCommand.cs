/*
 * Measures real window frames while a scripted tour plays the game. Run opens a session on a
 * temporary data folder, opens a window, builds the world and gives PlayTour a local Frame
 * function that steps, draws and times one frame. Samples are grouped by the tour state they
 * belong to and reduced to percentiles once the tour is over. The result is 0 after a finished or
 * deliberately stopped tour, and 1 when the window is unavailable or a timeout or invalid
 * operation ends the run.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Vantrel.Engine;
using Vantrel.Engine.Hosting;
using Vantrel.Engine.RaylibBackend;
using Vantrel.Korrin;

namespace Korrin.Boot;

/// <summary>
/// "korrin bench-window": tours the game as "korrin bench" does, but draws every frame in the window,
/// without a frame cap, and prints per state the median and 99th percentile of the frame time with the
/// draw calls, texture switches and what a frame draws (textured quads, panels, text lines, and how
/// many times over the quads cover the canvas), so a bare program can draw the same. Figures, not checks.
/// </summary>
public static class WindowBenchCommand
{
    /// <summary>The window's size in pixels unless told otherwise.</summary>
    public const int Width = 540;

    public const int Height = 1170;

    /// <summary>
    /// Samples of one tour state. Frame adds one value to each list per recorded frame, so equal
    /// indexes belong to the same frame. The starting capacity keeps lists from growing, and so
    /// from disturbing the timing, during the first 8192 frames.
    /// </summary>
    private sealed class Figures
    {
        public readonly List<double> Ms = new(8192);
        /// <summary>
        /// The simulation step alone, a part of the whole frame time in Ms.
        /// </summary>
        public readonly List<double> StepMs = new(8192);
        public readonly List<int> Draws = new(8192);
        public readonly List<int> Switches = new(8192);
        public readonly List<int> Quads = new(8192);
        public readonly List<int> Panels = new(8192);
        public readonly List<int> Texts = new(8192);
        public readonly List<double> Cover = new(8192);
        public readonly List<double> PanelCover = new(8192);
    }

    /// <summary>Ends the tour early, once the state the caller waited for is over.</summary>
    private sealed class TourStopped : Exception
    {
    }

    /// <param name="stopAfter">The tour ends when this state is over; null tours one whole level.</param>
    public static int Run(RunOptions run, int width, int height, int steadyFrames, TourState? stopAfter, TextWriter stdout, TextWriter stderr)
    {
        string data = Path.Join(Path.GetTempPath(), "korrin-bench-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            RunOptions options = PlayTour.Options(data) with { Headless = false, GameLog = run.GameLog };
            using GameSession session = GameSession.Open(options, TextWriter.Null);
            Directory.CreateDirectory(session.StateFolder);
            string stateFile = Path.Join(session.StateFolder, WindowRun.WindowStateFileName);
            // The requested size reaches the window through this file, so it has to be written
            // before the window is opened.
            WindowStateFile.Save(stateFile, new WindowSize(width, height));
            var hostOptions = new WindowHostOptions
            {
                WindowStateFile = stateFile,
                FontFile = GameSession.FontFile,
                Uncapped = true,
            };
            using var window = new WindowHost(hostOptions, session.Log);
            try
            {
                window.Open(session.Services);
            }
            catch (WindowUnavailableException e)
            {
                stderr.WriteLine($"korrin: {e.Message}");
                return 1;
            }

            // The graphics device and the pixel scale come from the opened window, and the scene
            // built below loads its art with them, so both are set between the two steps.
            session.Services.Content.Graphics = session.Services.Graphics;
            session.Services.Content.RasterScale = session.Services.Screen.PixelScale;
            World world = session.CreateWorld(w => MainSceneBuilder.BuildMain(w, options));
            world.LoadScene(GameSession.MainScene);
            // The host only steps the world; Frame does the drawing itself, so that stepping and
            // drawing can be timed apart.
            var host = new DeterministicHost(world) { Render = false };
            RaylibRenderer renderer = window.Renderer!;
            var states = new Dictionary<TourState, Figures>();
            foreach (TourState s in Enum.GetValues<TourState>())
            {
                states[s] = new Figures();
            }

            // Each frame time runs from the end of the previous frame to the end of this one, so
            // it includes what the tour does between frames.
            long last = Stopwatch.GetTimestamp();
            TourState? previous = null;
            void Frame(TourState? state)
            {
                // Leaving the awaited state ends the tour before the next frame is stepped, so no
                // later state gets a sample. A change to no state counts as leaving too. If the
                // awaited state never comes, the tour runs to its own end.
                if (stopAfter is { } stop && previous == stop && state != stop)
                {
                    throw new TourStopped();
                }

                previous = state;
                long begin = Stopwatch.GetTimestamp();
                host.Frame();
                long stepped = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                world.Render(renderer);
                renderer.Present(Vantrel.Engine.Color.Black);
                Raylib.EndDrawing();
                long now = Stopwatch.GetTimestamp();
                // Frames outside a state are drawn but not recorded. They still move the starting
                // point below, so their time does not leak into the next sample.
                if (state is { } s)
                {
                    Figures f = states[s];
                    f.Ms.Add((now - last) * 1000.0 / Stopwatch.Frequency);
                    f.StepMs.Add((stepped - begin) * 1000.0 / Stopwatch.Frequency);
                    f.Draws.Add(renderer.DrawCalls);
                    f.Switches.Add(renderer.TextureSwitches);
                    f.Quads.Add(renderer.Stats.Quads);
                    f.Panels.Add(renderer.Stats.Panels);
                    f.Texts.Add(renderer.Stats.TextLines);
                    f.Cover.Add(renderer.Stats.Coverage);
                    f.PanelCover.Add(renderer.Stats.PanelCoverage);
                }

                last = now;
            }

            try
            {
                new PlayTour(host, Frame) { SteadyFrames = steadyFrames }.Run(1);
            }
            catch (TourStopped)
            {
            }

            var inv = CultureInfo.InvariantCulture;
            stdout.WriteLine(string.Create(inv, $"window {renderer.Fit.WindowWidth} x {renderer.Fit.WindowHeight}, uncapped; medians per frame"));
            stdout.WriteLine($"{"state",-20} {"frames",7} {"ms med",8} {"ms p99",8} {"step ms",8} {"draws",6} {"tex sw",6} {"quads",6} {"panels",6} {"texts",6} {"cover",6} {"p.cov",6}");
            foreach ((TourState state, Figures f) in states)
            {
                // States the tour did not reach have no samples, and Percentile needs at least
                // one.
                if (f.Ms.Count == 0)
                {
                    continue;
                }

                stdout.WriteLine(string.Create(inv, $"{state,-20} {f.Ms.Count,7} {Percentile(f.Ms, 0.5),8:F3} {Percentile(f.Ms, 0.99),8:F3} {Percentile(f.StepMs, 0.5),8:F3} {Percentile(f.Draws, 0.5),6} {Percentile(f.Switches, 0.5),6} {Percentile(f.Quads, 0.5),6} {Percentile(f.Panels, 0.5),6} {Percentile(f.Texts, 0.5),6} {Percentile(f.Cover, 0.5),6:F2} {Percentile(f.PanelCover, 0.5),6:F2}"));
            }

            RaylibGraphicsDevice device = window.Graphics!;
            // The used share is taken over the area of all pages together; with no pages it is
            // printed as 0 instead of dividing by zero.
            stdout.WriteLine(string.Create(inv, $"textures: {device.TextureCount} pictures, {device.AtlasPageCount} atlas pages of {RaylibGraphicsDevice.PageSize} x {RaylibGraphicsDevice.PageSize}, {(device.AtlasPageCount == 0 ? 0 : 100.0 * device.AtlasPixelsUsed / ((double)device.AtlasPageCount * RaylibGraphicsDevice.PageSize * RaylibGraphicsDevice.PageSize)):F0}% of their pixels used"));
            world.Shutdown();
            return 0;
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            stderr.WriteLine($"korrin: bench-window: {e.Message}");
            return 1;
        }
        finally
        {
            try
            {
                // The window and the session are disposed before this runs, as their using scopes
                // end with the try block. A folder that is missing or cannot be deleted does not
                // change the exit code.
                Directory.Delete(data, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>
    /// Nearest-rank percentile, so the result is a value that was measured. With 10 values, p = 0.5
    /// gives ceil(5) - 1 = index 4 and p = 0.99 gives ceil(9.9) - 1 = index 9. It sorts a copy,
    /// which leaves the samples in frame order.
    /// </summary>
    private static T Percentile<T>(List<T> values, double p)
    {
        T[] sorted = [.. values];
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
    }
}
