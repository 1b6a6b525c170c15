using System.Runtime.InteropServices;
using System.Text;

namespace Vantrel.Engine.Json;

/// <summary>
/// Reads the files the game is handed (levels, skeletons, sounds, settings, saves) with two guards: only
/// regular files are opened, since opening a FIFO waits for a writer forever and a device such as
/// /dev/zero never ends, and no file is read past a size cap, so a huge input is refused with a message
/// instead of exhausting memory.
/// </summary>
public static partial class InputFile
{
    /// <summary>Cap for the JSON files the game reads: far above any level, skeleton or settings file.</summary>
    public const long MaxJsonBytes = 16L * 1024 * 1024;

    /// <summary>Whole-file bytes, or null with the reason when the file is not a regular file, too large or unreadable.</summary>
    public static byte[]? TryReadBytes(string path, long maxBytes, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!IsRegularFile(path, out error))
        {
            return null;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
            if (stream.Length > maxBytes)
            {
                error = TooLarge(maxBytes);
                return null;
            }

            // The length can change while reading; never hold more than the cap and one byte.
            var buffer = new MemoryStream((int)Math.Min(Math.Max(stream.Length, 0), maxBytes) + 1);
            byte[] chunk = new byte[81920];
            int read;
            while ((read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length))) > 0)
            {
                buffer.Write(chunk, 0, read);
                if (buffer.Length > maxBytes)
                {
                    error = TooLarge(maxBytes);
                    return null;
                }
            }

            error = null;
            return buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = "cannot be read: " + e.Message;
            return null;
        }
    }

    /// <summary>Whole-file text (UTF-8, or the encoding its byte order mark names), or null with the reason.</summary>
    public static string? TryReadText(string path, long maxBytes, out string? error)
    {
        byte[]? bytes = TryReadBytes(path, maxBytes, out error);
        if (bytes is null)
        {
            return null;
        }

        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>True for an existing regular file (a link is followed); otherwise false with what it is instead.</summary>
    public static bool IsRegularFile(string path, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path))
        {
            error = "is a folder, not a file";
            return false;
        }

        if (!File.Exists(path))
        {
            error = "no such file";
            return false;
        }

        if (OperatingSystem.IsLinux() && FileType(path) is { } type && type != RegularFile)
        {
            error = type switch
            {
                Fifo => "is a named pipe, not a regular file",
                CharacterDevice or BlockDevice => "is a device, not a regular file",
                Socket => "is a socket, not a regular file",
                _ => "is not a regular file",
            };
            return false;
        }

        error = null;
        return true;
    }

    private static string TooLarge(long maxBytes) => $"is larger than {maxBytes / (1024 * 1024)} MB, the most the game reads";

    private const int TypeMask = 0xF000;
    private const int Fifo = 0x1000;
    private const int CharacterDevice = 0x2000;
    private const int BlockDevice = 0x6000;
    private const int RegularFile = 0x8000;
    private const int Socket = 0xC000;

    // statx's record has one layout on every Linux architecture; the mode is the 16 bits at byte 28.
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;

    /// <summary>The file type bits of <paramref name="path"/>, or null when the system cannot say.</summary>
    private static unsafe int? FileType(string path)
    {
        byte* buffer = stackalloc byte[StatxSize];
        try
        {
            if (Statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0)
            {
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }

        return *(ushort*)(buffer + StatxModeOffset) & TypeMask;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirFd, string path, int flags, uint mask, byte* buffer);
}
