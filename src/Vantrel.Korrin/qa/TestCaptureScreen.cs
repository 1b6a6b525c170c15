using System.Globalization;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Input;

namespace Vantrel.Korrin;

/// <summary>
/// Saves a screenshot under "Build/" in the process's current directory, named by the level number
/// and the screen size in pixels ("5-1080x2340.png", then "5-1080x2340-1.png", …), so captures never
/// overwrite each other. Wired to a button; F12 does the same in the test build. The folder is not
/// created: a missing one is reported as a failed write.
/// </summary>
public sealed class TestCaptureScreen : Component
{
    /// <summary>Gives the current level.</summary>
    public LevelManager? levelManager;

    /// <summary>The file name, without suffix, of the last capture.</summary>
    public string fileName = "";

    public string fileSuffix = ".png";

    /// <summary>Where "Build/" is looked for; the process's current directory unless a test says otherwise.</summary>
    internal Func<string> currentDirectory = Directory.GetCurrentDirectory;

    protected override void OnUpdate()
    {
        if (GameManager.InstanceOrNull is { IsTestApp: true } && World.Services.Input.WasKeyPressed(Key.F12))
        {
            OnCaptureClick();
        }
    }

    public void OnCaptureClick()
    {
        IScreenCapture? capture = World.GetService<IScreenCapture>();
        int width = capture?.PixelWidth ?? World.Services.Screen.Width;
        int height = capture?.PixelHeight ?? World.Services.Screen.Height;
        int level = (levelManager?.CurrentLevel?.id ?? 0) + 1;
        string baseName = currentDirectory() + "/Build/"
            + string.Create(CultureInfo.InvariantCulture, $"{level}-{width}x{height}");
        string candidate = baseName;
        for (int n = 1; File.Exists(candidate + fileSuffix); n++)
        {
            candidate = baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        fileName = candidate;
        string path = candidate + fileSuffix;
        if (capture is null)
        {
            World.Log.Engine(LogLevel.Info, $"{path}: no screenshot: a headless run draws no picture");
            return;
        }

        if (capture.SavePng(path))
        {
            World.Log.Engine(LogLevel.Info, $"{path}: screenshot saved");
        }
    }
}
