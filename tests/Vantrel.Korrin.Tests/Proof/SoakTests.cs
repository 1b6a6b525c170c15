/*
 * Repeats the autoplay command in this process and compares resource readings taken before and
 * after the counted passes. The test takes the number of plays from the environment, runs the
 * warm-up passes first, and calls Measure once when they end and once after the last pass. The
 * passes share one options object, and a nonzero exit code stops the run with that pass's error
 * text.
 */
using System.Globalization;
using Korrin.Boot;
using Xunit.Abstractions;

namespace Vantrel.Korrin.Tests.Proof;

/// <summary>
/// A long run, not part of the suite: KORRIN_SOAK_PLAYS=1000 plays that many levels in this one
/// process through the autoplay command (a fresh session and save per pass over the shipped levels), and
/// checks that the managed heap, the open files and the threads end where they were after warm-up.
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    /// <summary>
    /// Both the last level given to the command and the divisor for the pass count, so the two stay
    /// in step.
    /// </summary>
    private const int LevelsPerPass = 3;
    private const int WarmUpPasses = 3;
    private const long MaxHeapGrowth = 1L << 20;

    [SkippableFact]
    public void ManyLevelPlaysInOneProcessLeaveTheHeapFilesAndThreadsFlat()
    {
        // Unset or non-numeric text gives 0, which skips the test as a negative number does.
        int plays = int.TryParse(Environment.GetEnvironmentVariable("KORRIN_SOAK_PLAYS"), out int n) ? n : 0;
        Skip.If(plays <= 0, "a long run: set KORRIN_SOAK_PLAYS");
        string folder = Path.Join(Path.GetTempPath(), "korrin-soak-" + Guid.NewGuid().ToString("N"));
        var options = new AutoplayOptions
        {
            Run = new RunOptions { DataDir = Path.Join(folder, "data") },
            To = LevelsPerPass,
            ReportDir = Path.Join(folder, "reports"),
        };
        try
        {
            (long Heap, int Files, int Threads) start = default;
            // Rounds up to whole passes: 1000 plays give 1002 / 3 = 334 counted passes, 337 with
            // warm-up. At least one counted pass follows the baseline.
            int passes = WarmUpPasses + ((plays + LevelsPerPass - 1) / LevelsPerPass);
            for (int pass = 0; pass < passes; pass++)
            {
                using var errors = new StringWriter(CultureInfo.InvariantCulture);
                int code = AutoplayCommand.Run(options, TextWriter.Null, errors);
                Assert.True(code == 0, $"pass {pass}: {errors}");
                if (pass + 1 == WarmUpPasses)
                {
                    start = Measure();
                }
            }

            (long heap, int files, int threads) = Measure();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(passes - WarmUpPasses) * LevelsPerPass} plays after warm-up: heap {start.Heap} -> {heap} bytes ({heap - start.Heap:+#;-#;0}), open files {start.Files} -> {files}, threads {start.Threads} -> {threads}"));
            Assert.True(heap - start.Heap < MaxHeapGrowth, $"the managed heap grew by {heap - start.Heap} bytes");
            Assert.True(files <= start.Files, $"open files went from {start.Files} to {files}");
            // The runtime may add pool threads on its own, so a rise of two is tolerated.
            Assert.True(threads <= start.Threads + 2, $"threads went from {start.Threads} to {threads}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static (long Heap, int Files, int Threads) Measure()
    {
        // Finalized objects are freed only by a later collection, hence the repeated rounds.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        long heap = GC.GetTotalMemory(forceFullCollection: true);
        // Without /proc/self/fd both readings are 0 and the open-file check holds trivially.
        int files = Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : 0;
        return (heap, files, System.Diagnostics.Process.GetCurrentProcess().Threads.Count);
    }
}
