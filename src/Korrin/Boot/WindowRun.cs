using Vantrel.Engine;
using Vantrel.Engine.RaylibBackend;

namespace Korrin.Boot;

/// <summary>Runs the game in the desktop window.</summary>
internal static class WindowRun
{
    public const string WindowStateFileName = "window.json";

    public static int Run(GameSession session, RunOptions options, Action<World> build, TextWriter stderr)
    {
        var hostOptions = new WindowHostOptions
        {
            MaxFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            FixedStep = options.FixedStep,
            WindowStateFile = Path.Join(session.StateFolder, WindowStateFileName),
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
            return 1;
        }

        session.Services.Audio = RaylibAudioDevice.Open(session.Log);
        // Art is rasterised for the window's real pixels.
        session.Services.Content.Graphics = session.Services.Graphics;
        session.Services.Content.RasterScale = session.Services.Screen.PixelScale;
        World world = session.CreateWorld(build);
        world.LoadScene(GameSession.MainScene);
        return host.Run(world);
    }
}
