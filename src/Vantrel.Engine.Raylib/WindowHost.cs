using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vantrel.Engine.Diagnostics;

namespace Vantrel.Engine.RaylibBackend;

/// <summary>How the window host runs.</summary>
public sealed record WindowHostOptions
{
    /// <summary>Stop after this many frames (null runs until the window is closed).</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Save the last frame's canvas here as a PNG before exiting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Advance exactly 1/60 s per frame instead of the measured time, for repeatable runs.</summary>
    public bool FixedStep { get; init; }

    public string Title { get; init; } = "Korrin";

    /// <summary>JSON file the window's size is remembered in; null forgets it.</summary>
    public string? WindowStateFile { get; init; }

    /// <summary>Longest frame delta handed to the world; a stall or a minimised window counts as this.</summary>
    public float MaxFrameDelta { get; init; } = 0.1f;

    /// <summary>The TrueType font every text is drawn in; null looks up the system's sans-serif font.</summary>
    public string? FontFile { get; init; }

    /// <summary>An SVG file drawn as the window's icon; null keeps the default.</summary>
    public string? IconFile { get; init; }

    /// <summary>Colour of the bars around the canvas.</summary>
    public Color BarColor { get; init; } = Color.Black;

    /// <summary>Draws as fast as the machine allows, without the frame cap, and keeps each frame's time, to measure it.</summary>
    public bool Uncapped { get; init; }

    /// <summary>Called after each frame is shown, with the frames shown so far (start-up is timed by it).</summary>
    public Action<int>? FrameShown { get; init; }
}

/// <summary>The window could not be opened (no display, no GL context).</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException()
    {
    }

    public WindowUnavailableException(string message)
        : base(message)
    {
    }

    public WindowUnavailableException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// The real-time host: a resizable portrait window running the world's frame loop at the target frame
/// rate. The loop is the deterministic host's (step, render, present) with the delta measured instead of
/// fixed. Everything runs on the thread that called <see cref="Open"/>.
/// </summary>
/// <remarks>
/// Esc belongs to the game (no exit key). Closing the window, Ctrl+C or SIGTERM end the loop after the
/// current frame; the world is then shut down, which flushes the store. F11 and Alt+Enter toggle
/// borderless fullscreen.
/// </remarks>
public sealed class WindowHost : IDisposable
{
    /// <summary>The frame delta in fixed-step runs.</summary>
    public const float FixedDelta = 1f / 60f;

    /// <summary>Longest wait between two event polls while a frame waits for its time.</summary>
    private const double PollSlice = 0.002;

    private readonly WindowHostOptions _options;
    private readonly EngineLog _log;
    private EngineServices? _services;
    private RaylibGraphicsDevice? _device;
    private RaylibRenderer? _renderer;
    private RaylibInput? _input;
    private WindowSize _windowedSize;
    private int _renderWidth;
    private int _renderHeight;
    private int _targetFps;

    // Made before the loop, so that keeping the times allocates nothing while frames are measured.
    private readonly List<double> _frameMilliseconds = new(1 << 16);
    private volatile bool _closeRequested;
    private bool _open;
    private bool _disposed;

    public WindowHost(WindowHostOptions options, EngineLog log)
    {
        _options = options;
        _log = log;
    }

    /// <summary>Frames run by <see cref="Run"/> so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The window's graphics device; null before <see cref="Open"/>.</summary>
    public RaylibGraphicsDevice? Graphics => _device;

    public RaylibRenderer? Renderer => _renderer;

    public RaylibInput? Input => _input;

    /// <summary>
    /// Opens the window and puts its graphics and input into <paramref name="services"/>; sets the
    /// screen's pixel scale and marks the platform as windowed. Call before loading any art.
    /// </summary>
    /// <exception cref="WindowUnavailableException">There is no display to open a window on.</exception>
    public void Open(EngineServices services)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_open)
        {
            throw new InvalidOperationException("the window is already open");
        }

        if (!DisplayProbe.IsAvailable(out string? noDisplay))
        {
            throw new WindowUnavailableException(noDisplay ?? "no display");
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow;
        if (OperatingSystem.IsMacOS())
        {
            // Elsewhere the window is sized in pixels already; on macOS this asks for a full-resolution framebuffer.
            flags |= ConfigFlags.HighDpiWindow;
        }

        Raylib.SetConfigFlags(flags);
        WindowSize first = WindowSizing.FitPortrait(0, 0);
        Raylib.InitWindow(first.Width, first.Height, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new WindowUnavailableException("the window could not be opened (is there a display?)");
        }

        _open = true;
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor);
        int mh = Raylib.GetMonitorHeight(monitor);
        WindowSize size = WindowSizing.FitPortrait(mw, mh, services.Screen.Height);
        if (_options.WindowStateFile is not null)
        {
            WindowSize? remembered = WindowStateFile.Load(_options.WindowStateFile, out string? error);
            if (error is not null)
            {
                _log.Engine(LogLevel.Warning, error);
            }

            if (remembered is { } r)
            {
                size = WindowSizing.FitToDisplay(r, mw, mh);
            }
        }

        // Framebuffer pixels per window unit (above 1 on some high-DPI screens), read while the two sizes agree:
        // after a resize, raylib updates the window size at once but the framebuffer size only once events arrive.
        Vector2 dpi = FramebufferPerScreenUnit();
        Raylib.SetWindowMinSize(WindowSizing.Minimum.Width, WindowSizing.Minimum.Height);
        Raylib.SetWindowSize(size.Width, size.Height);
        Vector2 origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (mw - size.Width) / 2), (int)origin.Y + Math.Max(0, (mh - size.Height) / 2));
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetExitKey(KeyboardKey.Null);
        _targetFps = Math.Max(1, services.Platform.TargetFrameRate);

        // The loop paces itself, polling input while it waits (see WaitForNextFrame).
        Raylib.SetTargetFPS(0);
        _windowedSize = size;

        if (_options.IconFile is { } icon)
        {
            WindowIcon.Apply(icon, _log);
        }

        _device = new RaylibGraphicsDevice(_log, services.Screen, _options.FontFile);
        _renderer = new RaylibRenderer(_device);
        X11RawButtons? rawButtons = X11RawButtons.TryStart(out string noRawButtons);
        _log.Engine(LogLevel.Info, rawButtons is not null
            ? "input: clicks shorter than an event poll are caught from the X server's raw button events"
            : $"input: clicks shorter than an event poll may be lost ({noRawButtons})");
        _input = new RaylibInput(rawButtons);
        _services = services;
        services.Graphics = _device;
        services.Input = _input;
        services.Platform.HasWindow = true;

        // The new size reaches the framebuffer only through window events; wait briefly for it so that art
        // loaded right after opening is rasterised at the real scale. A window manager may also pick
        // another size, so what the framebuffer then reports is taken as the truth.
        int expectedWidth = Math.Max(1, (int)MathF.Round(size.Width * dpi.X));
        int expectedHeight = Math.Max(1, (int)MathF.Round(size.Height * dpi.Y));
        for (int i = 0; i < 50 && (Raylib.GetRenderWidth() != expectedWidth || Raylib.GetRenderHeight() != expectedHeight); i++)
        {
            Raylib.WaitTime(0.01);
            Raylib.PollInputEvents();
        }

        _renderWidth = Math.Max(1, Raylib.GetRenderWidth());
        _renderHeight = Math.Max(1, Raylib.GetRenderHeight());
        ApplyWindowSize();
    }

    /// <summary>
    /// Runs frames until the window is closed or <see cref="WindowHostOptions.MaxFrames"/> is reached, then
    /// saves the screenshot if asked, shuts the world down (flushing the store) and remembers the window
    /// size. Returns the exit code: 0, or 1 when the screenshot could not be written.
    /// </summary>
    public int Run(World world)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_open || _renderer is null || _input is null || _services is null)
        {
            throw new InvalidOperationException("Open must be called before Run");
        }

        if (!ReferenceEquals(world.Services, _services))
        {
            throw new ArgumentException("the world must use the services the window was opened with", nameof(world));
        }

        int exitCode = 0;
        using (PosixSignalRegistration sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal))
        using (PosixSignalRegistration sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal))
        {
            try
            {
                RunLoop(world);
                if (_options.ScreenshotPath is { } shot && !SaveScreenshot(shot))
                {
                    exitCode = 1;
                }
            }
            finally
            {
                // Reached on a normal close and on an exception alike: what the game wrote must reach the disk.
                Shutdown(world);
            }
        }

        return exitCode;
    }

    /// <summary>
    /// Draws one frame of the world as it stands, without stepping it or counting it as a frame of the
    /// run: a loading screen shown while the rest of the game is built.
    /// </summary>
    public void ShowFrame(World world)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_open || _renderer is null)
        {
            throw new InvalidOperationException("Open must be called before ShowFrame");
        }

        Raylib.BeginDrawing();
        world.Render(_renderer);
        _renderer.Present(_options.BarColor);
        Raylib.EndDrawing();
        Raylib.PollInputEvents();
    }

    /// <summary>Ends the loop after the current frame, as closing the window does.</summary>
    public void RequestClose() => _closeRequested = true;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _input?.Dispose();
        _renderer?.Dispose();
        _device?.Dispose();
        if (_open)
        {
            Raylib.CloseWindow();
            _open = false;
        }
    }

    private void RunLoop(World world)
    {
        RaylibRenderer renderer = _renderer!;
        RaylibInput input = _input!;
        EngineServices services = _services!;
        int? maxFrames = _options.MaxFrames;
        Vector2 pointerScale = Vector2.One;
        double nextFrame = Raylib.GetTime();
        bool handCursor = false;
        services.Platform.Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        long frameStart = 0;
        while (!_closeRequested && !services.Platform.QuitRequested && !Raylib.WindowShouldClose() && (maxFrames is not { } max || FrameCount < max))
        {
            float delta = _options.FixedStep ? FixedDelta : Math.Clamp(Raylib.GetFrameTime(), 0f, _options.MaxFrameDelta);
            int rw = Raylib.GetRenderWidth();
            int rh = Raylib.GetRenderHeight();
            // A minimised window may report no size at all; keep drawing at the last real one.
            if ((rw != _renderWidth || rh != _renderHeight) && rw > 0 && rh > 0 && !Raylib.IsWindowMinimized())
            {
                _renderWidth = rw;
                _renderHeight = rh;
                ApplyWindowSize();
            }

            HandleFullscreen(services.Platform);
            // Switching to another window only takes the focus away; the app goes to the background
            // when its window is minimised or hidden.
            services.Platform.WindowFocused = Raylib.IsWindowFocused();
            bool foreground = !Raylib.IsWindowMinimized() && !Raylib.IsWindowHidden();
            if (foreground != world.HasFocus)
            {
                world.SetFocus(foreground);
            }

            int fps = services.Platform.TargetFrameRate;
            if (fps > 0)
            {
                _targetFps = fps;
            }

            pointerScale = FramebufferPerScreenUnit();
            var fit = new CanvasFit(services.Screen.Width, services.Screen.Height, _renderWidth, _renderHeight);
            input.Update(fit, pointerScale);
            world.Step(delta);

            Raylib.BeginDrawing();
            world.Render(renderer);
            renderer.Present(_options.BarColor);
            Raylib.EndDrawing();
            FrameCount++;
            _options.FrameShown?.Invoke(FrameCount);
            if (_options.Uncapped)
            {
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                if (frameStart != 0 && _frameMilliseconds.Count < _frameMilliseconds.Capacity)
                {
                    _frameMilliseconds.Add((now - frameStart) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
                }

                frameStart = now;
            }

            if (services.Platform.HandCursor != handCursor)
            {
                handCursor = services.Platform.HandCursor;
                Raylib.SetMouseCursor(handCursor ? MouseCursor.PointingHand : MouseCursor.Default);
            }

            if (_options.Uncapped)
            {
                input.Latch();
            }
            else
            {
                WaitForNextFrame(input, ref nextFrame);
            }
        }
    }

    /// <summary>
    /// Waits out the rest of the frame in short slices, polling the window's events after each so that
    /// a press and release within one frame are both seen (raylib keeps only the last poll's state).
    /// </summary>
    private void WaitForNextFrame(RaylibInput input, ref double nextFrame)
    {
        input.Latch();
        double frame = 1.0 / _targetFps;
        double now = Raylib.GetTime();
        nextFrame += frame;
        if (nextFrame < now - frame)
        {
            // Far behind (a stall, a slow frame): start counting again from now.
            nextFrame = now;
        }

        while (!_closeRequested && (now = Raylib.GetTime()) < nextFrame)
        {
            Raylib.WaitTime(Math.Min(PollSlice, nextFrame - now));
            Raylib.PollInputEvents();
            input.Latch();
        }
    }

    /// <summary>With <see cref="WindowHostOptions.Uncapped"/>: the time of each frame after the first, in milliseconds.</summary>
    public IReadOnlyList<double> FrameMilliseconds => _frameMilliseconds;

    private void ApplyWindowSize()
    {
        _renderer!.SetWindowSize(_renderWidth, _renderHeight);
        Screen screen = _services!.Screen;
        var fit = new CanvasFit(screen.Width, screen.Height, _renderWidth, _renderHeight);
        if (fit.Scale > 0f)
        {
            screen.PixelScale = fit.Scale;
        }

        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !Raylib.IsWindowMinimized() && !Raylib.IsWindowMaximized())
        {
            int w = Raylib.GetScreenWidth();
            int h = Raylib.GetScreenHeight();
            if (w > 0 && h > 0)
            {
                _windowedSize = new WindowSize(w, h);
            }
        }
    }

    private static void HandleFullscreen(PlatformInfo platform)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool actual = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            Raylib.ToggleBorderlessWindowed();
            platform.Fullscreen = !actual;
        }
        else if (platform.Fullscreen != actual)
        {
            // The game asked for the other mode (its settings switch).
            Raylib.ToggleBorderlessWindowed();
        }
    }

    private static Vector2 FramebufferPerScreenUnit()
    {
        int sw = Raylib.GetScreenWidth();
        int sh = Raylib.GetScreenHeight();
        if (sw <= 0 || sh <= 0)
        {
            return Vector2.One;
        }

        return new Vector2((float)Raylib.GetRenderWidth() / sw, (float)Raylib.GetRenderHeight() / sh);
    }

    private bool SaveScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            if (_renderer!.SaveCanvasPng(full) && File.Exists(full))
            {
                return true;
            }

            _log.Engine(LogLevel.Error, FrameCount == 0
                ? $"{path}: error: no frame was drawn, so there is no screenshot"
                : $"{path}: error: the screenshot could not be written");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Engine(LogLevel.Error, $"{path}: error: {e.Message}");
            return false;
        }
    }

    private void Shutdown(World world)
    {
        try
        {
            world.Shutdown();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Engine(LogLevel.Error, $"the store could not be written on quit: {e.Message}");
        }

        if (_options.WindowStateFile is { } file)
        {
            try
            {
                WindowStateFile.Save(file, _windowedSize);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Engine(LogLevel.Warning, $"{file}: error: the window size could not be saved: {e.Message}");
            }
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        // Let the loop finish its frame and shut down cleanly instead of the process dying mid-write;
        // a second signal (the loop is stuck) is left to end the process.
        context.Cancel = !_closeRequested;
        _closeRequested = true;
    }
}
