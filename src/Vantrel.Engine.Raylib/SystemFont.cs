using System.ComponentModel;
using System.Diagnostics;

namespace Vantrel.Engine.RaylibBackend;

/// <summary>Finds the system's sans-serif font file through fontconfig.</summary>
public static class SystemFont
{
    /// <summary>Path of the font fontconfig picks for "sans-serif", or null when there is none (no fontconfig, no fonts).</summary>
    public static string? FindSansSerif() =>
        // The first choice may be a collection (.ttc) the font loader cannot read; then ask for plain TrueType.
        Match("sans-serif") ?? Match("sans-serif:fontformat=TrueType");

    private static string? Match(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using Process? p = Process.Start(start);
            if (p is null)
            {
                return null;
            }

            Task<string> output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }

            string path = output.GetAwaiter().GetResult().Trim();
            return p.ExitCode == 0 && IsLoadableFont(path) ? path : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Whether the file exists and is a kind raylib's font loader reads (TrueType or OpenType outlines).</summary>
    public static bool IsLoadableFont(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            return false;
        }

        string ext = Path.GetExtension(path);
        return ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase);
    }
}
