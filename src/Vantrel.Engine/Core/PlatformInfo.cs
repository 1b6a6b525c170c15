namespace Vantrel.Engine;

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
