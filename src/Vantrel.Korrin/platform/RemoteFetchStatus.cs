namespace Vantrel.Core;

/// <summary>Result of the back end's last fetch of remote values.</summary>
public enum RemoteFetchStatus
{
    None,
    Success,
    Failure,
    Pending,
}
