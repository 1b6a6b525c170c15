using System.Runtime.InteropServices;

namespace Vantrel.Engine.Storage;

/// <summary>
/// Flushes a folder's entries to disk, so that a rename into it survives a power cut. .NET cannot open a
/// directory as a file handle, hence the direct libc calls.
/// </summary>
internal static partial class DirectorySync
{
    private const int ReadOnly = 0;

    /// <summary>Returns null on success (or where folders cannot be synced), otherwise why it failed.</summary>
    public static string? TryFlush(string directory)
    {
        if (OperatingSystem.IsWindows())
        {
            // NTFS journals renames; there is no folder handle to flush.
            return null;
        }

        try
        {
            var fd = Open(directory, ReadOnly);
            if (fd < 0)
            {
                return Failure("open", Marshal.GetLastPInvokeError());
            }

            var result = FSync(fd);
            var error = Marshal.GetLastPInvokeError();
            _ = Close(fd);
            return result == 0 ? null : Failure("fsync", error);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return OperatingSystem.IsLinux() ? "libc is not available: " + e.Message : null;
        }
    }

    private static string? Failure(string call, int errno)
    {
        // Only Linux promises that a folder fsync works; elsewhere a refusal is expected and harmless.
        return OperatingSystem.IsLinux() ? $"{call} failed with errno {errno}: {Marshal.GetPInvokeErrorMessage(errno)}" : null;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
