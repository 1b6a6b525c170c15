using System.Globalization;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Storage;

namespace StoreCrashChild;

/// <summary>
/// Usage: StoreCrashChild &lt;store file&gt;. Continues the counter found in the store, and after each
/// flush prints the counter it just made durable. Runs until killed.
/// </summary>
internal static class Program
{
    public const string CounterKey = "counter";
    public const string PayloadKey = "payload";
    public const string HalfKey = "half";

    private static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: StoreCrashChild <store file>");
            return 2;
        }

        using var log = new EngineLog(null, Console.Error) { EchoToConsole = true };
        var store = new FileKeyValueStore(args[0], log);
        var counter = store.GetInt(CounterKey, 0);
        var stdout = Console.Out;
        while (true)
        {
            counter++;
            store.SetInt(CounterKey, counter);
            // Values derived from the counter let the test see that one whole generation was loaded.
            store.SetString(PayloadKey, new string((char)('a' + (counter % 26)), counter % 700));
            store.SetFloat(HalfKey, counter * 0.5f);
            store.Flush();
            stdout.WriteLine(counter.ToString(CultureInfo.InvariantCulture));
            stdout.Flush();
        }
    }
}
