namespace Vantrel.Engine.Templates;

/// <summary>Marks an operation that a template's wired events may call. Nothing else can be reached from data.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class TemplateCallableAttribute : Attribute;

/// <summary>Marks a field or property that templates may not set.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotInTemplateAttribute : Attribute;

/// <summary>
/// An event wired in a template: the calls fixed with the template, made in list order, then the
/// listeners added at run time. Removing all listeners leaves the template's calls in place.
/// </summary>
public sealed class WiredEvent
{
    private readonly List<Action> _persistent = [];
    private readonly List<Action> _runtime = [];
    private readonly List<Action> _scratch = [];
    private int _depth;

    public int PersistentCount => _persistent.Count;

    public int RuntimeCount => _runtime.Count;

    /// <summary>Whether the event would do anything when fired.</summary>
    public bool IsSet => _persistent.Count > 0 || _runtime.Count > 0;

    /// <summary>Adds a call fixed with the template (the loader does this).</summary>
    public void AddPersistent(Action call)
    {
        _persistent.Add(call);
        ReserveScratch();
    }

    public void AddListener(Action listener)
    {
        _runtime.Add(listener);
        ReserveScratch();
    }

    // The buffer a firing copies into grows with the calls, so that the first firing makes no garbage.
    private void ReserveScratch() => _scratch.EnsureCapacity(_persistent.Count + _runtime.Count);

    public void RemoveListener(Action listener)
    {
        int i = _runtime.LastIndexOf(listener);
        if (i >= 0)
        {
            _runtime.RemoveAt(i);
        }
    }

    public void RemoveAllListeners() => _runtime.Clear();

    /// <summary>Makes every call in order. Calls added while firing wait for the next time.</summary>
    public void Invoke()
    {
        if (_persistent.Count == 0 && _runtime.Count == 0)
        {
            return;
        }

        if (_depth == 0)
        {
            // Common case: copy into a reused buffer so re-entrant edits cannot disturb the loop.
            _depth++;
            try
            {
                _scratch.Clear();
                _scratch.AddRange(_persistent);
                _scratch.AddRange(_runtime);
                int n = _scratch.Count;
                for (int i = 0; i < n; i++)
                {
                    _scratch[i]();
                }
            }
            finally
            {
                _scratch.Clear();
                _depth--;
            }

            return;
        }

        // Fired again from inside one of its own calls: take a private copy.
        Action[] copy = [.. _persistent, .. _runtime];
        for (int i = 0; i < copy.Length; i++)
        {
            copy[i]();
        }
    }
}
