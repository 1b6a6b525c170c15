/*
 * Bit flags for the manager's mode; combined members join single bits, so QueueClearAndReschedule
 * is 1 | 2 | 4 = 7.
 */
namespace Vantrel.Notifications;

[Flags]
public enum OperatingMode
{
    NoQueue = 0,
    Queue = 1,
    ClearOnForegrounding = 2,
    RescheduleAfterClearing = 4,
    QueueAndClear = Queue | ClearOnForegrounding,
    QueueClearAndReschedule = Queue | ClearOnForegrounding | RescheduleAfterClearing,
}
