using System.Text;
using BenchmarkDotNet.Attributes;
using Vantrel.Engine.Json;

namespace Korrin.Benchmarks;

/// <summary>
/// The position-keeping JSON tree on the same data laid out two ways: pretty-printed over many lines and
/// all on one line. Positions are counted from the last one asked, so both take about the same time, and
/// the time grows with the size, not its square (compare the two sizes).
/// </summary>
[MemoryDiagnoser]
public class JsonBenchmarks
{
    private string _text = "";

    [Params(20_000, 80_000)]
    public int Values { get; set; }

    [Params(true, false)]
    public bool OneLine { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder("{ \"root\": { \"id\": \"r\", \"children\": [");
        for (int i = 0; i < Values; i++)
        {
            text.Append(i == 0 ? "" : ",").Append(OneLine ? " " : "\n    ")
                .Append("{ \"id\": \"o").Append(i).Append("\", \"name\": \"é").Append(i).Append("\", \"position\": [").Append(i).Append(", 1] }");
        }

        _text = text.Append("] } }").ToString();
    }

    [Benchmark]
    public JNode? Parse() => JsonTree.Parse(_text, out _);
}
