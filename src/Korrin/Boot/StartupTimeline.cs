using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Korrin.Boot;

/// <summary>
/// Times of the steps of a window start, counted from the process start (the runtime's own start-up
/// included), written to the log in one line so a start can be measured without a profiler.
/// </summary>
internal sealed class StartupTimeline
{
    private readonly long _origin;
    private readonly double _runtimeMs;
    private readonly StringBuilder _steps = new();

    public StartupTimeline()
    {
        _origin = Stopwatch.GetTimestamp();
        double sinceProcess;
        try
        {
            sinceProcess = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            sinceProcess = 0;
        }

        _runtimeMs = Math.Max(0, sinceProcess);
        Mark("runtime");
    }

    /// <summary>Milliseconds since the process started.</summary>
    public double Now => _runtimeMs + Stopwatch.GetElapsedTime(_origin).TotalMilliseconds;

    public void Mark(string step) =>
        _steps.Append(CultureInfo.InvariantCulture, $"{(_steps.Length == 0 ? "" : ", ")}{step} {Now:F0} ms");

    public override string ToString() => "start-up (since the process started): " + _steps;
}
