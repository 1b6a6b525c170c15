using Vantrel.Engine;

namespace Vantrel.Korrin;

/// <summary>
/// Base of every popup: opening shows its object, closing hides it. A plain popup serves as the
/// loading panel; the others override what they need.
/// </summary>
public class Popup : Component
{
    public virtual void OnOpen() => GameObject.SetActive(true);

    public virtual void OnClose() => GameObject.SetActive(false);

    /// <summary>Level selection popups close themselves here.</summary>
    public virtual void OnSelectLevelInLevelPopup()
    {
    }

    public virtual bool IsOpening() => GameObject.ActiveInHierarchy;
}
