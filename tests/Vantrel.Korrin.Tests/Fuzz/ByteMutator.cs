/*
 * Each call to Next starts from a fresh copy of the seed file and applies one to three edits, so
 * damage does not build up between inputs. The random sequence runs on from call to call, so input
 * n can be repeated only by making the ones before it.
 */
namespace Vantrel.Korrin.Tests.Fuzz;

/// <summary>
/// Deterministic mutations of a binary file: flipped bits, bytes set to edge values, 32- and 64-bit
/// fields overwritten with extremes, cuts, inserts and repeats.
/// </summary>
internal sealed class ByteMutator(byte[] seed, int randomSeed)
{
    private static readonly byte[] Edges = [0, 1, 2, 0x7F, 0x80, 0xFE, 0xFF];
    /// <summary>
    /// The last value is one tick past the largest DateTime, so it is a plausible number but an
    /// invalid date.
    /// </summary>
    private static readonly long[] Wide = [0, -1, 1, int.MaxValue, int.MinValue, long.MaxValue, long.MinValue, DateTime.MaxValue.Ticks + 1];

    private readonly Random _random = new(randomSeed);

    public byte[] Next()
    {
        var bytes = new List<byte>(seed);
        int edits = 1 + _random.Next(3);
        for (int e = 0; e < edits; e++)
        {
            // The position may equal the length, so inserts can append. Cases 0 and 1 need an
            // existing byte and otherwise fall through to the repeat in default.
            int at = _random.Next(bytes.Count + 1);
            switch (_random.Next(6))
            {
                case 0 when at < bytes.Count:
                    bytes[at] ^= (byte)(1 << _random.Next(8));
                    break;
                case 1 when at < bytes.Count:
                    bytes[at] = Edges[_random.Next(Edges.Length)];
                    break;
                case 2:
                    byte[] value = BitConverter.GetBytes(Wide[_random.Next(Wide.Length)]);
                    int width = _random.Next(2) == 0 ? 4 : 8;
                    // Stops at the end of the data, so a field near the end is overwritten only in
                    // part.
                    for (int i = 0; i < width && at + i < bytes.Count; i++)
                    {
                        bytes[at + i] = value[i];
                    }

                    break;
                case 3:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 4:
                    bytes.InsertRange(at, Enumerable.Range(0, 1 + _random.Next(8)).Select(_ => (byte)_random.Next(256)));
                    break;
                default:
                    int length = Math.Min(bytes.Count - at, 1 + _random.Next(40));
                    bytes.InsertRange(at, bytes.GetRange(at, length));
                    break;
            }
        }

        return [.. bytes];
    }
}
