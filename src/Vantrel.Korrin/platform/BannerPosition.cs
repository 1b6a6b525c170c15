/*
 * Names the two places for a banner; BottomCenter is zero and so the default value.
 */
namespace Vantrel.Core;

public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}
