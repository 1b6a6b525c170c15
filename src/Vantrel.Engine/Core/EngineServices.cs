using Vantrel.Engine.Audio;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Input;
using Vantrel.Engine.Storage;

namespace Vantrel.Engine;

/// <summary>Calendar time for the few rules that need dates (reminders, daily thresholds). Injected so tests can move it.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }

    DateTime LocalNow { get; }
}

/// <summary>A wall clock that follows the game's real time from a fixed start; the deterministic default.</summary>
public sealed class ManualWallClock(DateTime startUtc) : IWallClock
{
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);

    public DateTime LocalNow => UtcNow.ToLocalTime();

    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>Screen size in canvas pixels (the portrait canvas the game draws on), set by the host.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1080;

    public int Height { get; set; } = 2340;

    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    /// <summary>Window pixels per canvas pixel; SVG art is rasterised at this scale.</summary>
    public float PixelScale { get; set; } = 0.5f;

    /// <summary>Multiplies the size of every text (the large-text setting); texts lay out again when it changes.</summary>
    public float TextScale { get; set; } = 1f;
}

/// <summary>Facts about the device the game runs on.</summary>
public sealed class PlatformInfo
{
    /// <summary>Frames per second the game asks for; the window host honours it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public string DeviceUniqueIdentifier { get; set; } = "00000000000000000000000000000000";

    /// <summary>Folder for the game's own files (saves, reports).</summary>
    public string PersistentDataPath { get; set; } = "";

    /// <summary>Whether the internet can be reached; a setting can turn it off.</summary>
    public bool InternetReachable { get; set; } = true;

    public IWallClock WallClock { get; set; } = new ManualWallClock(new DateTime(2026, 1, 1, 9, 0, 0, DateTimeKind.Utc));

    /// <summary>Whether this is the desktop window (false in headless runs).</summary>
    public bool HasWindow { get; set; }

    /// <summary>
    /// Whether the window has the keyboard focus; the host sets it each frame. Losing it is not going to
    /// the background (that is <see cref="World.HasFocus"/>, a minimised or hidden window).
    /// </summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>Whether the window fills the screen. The game sets it to ask for a change; the host keeps it true to the window.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Set by the game while the pointer is over something clickable; the window shows the hand cursor.</summary>
    public bool HandCursor { get; set; }

    /// <summary>Set by the game to end the run after the current frame, as closing the window does.</summary>
    public bool QuitRequested { get; set; }
}

/// <summary>The services a world reaches outside itself, chosen by the host.</summary>
public sealed class EngineServices
{
    public EngineLog Log { get; set; } = EngineLog.Null;

    public IKeyValueStore Store { get; set; } = new MemoryKeyValueStore();

    public ContentLibrary Content { get; set; } = new ContentLibrary(AppContext.BaseDirectory, EngineLog.Null);

    public IInput Input { get; set; } = new VirtualInput();

    public IGraphicsDevice Graphics { get; set; } = new NullGraphicsDevice();

    /// <summary>Where audio sources play; silent by default, following the world's clock.</summary>
    public IAudioDevice Audio { get; set; } = new VirtualAudioDevice();

    public Screen Screen { get; set; } = new();

    public PlatformInfo Platform { get; set; } = new();
}
