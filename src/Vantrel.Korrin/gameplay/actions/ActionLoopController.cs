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

    private StartAnimationEvent? startAnimationEvent;
    private StopAnimationEvent? stopAnimationEvent;

    [NotInTemplate]
    public bool hasStarted;

    protected override void OnEnabled()
    {
        startAnimationEvent = Signals.Get<StartAnimationEvent>();
        startAnimationEvent.AddListener(OnAnimationStarted);
        stopAnimationEvent = Signals.Get<StopAnimationEvent>();
        stopAnimationEvent.AddListener(OnAnimationStopped);
        RunCallback();
    }

    protected override void OnDisabled()
    {
        hasStarted = false;
        startAnimationEvent?.RemoveListener(OnAnimationStarted);
        stopAnimationEvent?.RemoveListener(OnAnimationStopped);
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
