using System.Text.Json;

namespace Vantrel.Engine.RaylibBackend;

/// <summary>A window size in screen units.</summary>
public readonly record struct WindowSize(int Width, int Height);

/// <summary>Picks the window's first size and keeps sizes sensible for the display they open on.</summary>
public static class WindowSizing
{
    /// <summary>Width over height of the portrait window the game opens in (9 : 19.5).</summary>
    public const float PortraitAspect = 9f / 19.5f;

    /// <summary>Smallest window the game allows, so the canvas stays usable.</summary>
    public static readonly WindowSize Minimum = new(180, 390);

    /// <summary>
    /// The largest 9:19.5 window that fits comfortably on a display (85% of its height, 90% of its width),
    /// never larger than the canvas itself; 540 × 1170 when the display size is unknown.
    /// </summary>
    public static WindowSize FitPortrait(int displayWidth, int displayHeight, int canvasHeight = 2340)
    {
        if (displayWidth <= 0 || displayHeight <= 0)
        {
            return new WindowSize(540, 1170);
        }

        float h = MathF.Min(displayHeight * 0.85f, canvasHeight);
        float w = h * PortraitAspect;
        if (w > displayWidth * 0.9f)
        {
            w = displayWidth * 0.9f;
            h = w / PortraitAspect;
        }

        return AtLeastMinimum(new WindowSize((int)MathF.Round(w), (int)MathF.Round(h)));
    }

    /// <summary>A remembered size, shrunk (keeping its shape) when the display is now smaller.</summary>
    public static WindowSize FitToDisplay(WindowSize size, int displayWidth, int displayHeight)
    {
        if (displayWidth <= 0 || displayHeight <= 0 || (size.Width <= displayWidth && size.Height <= displayHeight))
        {
            return AtLeastMinimum(size);
        }

        float k = MathF.Min((float)displayWidth / size.Width, (float)displayHeight / size.Height);
        return AtLeastMinimum(new WindowSize((int)(size.Width * k), (int)(size.Height * k)));
    }

    private static WindowSize AtLeastMinimum(WindowSize s) =>
        new(Math.Max(Minimum.Width, s.Width), Math.Max(Minimum.Height, s.Height));
}

/// <summary>
/// The window's remembered size: a small JSON file (<c>{"width":540,"height":1170}</c>) replaced
/// atomically, so a crash while writing leaves the old size rather than a broken file.
/// </summary>
public static class WindowStateFile
{
    /// <summary>The stored size, or null when the file is missing, unreadable or holds no sensible size.</summary>
    public static WindowSize? Load(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            // A size file is a few bytes; a FIFO, a device or a huge file is refused, not read.
            if (Vantrel.Engine.Json.InputFile.TryReadBytes(path, 4096, out string? unreadable) is not { } bytes)
            {
                error = $"{path}: error: {unreadable}";
                return null;
            }

            using JsonDocument doc = JsonDocument.Parse(bytes);
            JsonElement root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("width", out JsonElement w) && w.ValueKind == JsonValueKind.Number && w.TryGetInt32(out int width)
                && root.TryGetProperty("height", out JsonElement h) && h.ValueKind == JsonValueKind.Number && h.TryGetInt32(out int height)
                && width > 0 && height > 0 && width <= 32768 && height <= 32768)
            {
                return new WindowSize(width, height);
            }

            error = $"{path}: error: no usable \"width\" and \"height\"";
            return null;
        }
        // InvalidOperationException: a member name with a lone surrogate escape cannot be compared.
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error = $"{path}: error: {e.Message}";
            return null;
        }
    }

    /// <summary>Writes the size through a temporary file and a rename. Throws on I/O failure.</summary>
    public static void Save(string path, WindowSize size)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var writer = new Utf8JsonWriter(stream))
            {
                writer.WriteStartObject();
                writer.WriteNumber("width", size.Width);
                writer.WriteNumber("height", size.Height);
                writer.WriteEndObject();
            }

            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }
}
