/*
 * On start, turns androidLoadingIcon on and iOSLoadingIcon off, skipping either reference when it
 * is null.
 */
using Vantrel.Engine;

namespace Vantrel.Korrin;

/// <summary>Shows this platform's loading spinner.</summary>
public sealed class LoadingIcon : Component
{
    public GameObject? androidLoadingIcon;

    public GameObject? iOSLoadingIcon;

    protected override void OnStart()
    {
        androidLoadingIcon?.SetActive(true);
        iOSLoadingIcon?.SetActive(false);
    }
}
