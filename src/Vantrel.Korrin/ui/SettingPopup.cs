namespace Vantrel.Korrin;

/// <summary>A plain settings popup with a close button.</summary>
public sealed class SettingPopup : Popup
{
    public bool isShow;

    public override void OnOpen()
    {
        base.OnOpen();
        isShow = true;
    }

    public override void OnClose()
    {
        isShow = false;
        base.OnClose();
    }
}
