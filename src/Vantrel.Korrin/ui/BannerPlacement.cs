using System.Numerics;
using Vantrel.Ads;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>Keeps the option row, and higher still the start text, clear of the banner ad.</summary>
public sealed class BannerPlacement : Component
{
    public RectTransform? optionRow;
    public RectTransform? startText;

    /// <summary>Puts the option row where a banner last left it (the saved height).</summary>
    public void RestoreOptionRow() => optionRow?.AnchoredPosition = new Vector2(0f, SectionSettings.OptionPosY);

    /// <summary>Lifts the option row and the start text above a banner that is taller than the default gap.</summary>
    public void PlaceAboveBanner()
    {
        RectF layout = AdManagerFactory.GetAdManager().GetBannerLayout();
        if (layout.Width <= 0f)
        {
            return;
        }

        float y = (layout.Height * (World.Services.Screen.Width / layout.Width)) + Utils.GetBannerOptionsGapY();
        if (y > Utils.CHOOSE_STAGE_OPTION_POS_Y && optionRow is not null)
        {
            optionRow.AnchoredPosition = new Vector2(0f, y);
            SectionSettings.OptionPosY = y;
        }

        if (y > Utils.START_TEXT_POS_Y && startText is not null)
        {
            startText.AnchoredPosition = new Vector2(0f, y);
        }
    }
}
