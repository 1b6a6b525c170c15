namespace Vantrel.Engine.RaylibBackend;

/// <summary>
/// Finds the clicks the window never saw. The window reports only the button's state at each event
/// poll, so a press and release inside one poll leave no trace there; a second source that hears every
/// press and release (the display server's raw device events) is matched against the window's own
/// releases, and a raw click left without a partner for a while is one the window lost.
/// </summary>
/// <remarks>
/// The two sources hear of the same click at nearly the same moment but are read apart, either one
/// first. So a raw click waits <see cref="PollsToWait"/> polls and at least <see cref="SecondsToWait"/>
/// for the window's release before it counts as lost, and a window release with no raw partner yet
/// (the raw reader fell behind) is kept for <see cref="CreditSeconds"/> to absorb the raw click that
/// comes late. A raw press whose pointer was not over the window starts no click (a drag from another
/// window, a click elsewhere on the screen). Everything is kept in fixed rings: nothing is allocated
/// per poll.
/// </remarks>
public sealed class LostClickLedger
{
    public const int PollsToWait = 2;
    public const double SecondsToWait = 0.008;
    public const double CreditSeconds = 0.5;

    private const int Capacity = 8;

    private readonly long[] _rawPoll = new long[Capacity];
    private readonly double[] _rawTime = new double[Capacity];
    private readonly double[] _creditTime = new double[Capacity];
    private int _rawStart;
    private int _rawCount;
    private int _creditStart;
    private int _creditCount;
    private long _poll;
    private bool _rawDownOverWindow;
    private bool _windowDown;

    /// <summary>The raw source heard the button go down; <paramref name="overWindow"/> when the pointer was over the window.</summary>
    public void RawPress(bool overWindow) => _rawDownOverWindow = overWindow;

    /// <summary>The raw source heard the button come up, at <paramref name="now"/> seconds.</summary>
    public void RawRelease(double now)
    {
        if (!_rawDownOverWindow)
        {
            return;
        }

        _rawDownOverWindow = false;
        if (_creditCount > 0)
        {
            // The window saw this click before the raw reader did.
            _creditStart = (_creditStart + 1) % Capacity;
            _creditCount--;
            return;
        }

        if (_rawCount == Capacity)
        {
            _rawStart = (_rawStart + 1) % Capacity;
            _rawCount--;
        }

        int at = (_rawStart + _rawCount) % Capacity;
        _rawPoll[at] = _poll;
        _rawTime[at] = now;
        _rawCount++;
    }

    /// <summary>
    /// After each event poll: the window's button state then. Returns how many clicks have now been
    /// found lost (raw clicks that waited long enough with no window release to match).
    /// </summary>
    public int Poll(bool windowDown, double now)
    {
        _poll++;
        if (_windowDown && !windowDown)
        {
            if (_rawCount > 0)
            {
                _rawStart = (_rawStart + 1) % Capacity;
                _rawCount--;
            }
            else
            {
                if (_creditCount == Capacity)
                {
                    _creditStart = (_creditStart + 1) % Capacity;
                    _creditCount--;
                }

                _creditTime[(_creditStart + _creditCount) % Capacity] = now;
                _creditCount++;
            }
        }

        _windowDown = windowDown;
        while (_creditCount > 0 && now - _creditTime[_creditStart] > CreditSeconds)
        {
            _creditStart = (_creditStart + 1) % Capacity;
            _creditCount--;
        }

        int lost = 0;
        while (_rawCount > 0 && _poll - _rawPoll[_rawStart] >= PollsToWait && now - _rawTime[_rawStart] >= SecondsToWait)
        {
            _rawStart = (_rawStart + 1) % Capacity;
            _rawCount--;
            lost++;
        }

        return lost;
    }
}
