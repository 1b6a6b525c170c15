/*
 * Reads the simulated device's notification file straight from the data folder and prints it,
 * without opening a session or taking the folder's lock.
 */
using System.Globalization;
using Vantrel.Core;
using Vantrel.Core.Simulated;
using Vantrel.Engine.Storage;

namespace Korrin.Boot;

/// <summary>Lists what the simulated device has scheduled and in its shade, for QA.</summary>
public static class NotificationsCommand
{
    public static int Run(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        // Has to pick the folder the way GameSession does, or the list would come from a file the
        // game does not write.
        string folder = options.DataDir ?? DataFolders.DataHome(GameSession.AppName);
        string file = Path.Join(folder, SimulatedNotificationService.FileName);
        var found = SimulatedNotificationService.ReadForListing(file, out string? error);
        // Null has two meanings: with an error the file could not be used, which gives status 1;
        // without one nothing was scheduled yet, which is a normal result with status 0.
        if (found is null)
        {
            if (error is not null)
            {
                stderr.WriteLine($"korrin: {file}: {error}");
                return 1;
            }

            stdout.WriteLine("No notifications: the game has not scheduled any on this machine yet.");
            return 0;
        }

        (IReadOnlyList<ServiceDelivery> scheduled, IReadOnlyList<ServiceDelivery> displayed) = found.Value;
        // The scheduled heading appears even with a count of 0, whereas an empty shade is left
        // out.
        stdout.WriteLine($"Scheduled ({scheduled.Count}):");
        Print(scheduled, stdout);
        if (displayed.Count > 0)
        {
            stdout.WriteLine($"In the shade ({displayed.Count}):");
            Print(displayed, stdout);
        }

        return 0;
    }

    private static void Print(IReadOnlyList<ServiceDelivery> list, TextWriter stdout)
    {
        foreach (ServiceDelivery d in list)
        {
            // The invariant culture keeps dates in one form whatever the machine's settings.
            string when = d.Notification.FireTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            // The id is padded on the right to six places, so the times line up.
            stdout.WriteLine($"  #{d.Id,-6} {when}  [{d.Channel}]  {d.Notification.Title} — {d.Notification.Text}");
        }
    }
}
