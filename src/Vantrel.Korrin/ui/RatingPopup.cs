using Vantrel.Core;

namespace Vantrel.Korrin;

/// <summary>A plain rating popup with a close button; opening it counts as the rating offer.</summary>
public sealed class RatingPopup : Popup
{
    public override void OnOpen()
    {
        base.OnOpen();
        SectionSettings.HasRate = true;
    }
}
