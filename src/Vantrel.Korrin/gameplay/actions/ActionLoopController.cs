using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Templates;

namespace Vantrel.Korrin;

/// <summary>
/// Starts a looping chain of actions when enabled and again each time the game's animation resumes;
/// never twice without a stop between.
/// </summary>
public sealed class ActionLoopController : Component
{
    /// <summary>When false the component never fires.</summary>
    public bool PlayOnAwake;

    /// <summary>The calls that start the looping chain (as a rule its first action's OnAction).</summary>
    public WiredEvent CallBackEvent = new();

    private readonly SignalListeners _listeners;

    [NotInTemplate]
    public bool hasStarted;

    public ActionLoopController() => _listeners = new SignalListeners()
        .On<StartAnimationEvent>(OnAnimationStarted)
        .On<StopAnimationEvent>(OnAnimationStopped);

    protected override void OnEnabled()
    {
        _listeners.Add();
        RunCallback();
    }

    protected override void OnDisabled()
    {
        hasStarted = false;
        _listeners.Remove();
    }

    [TemplateCallable]
    public void RunCallback()
    {
        if (!PlayOnAwake || hasStarted)
        {
            return;
        }

        CallBackEvent.Invoke();
        hasStarted = true;
    }

    public void OnAnimationStarted() => RunCallback();

    /// <summary>Only forgets the start; the chain's actions run on unless stopped elsewhere.</summary>
    public void OnAnimationStopped() => hasStarted = false;
}
