namespace Vantrel.Ads;

/// <summary>
/// The loading screen as the app-open ads see it: whether it is done, and a way to cut it short. The main
/// screen registers itself as this world service; without one, loading counts as finished.
/// </summary>
public interface IAppLoadingScreen
{
    bool IsLoadingFinished { get; }

    void TerminateLoading();
}
