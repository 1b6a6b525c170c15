using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The report of the last session's crash, found at start-up; <see cref="Announced"/> marks it told.</summary>
public sealed class LastCrash(string reportPath, Action announced)
{
    public string ReportPath { get; } = reportPath;

    public void Announced() => announced();
}

/// <summary>
/// A small card, once, after a crash: the last session stopped because of an error, and where its
/// report is. It waits for the loading screen to go, and OK, the cross or Esc dismisses it.
/// </summary>
public sealed class CrashNotice : Popup
{
    public Menu? menu;
    public Text? message;

    private bool _pending = true;

    /// <summary>Opens the notice once the main screen is up, when there is a crash to tell of.</summary>
    public void Check()
    {
        if (!_pending || menu is null || !menu.IsLoadingFinished || World.GetService<LastCrash>() is not { } crash)
        {
            return;
        }

        _pending = false;
        if (message is not null)
        {
            message.Content = string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                UITexts.Get(World, UITexts.CrashNoticeBody, "The last session stopped because of an error. A report is in {0}"),
                crash.ReportPath);
        }

        World.Log.Engine(Vantrel.Engine.Diagnostics.LogLevel.Info, $"crash notice shown: {crash.ReportPath}");
        crash.Announced();
        OnOpen();
    }
}
