using System.Diagnostics;
using System.Numerics;
using Korrin.Boot;
using Raylib_cs;
using Vantrel.Engine;
using Vantrel.Engine.Audio;
using Vantrel.Engine.RaylibBackend;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin.Tests.Windowed;

/// <summary>
/// The game as the executable runs it in its window — the same session, scene and backend — with a
/// script riding along in the frame loop. The script waits on the game's own state and clock, clicks
/// with the real X11 pointer and takes screenshots of the canvas. Skips where there is no display or no
/// xdotool.
/// </summary>
internal sealed class WindowedGame : IDisposable
{
    // Wall-clock guard against a hung run only; every wait inside the script is on the game's clock.
    private static readonly TimeSpan Watchdog = TimeSpan.FromMinutes(10);

    private readonly TempFolder _dataFolder = new();

    public WindowedGame()
    {
        Title = "Korrin windowed test " + Guid.NewGuid().ToString("N")[..8];
    }

    /// <summary>The test collection every windowed test belongs to.</summary>
    public const string Collection = DesktopCollection.Name;

    /// <summary>A title no other window has, so xdotool finds this one.</summary>
    public string Title { get; }

    public string DataFolder => _dataFolder;

    public WindowHost? Host { get; private set; }

    public World? World { get; private set; }

    /// <summary>The X11 id of the game's window, found once it is open.</summary>
    public string? WindowId { get; private set; }

    /// <summary>Skips the test without a display or without xdotool.</summary>
    public static void SkipUnlessPlayable()
    {
        Skip.IfNot(DisplayProbe.IsAvailable(out string? reason), reason + "; run under xvfb-run to include the windowed tests");
        Skip.IfNot(X11Pointer.IsAvailable(out string why), why);
    }

    /// <summary>
    /// Runs the game until the script ends (the window then closes) and returns the host's exit code.
    /// <paramref name="wrapAudio"/> may wrap the sound output the game opens.
    /// </summary>
    public int Run(RunOptions options, Func<WindowedGame, IEnumerable<Func<bool>?>> script, Func<IAudioDevice, IAudioDevice>? wrapAudio = null)
    {
        options = options with { DataDir = _dataFolder };
        using GameSession session = GameSession.Open(options, TextWriter.Null);
        var hostOptions = new WindowHostOptions
        {
            FixedStep = options.FixedStep,
            Title = Title,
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
            throw new SkipException($"the window could not be opened: {e.Message}");
        }

        Host = host;
        // Held by the session first, so that it is closed even when the wrapper skips the test.
        session.Services.Audio = RaylibAudioDevice.Open(session.Log);
        if (wrapAudio is not null)
        {
            session.Services.Audio = wrapAudio(session.Services.Audio);
        }

        session.Services.Content.Graphics = session.Services.Graphics;
        session.Services.Content.RasterScale = session.Services.Screen.PixelScale;
        WindowId = X11Pointer.FindWindow(Title);

        GameScript? runner = null;
        World world = session.CreateWorld(w =>
        {
            MainSceneBuilder.BuildMain(w, options);
            runner = new GameObject(w, "TestScript").AddComponent<GameScript>();
        });
        World = world;
        world.LoadScene(GameSession.MainScene);
        runner!.Steps = script(this).GetEnumerator();
        runner.Host = host;
        bool timedOut = false;
        using var watchdog = new Timer(_ =>
        {
            timedOut = true;
            host.RequestClose();
        }, null, Watchdog, Timeout.InfiniteTimeSpan);
        int exit = host.Run(world);
        Assert.False(timedOut, $"the windowed run did not finish within {Watchdog.TotalMinutes} minutes; last step: {runner.Current}");
        Assert.True(runner.Finished, $"the window closed before the script ended; last step: {runner.Current}");
        return exit;
    }

    /// <summary>Where a point of the canvas (y up) lies in the window, in the pointer's units (y down).</summary>
    public static Vector2 WindowPointOf(World world, Vector2 canvas)
    {
        int rw = Raylib.GetRenderWidth();
        int rh = Raylib.GetRenderHeight();
        var fit = new CanvasFit(world.Services.Screen.Width, world.Services.Screen.Height, rw, rh);
        Vector2 pixel = fit.CanvasToWindow(canvas);
        // On high-DPI screens the framebuffer has more pixels than the pointer has units.
        var perUnit = new Vector2((float)rw / Math.Max(1, Raylib.GetScreenWidth()), (float)rh / Math.Max(1, Raylib.GetScreenHeight()));
        return pixel / perUnit;
    }

    /// <summary>The centre of a UI object, in the pointer's window units.</summary>
    public Vector2 WindowPointOf(GameObject go) =>
        WindowPointOf(go.World, go.GetComponent<RectTransform>()!.CanvasRect.Center);

    /// <summary>Starts a real click at the centre of <paramref name="go"/>; returns the xdotool process.</summary>
    public Process Click(GameObject go, out Vector2 at)
    {
        at = WindowPointOf(go);
        return X11Pointer.Click(WindowId ?? throw new InvalidOperationException("the game's window was not found"), at);
    }

    /// <summary>Saves the canvas as drawn in the last frame.</summary>
    public void Screenshot(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Assert.True(Host!.Renderer!.SaveCanvasPng(path) && File.Exists(path), $"the screenshot {Path.GetFileName(path)} was not written");
    }

    /// <summary>A wait for the script: true once <paramref name="condition"/> holds; fails after <paramref name="seconds"/> of game time.</summary>
    public Func<bool> Until(Func<bool> condition, string what, float seconds = 60f)
    {
        World world = World!;
        float deadline = world.Clock.Time + seconds;
        return () =>
        {
            if (condition())
            {
                return true;
            }

            Assert.True(world.Clock.Time < deadline, $"{what} did not happen within {seconds} s of game time");
            return false;
        };
    }

    /// <summary>Types one key into the window and waits for xdotool to finish.</summary>
    public IEnumerable<Func<bool>?> Press(string key)
    {
        Process p = X11Pointer.Key(WindowId ?? throw new InvalidOperationException("the game's window was not found"), key);
        yield return () => p.HasExited;
        Assert.True(p.ExitCode == 0, "xdotool failed: " + p.StandardError.ReadToEnd());
        p.Dispose();

        // A frame for the game to take the key in.
        yield return null;
        yield return null;
    }

    /// <summary>A wait of <paramref name="frames"/> frames, whatever the game clock does (it stands still under the pause menu).</summary>
    public static Func<bool> Frames(int frames)
    {
        int left = frames;
        return () => --left <= 0;
    }

    /// <summary>A wait of <paramref name="seconds"/> of game time.</summary>
    public Func<bool> For(float seconds)
    {
        World world = World!;
        float end = world.Clock.Time + seconds;
        return () => world.Clock.Time >= end;
    }

    public void Dispose()
    {
        _dataFolder.Dispose();
    }

    /// <summary>
    /// Taps "Tap to start" with the real pointer until the story begins. A tap lost to another window on
    /// a shared display is tried again, as a player would.
    /// </summary>
    public IEnumerable<Func<bool>?> TapToStart(List<string> notes)
    {
        Menu menu = Menu.Instance!;
        for (int attempt = 1; GameManager.Instance.currentState != GameState.GamePlay; attempt++)
        {
            Assert.True(attempt <= 3, "three real clicks on tap to start did not start the story");
            Process click = Click(menu.startTextGO!, out Vector2 at);
            notes.Add($"tap to start at window ({at.X:0}, {at.Y:0})");
            yield return Until(() => click.HasExited, "the click's end");
            Assert.True(click.ExitCode == 0, "xdotool failed: " + click.StandardError.ReadToEnd());
            yield return Within(() => GameManager.Instance.currentState == GameState.GamePlay, 2f);
        }
    }

    /// <summary>
    /// Clicks the option whose clip has this name with the real pointer until it is chosen, noting the
    /// game time of the release that chose it in <paramref name="released"/>.
    /// </summary>
    public IEnumerable<Func<bool>?> ChooseOption(ChooseStagePopup popup, string clip, List<string> notes, List<float> released)
    {
        ItemChooseButton button = popup.lstItemChoose.Single(b => b.chooseItem?.clipControl?.Name == clip);
        var input = (RaylibInput)World!.Services.Input;
        yield return Until(() => popup.Transform.LocalScale.X == 1f && !button.isTweening, $"the options settled before {clip}");
        for (int attempt = 1; !popup.isClick; attempt++)
        {
            Assert.True(attempt <= 3, $"three real clicks on {clip} did not choose it");
            Process click = Click(button.GameObject, out Vector2 at);
            notes.Add($"option {clip} at window ({at.X:0}, {at.Y:0})");
            float? release = null;
            yield return Until(() =>
            {
                if (input.PointerReleasedThisFrame)
                {
                    release = World.Clock.Time;
                }

                return click.HasExited;
            }, "the click's end");
            yield return Within(() => popup.isClick, 2f);
            if (popup.isClick && release is { } r)
            {
                released.Add(r);
            }
        }

        Assert.Equal(clip, popup.lstItemChoose.Single(b => b.highLightObject is { ActiveSelf: false }).chooseItem!.clipControl!.Name);
    }

    /// <summary>A wait that ends when <paramref name="condition"/> holds or after <paramref name="seconds"/> of game time, whichever is first.</summary>
    public Func<bool> Within(Func<bool> condition, float seconds)
    {
        World world = World!;
        float end = world.Clock.Time + seconds;
        return () => condition() || world.Clock.Time >= end;
    }

    /// <summary>
    /// Steps a script once per frame: each yielded wait is polled until it holds, null waits one frame.
    /// It runs after the frame's game logic (the late pass), so a wait sees what happened in its frame.
    /// </summary>
    private sealed class GameScript : Component
    {
        private Func<bool>? _wait;

        public IEnumerator<Func<bool>?>? Steps { get; set; }

        public WindowHost? Host { get; set; }

        public bool Finished { get; private set; }

        public string Current { get; private set; } = "the start";

        protected override void OnLateUpdate()
        {
            if (Steps is null || Finished)
            {
                return;
            }

            if (_wait is not null && !_wait())
            {
                return;
            }

            if (!Steps.MoveNext())
            {
                Finished = true;
                Host?.RequestClose();
                return;
            }

            _wait = Steps.Current;
            Current = $"frame {Clock.FrameCount}, {Clock.Time:0.00} s";
        }
    }
}

/// <summary>Real pointer input through xdotool.</summary>
internal static class X11Pointer
{
    public static bool IsAvailable(out string reason)
    {
        try
        {
            using Process? p = Process.Start(new ProcessStartInfo("xdotool", "version") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
            bool ok = p is not null && p.WaitForExit(10_000) && p.ExitCode == 0;
            reason = ok ? "" : "xdotool does not run here";
            return ok;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            reason = "xdotool is not installed (Debian: apt-get install -y xdotool)";
            return false;
        }
    }

    /// <summary>The window with exactly this title; waits a little for it to be mapped.</summary>
    public static string FindWindow(string title)
    {
        string output = "";
        for (int i = 0; i < 50; i++)
        {
            output = RunToEnd("search", "--onlyvisible", "--name", "^" + title + "$");
            string? id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
            if (id is not null && long.TryParse(id, out _))
            {
                return id;
            }

            Thread.Sleep(100);
        }

        throw new InvalidOperationException($"xdotool found no window titled '{title}': {output}");
    }

    /// <summary>
    /// Moves the pointer to a window-relative point, presses, waits 0.15 s and releases: a press and a
    /// release inside one frame would not be seen. The process runs while the game goes on drawing.
    /// </summary>
    public static Process Click(string windowId, Vector2 at, string hold = "0.15")
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "windowraise", windowId, "mousemove", "--window", windowId, Whole(at.X), Whole(at.Y), "mousedown", "1", "sleep", hold, "mouseup", "1" })
        {
            start.ArgumentList.Add(a);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("xdotool could not be started");
    }

    /// <summary>
    /// Gives the window the keyboard focus and types one key, pressed and released at once (the game
    /// must latch it: both land between two frames).
    /// </summary>
    public static Process Key(string windowId, string key)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "windowfocus", windowId, "key", key })
        {
            start.ArgumentList.Add(a);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("xdotool could not be started");
    }

    /// <summary>Runs xdotool with these arguments while the game goes on drawing.</summary>
    public static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("xdotool could not be started");
    }

    public static string Whole(float v) => ((int)MathF.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string RunToEnd(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        using Process p = Process.Start(start) ?? throw new InvalidOperationException("xdotool could not be started");
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return text;
    }
}
