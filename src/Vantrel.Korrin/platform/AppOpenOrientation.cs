/*
 * Names the orientations that LoadAppOpenAd can be asked for; Portrait is the default value.
 */
namespace Vantrel.Core;

public enum AppOpenOrientation
{
    Portrait,
    Landscape,
}
