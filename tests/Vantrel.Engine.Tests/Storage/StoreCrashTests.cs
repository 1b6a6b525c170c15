using System.Diagnostics;
using System.Globalization;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Storage;

namespace Vantrel.Engine.Tests.Storage;

/// <summary>Kills a process that is writing the store as fast as it can, and checks what survives.</summary>
public sealed class StoreCrashTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void AKilledWriterLosesNothingItReportedFlushed()
    {
        var path = _folder.File("prefs.json");
        var reported = 0;
        // Kill after a different number of writes each round, so the kill lands at varied points of a save.
        foreach (var writes in new[] { 1, 7, 23, 60, 111, 180 })
        {
            var (last, stderr) = RunAndKill(path, reported + writes);
            Assert.True(last >= reported + writes, $"the writer stopped early at {last}: {stderr}");
            reported = last;

            var log = new EngineLog(null);
            var store = new FileKeyValueStore(path, log);

            Assert.Empty(log.RecentEngineMessages);
            var counter = store.GetInt("counter");
            Assert.InRange(counter, reported, reported + 1);
            // The other values belong to the same generation as the counter.
            Assert.Equal(new string((char)('a' + (counter % 26)), counter % 700), store.GetString("payload"));
            Assert.Equal(counter * 0.5f, store.GetFloat("half"));
            reported = counter;
        }
    }

    private static (int Last, string Stderr) RunAndKill(string storePath, int killAt)
    {
        var child = Path.Join(AppContext.BaseDirectory, "StoreCrashChild.dll");
        Assert.True(File.Exists(child), "the writer is built next to the tests: " + child);
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(storePath);

        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var last = 0;
        try
        {
            // Each line is printed only after its flush returned.
            while (last < killAt && process.StandardOutput.ReadLine() is { } line)
            {
                last = int.Parse(line, CultureInfo.InvariantCulture);
            }
        }
        finally
        {
            // SIGKILL: no chance to finish the write in progress.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        // Lines that were already in the pipe when the kill came were flushed too; the text after the
        // last line break may be a line cut short.
        var rest = process.StandardOutput.ReadToEnd().Split('\n');
        for (var i = 0; i < rest.Length - 1; i++)
        {
            last = Math.Max(last, int.Parse(rest[i], CultureInfo.InvariantCulture));
        }

        return (last, stderr.Result);
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            return self;
        }

        return "dotnet";
    }
}
