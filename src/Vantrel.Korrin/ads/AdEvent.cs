namespace Vantrel.Ads;

/// <summary>
/// The handler list behind one of the ad manager's events. Popups and options subscribe as they show
/// and hide, several times a level; a list keeps that free of the garbage a combined delegate makes.
/// Removing takes out the last equal handler; a raise calls the handlers there were when it began.
/// </summary>
internal sealed class AdEvent
{
    // Room for every rewarded option of a level, so that a level's activation does not grow them.
    private readonly List<EventHandler> _handlers = new(32);
    private readonly List<EventHandler> _scratch = new(32);
    private int _depth;

    public void Add(EventHandler? handler)
    {
        if (handler is not null)
        {
            _handlers.Add(handler);
            _scratch.EnsureCapacity(_handlers.Count);
        }
    }

    public void Remove(EventHandler? handler)
    {
        int i = handler is null ? -1 : _handlers.LastIndexOf(handler);
        if (i >= 0)
        {
            _handlers.RemoveAt(i);
        }
    }

    public void Raise(object sender, EventArgs e)
    {
        if (_handlers.Count == 0)
        {
            return;
        }

        if (_depth > 0)
        {
            // Raised again from one of its own handlers: a private copy.
            EventHandler[] copy = [.. _handlers];
            foreach (EventHandler h in copy)
            {
                h(sender, e);
            }

            return;
        }

        _depth++;
        try
        {
            _scratch.Clear();
            _scratch.AddRange(_handlers);
            for (int i = 0; i < _scratch.Count; i++)
            {
                _scratch[i](sender, e);
            }
        }
        finally
        {
            _scratch.Clear();
            _depth--;
        }
    }
}
