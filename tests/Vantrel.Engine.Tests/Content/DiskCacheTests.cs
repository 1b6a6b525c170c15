/*
 * Tests DiskCache on real files in a temporary folder: reading back, damaged entries, keys and
 * trimming. Most tests write an entry under a key from DiskCache.Key and read it through the Read
 * helper, which turns a miss into null. The damage cases go round the cache, using PathOf to find
 * the file and spoil its bytes before the next read.
 */
using System.Buffers;
using Vantrel.Engine.Content;

namespace Vantrel.Engine.Tests.Content;

public sealed class DiskCacheTests
{
    /// <summary>
    /// The cast wraps at 256, so i = 37 gives 259 and is stored as 3. Varied content lets a shifted
    /// or cut payload show.
    /// </summary>
    private static readonly byte[] Payload = [.. Enumerable.Range(0, 300).Select(i => (byte)(i * 7))];

    private static byte[]? Read(DiskCache cache, string key)
    {
        if (!cache.TryRead(key, out byte[] rented, out int length))
        {
            return null;
        }

        // A pooled array can be longer than was asked for, so only the first length bytes belong
        // to the entry. They are copied before the return, after which the pool may hand the array
        // to someone else.
        byte[] copy = rented.AsSpan(0, length).ToArray();
        ArrayPool<byte>.Shared.Return(rented);
        return copy;
    }

    [Fact]
    public void AnEntryReadsBackAsWrittenAndAMissingOneIsAMiss()
    {
        using var temp = new TempFolder();
        var cache = new DiskCache(temp);
        string key = DiskCache.Key("art", "a");

        Assert.Null(Read(cache, key));
        cache.Write(key, Payload);
        Assert.Equal(Payload, Read(cache, key));
        cache.Write(key, [1, 2, 3]);
        Assert.Equal([1, 2, 3], Read(cache, key));
        // Nothing is left of the temporary files.
        Assert.Single(Directory.GetFiles(temp, "*", SearchOption.AllDirectories));
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => [] },
        { "cut in the header", b => b[..10] },
        { "cut in the payload", b => b[..(b.Length - 1)] },
        { "a byte too many", b => [.. b, 0] },
        { "a payload bit flipped", b => Flip(b, b.Length - 5) },
        { "the checksum flipped", b => Flip(b, 14) },
        { "the length changed", b => Flip(b, 4) },
        { "not an entry", b => Flip(b, 0) },
    };

    /// <summary>
    /// Works on a copy and inverts one bit. XOR with a nonzero mask always changes the byte, so no
    /// case can leave the entry intact by chance.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        byte[] c = [.. b];
        c[at] ^= 0x10;
        return c;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedEntryIsAMissAndIsDeletedSoItCanBeWrittenAgain(string damage, Func<byte[], byte[]> spoil)
    {
        using var temp = new TempFolder();
        var cache = new DiskCache(temp);
        string key = DiskCache.Key("sound", damage);
        cache.Write(key, Payload);
        string file = cache.PathOf(key);
        File.WriteAllBytes(file, spoil(File.ReadAllBytes(file)));

        Assert.Null(Read(cache, key));
        // The read itself must remove the bad file; nothing else touches it between the two
        // checks.
        Assert.False(File.Exists(file), "the damaged entry was kept");
        cache.Write(key, Payload);
        Assert.Equal(Payload, Read(cache, key));
    }

    [Fact]
    public void KeysTellTheirPartsApartAndChangeWithAnyOfThem()
    {
        // The first three keys are built from parts that all join to "abc", so a key that merely
        // concatenated its parts would make them equal.
        string[] keys =
        [
            DiskCache.Key("ab", "c"),
            DiskCache.Key("a", "bc"),
            DiskCache.Key("abc"),
            DiskCache.Key("ab", "c", "1"),
            DiskCache.Key("ab", "C"),
        ];
        Assert.Equal(keys.Length, keys.Distinct().Count());
        Assert.Equal(DiskCache.Key("ab", "c"), DiskCache.Key("ab", "c"));
    }

    [Fact]
    public void AFolderOverItsBoundLosesItsOldestEntriesFirst()
    {
        using var temp = new TempFolder();
        // Six payloads of 300 bytes come to at least 1800, over the bound of 1000. No more than
        // three can stay, as four would already take 1200.
        var cache = new DiskCache(temp, maxBytes: 1000);
        string[] keys = [.. Enumerable.Range(0, 6).Select(i => DiskCache.Key("entry", i.ToString(System.Globalization.CultureInfo.InvariantCulture)))];
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < keys.Length; i++)
        {
            cache.Write(keys[i], Payload);
            // The files are stamped a minute apart because quick writes can share a timestamp,
            // which would leave the age order to chance.
            File.SetLastWriteTimeUtc(cache.PathOf(keys[i]), start.AddMinutes(i));
        }

        cache.Trim();

        long total = Directory.GetFiles(temp, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.InRange(total, 1, 1000);
        bool[] kept = [.. keys.Select(k => File.Exists(cache.PathOf(k)))];
        // Whatever is kept is the newest run of entries.
        Assert.True(kept[^1]);
        // False sorts before true, so the list equals its sorted self only if the removed entries
        // all come before the kept ones, as in false, false, false, true, true, true.
        Assert.Equal([.. kept.OrderBy(k => k)], kept);
    }
}
