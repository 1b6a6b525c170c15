using System.Buffers;
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;

namespace Vantrel.Engine.Content;

/// <summary>
/// Files of work that can be done again (rasterised art, rendered sounds), each under a key made from
/// everything that shapes it. An entry holds its length and a checksum: one that is cut short or
/// damaged reads as a miss and is deleted, so it is made and written again. Writes go to a temporary
/// file renamed into place, so a reader never sees half an entry. The folder is kept under a size
/// bound: when a run first writes, the oldest entries go until the rest fit. Any thread.
/// </summary>
public sealed class DiskCache
{
    /// <summary>The default bound on the folder's size.</summary>
    public const long DefaultMaxBytes = 512L * 1024 * 1024;

    // "VCE1", the payload's length, its XXH3 checksum, then the payload.
    private const int HeaderBytes = 4 + 8 + 8;
    private const uint Magic = 0x31454356;

    private int _trimmed;

    public DiskCache(string folder, long maxBytes = DefaultMaxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        Folder = folder;
        MaxBytes = maxBytes;
    }

    public string Folder { get; }

    public long MaxBytes { get; }

    /// <summary>A key: the SHA-256 of the parts, in hex (a part may be any text; the parts are length-prefixed).</summary>
    public static string Key(params ReadOnlySpan<string> parts)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[4];
        foreach (string part in parts)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(part);
            BinaryPrimitives.WriteInt32LittleEndian(length, bytes.Length);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>The identity of an assembly's build, for keys: an entry made by other code is never read back.</summary>
    public static string BuildOf(Type type) => type.Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>Where the entry of <paramref name="key"/> lives.</summary>
    public string PathOf(string key) => Path.Join(Folder, key[..2], key + ".bin");

    /// <summary>
    /// Reads an entry's payload into a buffer rented from <see cref="ArrayPool{T}.Shared"/> (return it);
    /// false when there is none, or it is damaged (then it is deleted).
    /// </summary>
    public bool TryRead(string key, out byte[] payload, out int length)
    {
        payload = [];
        length = 0;
        string file = PathOf(key);
        byte[]? rented = null;
        bool damaged = false;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (stream.Length < HeaderBytes || stream.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) < HeaderBytes
                || BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic)
            {
                damaged = true;
                return false;
            }

            long size = BinaryPrimitives.ReadInt64LittleEndian(header[4..]);
            ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(header[12..]);
            if (size < 0 || size > Array.MaxLength || stream.Length != HeaderBytes + size)
            {
                damaged = true;
                return false;
            }

            rented = ArrayPool<byte>.Shared.Rent((int)size);
            Span<byte> body = rented.AsSpan(0, (int)size);
            if (stream.ReadAtLeast(body, body.Length, throwOnEndOfStream: false) != body.Length || XxHash3.HashToUInt64(body) != sum)
            {
                damaged = true;
                return false;
            }

            payload = rented;
            length = (int)size;
            rented = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }

            if (damaged)
            {
                TryDelete(file);
            }
        }
    }

    /// <summary>Writes an entry (replacing any); a cache that cannot be written only costs the next run the work.</summary>
    public void Write(string key, ReadOnlySpan<byte> payload)
    {
        string file = PathOf(key);
        string temp = file + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + Environment.CurrentManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            Span<byte> header = stackalloc byte[HeaderBytes];
            BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
            BinaryPrimitives.WriteInt64LittleEndian(header[4..], payload.Length);
            BinaryPrimitives.WriteUInt64LittleEndian(header[12..], XxHash3.HashToUInt64(payload));
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                stream.Write(header);
                stream.Write(payload);
            }

            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return;
        }

        if (Interlocked.Exchange(ref _trimmed, 1) == 0)
        {
            Trim();
        }
    }

    /// <summary>Deletes the oldest entries until the folder holds at most <see cref="MaxBytes"/>.</summary>
    public void Trim()
    {
        List<FileInfo> files = [];
        long total = 0;
        try
        {
            foreach (FileInfo f in new DirectoryInfo(Folder).EnumerateFiles("*", SearchOption.AllDirectories))
            {
                files.Add(f);
                total += f.Length;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        if (total <= MaxBytes)
        {
            return;
        }

        files.Sort(static (a, b) => a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc));
        foreach (FileInfo f in files)
        {
            if (total <= MaxBytes)
            {
                break;
            }

            long size = f.Length;
            if (TryDelete(f.FullName))
            {
                total -= size;
            }
        }
    }

    private static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
