using System.Runtime.InteropServices;

namespace Vantrel.Engine.RaylibBackend;

/// <summary>
/// Checks that a window can be opened before asking raylib to: its window setup crashes the process
/// (instead of failing) when there is no display to connect to.
/// </summary>
public static unsafe class DisplayProbe
{
    /// <summary>True when a display is there; otherwise false with a reason fit for a user.</summary>
    public static bool IsAvailable(out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true; // Windows and macOS always have their desktop.
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display: DISPLAY is not set (run with --headless, or under xvfb-run)";
            return false;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
        {
            reason = "no display: the X11 client library (libX11.so.6) is not installed";
            return false;
        }

        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out nint open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out nint close))
            {
                reason = "no display: the X11 client library lacks XOpenDisplay";
                return false;
            }

            nint connection = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (connection == 0)
            {
                reason = $"no display: the X display '{display}' cannot be opened";
                return false;
            }

            _ = ((delegate* unmanaged<nint, int>)close)(connection);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
