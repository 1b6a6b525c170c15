using System.Numerics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Audio;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Templates;
using Vantrel.Engine.Tweening;

namespace Vantrel.Korrin;

/// <summary>
/// One scripted action of a clip. Something calls <see cref="OnAction"/>; the action does its work on
/// the objects it names and, when done, fires <see cref="CallBackEvent"/>, which the level file wires to
/// the next actions or to the clip's end. Every field is level data; only the background loop writes
/// one (<see cref="valueVectorTo"/>).
/// </summary>
/// <remarks>
/// Waits are the component's own delayed calls (they die with it and are cancelled all at once by a
/// stop). The action owns at most one tracked sequence and one tracked single tween. An action on an
/// object that is being destroyed neither starts nor completes, so tearing a level down never runs the
/// rest of its chains.
/// </remarks>
public sealed partial class ActionController : Component
{
    public ActionType actionType = ActionType.Anim;

    /// <summary>Kept with the action; nothing reads it.</summary>
    public ActionType newActionType = ActionType.None;

    /// <summary>Seconds to wait before the action begins.</summary>
    public float timeDelay;

    /// <summary>Seconds the action's tweens last, or the hold before completion.</summary>
    public float timeAction;

    public float valueFloatTo;

    public bool valueBoolTo;

    public int valueIntTo;

    public Vector3 valueVectorTo;

    public Vector3 valueVectorTo2;

    public Vector3 valueVectorTo3;

    public AnimType animType = AnimType.Loop;

    public string? nameAnim;

    public bool HaveAnimTrack1;

    public string? nameAnimTrack1;

    public string? nameSkin;

    public bool isSetMixForAnim;

    public float valueAnimMix = 0.2f;

    public float timeScaleAnim = 1f;

    public float jumpPower;

    public int numJump;

    public List<GameObject?> goTarget = [];

    public Ease easeType = Ease.Linear;

    public List<SpriteRenderer?> LstSprite = [];

    public Camera? currentCamera;

    /// <summary>Seconds of one shake.</summary>
    public float timeDuration;

    public int countLoop = 1;

    public LoopType loopType = LoopType.Restart;

    public int vibrato = 50;

    public int randomness;

    public GameObject? goCamera;

    /// <summary>Fired when the action completes.</summary>
    public WiredEvent CallBackEvent = new();

    public ActionController? targetAction;

    public AudioClip? audioClip;

    private bool _hasStopped;

    /// <summary>Set by <see cref="StopAction"/>; while set <see cref="OnAction"/> does nothing.</summary>
    public bool HasStopped => _hasStopped;

    private bool IsAlive => !IsDestroyed && GameObject.IsAlive;

    protected override void OnStart() => _hasStopped = false;

    protected override void OnDestroyed() => StopAction();

    /// <summary>Starts the action.</summary>
    [TemplateCallable]
    public void OnAction()
    {
        if (_hasStopped || !IsAlive)
        {
            return;
        }

        switch (actionType)
        {
            case ActionType.Anim:
                Invoke(static a => a.OnActionAnim(), this, timeDelay);
                break;
            case ActionType.Active:
                Invoke(static a => a.OnActionActive(), this, timeDelay);
                break;
            case ActionType.FadeScene:
                Invoke(static a => a.OnActionFadeScene(), this, timeDelay);
                break;
            case ActionType.ZoomCamera:
                Invoke(static a => a.OnActionZoomCamera(), this, timeDelay);
                break;
            case ActionType.Shake:
                Invoke(static a => a.OnActionShake(), this, timeDelay);
                break;
            case ActionType.ChangeOrderLayer:
                Invoke(static a => a.OnActionChangeOrderLayer(), this, timeDelay);
                break;
            case ActionType.FadeSpine:
                Invoke(static a => a.OnActionFadeSpine(), this, timeDelay);
                break;
            case ActionType.KillAll:
                Invoke(static a => a.OnActionKillAll(), this, timeDelay);
                break;
            case ActionType.Init:
                Invoke(static a => a.OnActionInit(), this, timeDelay);
                break;
            case ActionType.Move:
            case ActionType.Scale:
            case ActionType.Rotation:
            case ActionType.Jump:
            case ActionType.MoveBy:
                HandleGoTargetActions();
                break;
            case ActionType.Fade:
                OnActionFade();
                break;
            case ActionType.MoveCombo:
                OnActionMoveCombo();
                break;
            case ActionType.BgLoop:
                OnActionBgLoop(LoopDirection.Horizontal);
                break;
            case ActionType.BgLoopY:
                OnActionBgLoop(LoopDirection.Vertical);
                break;
            default:
                // The types that share the timed step are the rows of its table.
                StartTimedStep();
                break;
        }
    }

    /// <summary>
    /// Stops the action and marks it stopped: pending waits are cancelled, a playing sequence or shake
    /// jumps to its end and completes.
    /// </summary>
    [TemplateCallable]
    public void StopAction()
    {
        _hasStopped = true;
        if (!IsDestroyed)
        {
            CancelInvoke();
        }

        KillTrackedTweens();
    }

    /// <summary>Clears the stopped mark so that <see cref="OnAction"/> works again.</summary>
    [TemplateCallable]
    public void ResetAction() => _hasStopped = false;

    /// <summary>Stops the sound of this action on every effect source.</summary>
    [TemplateCallable]
    public void StopSound()
    {
        if (audioClip is not null)
        {
            GameplayHooks.Sound.StopSFX(audioClip);
        }
    }

    private void InvokeCallBack() => Complete();

    /// <summary>Completing an action always means firing its event, unless its object is going away.</summary>
    private void Complete()
    {
        if (IsAlive)
        {
            CallBackEvent.Invoke();
        }
    }

    // --- scene actions ---

    private void OnActionActive()
    {
        foreach (GameObject? target in goTarget)
        {
            if (target is { IsAlive: true })
            {
                target.SetActive(valueBoolTo);
            }
        }

        Invoke(static a => a.InvokeCallBack(), this, timeAction);
    }

    private void OnActionChangeOrderLayer()
    {
        foreach (GameObject? target in goTarget)
        {
            if (target is not { IsAlive: true })
            {
                continue;
            }

            if (target.GetComponent<SortingGroup>() is { } group)
            {
                group.SortingOrder = valueIntTo;
            }
            else if (target.GetComponent<SpriteRenderer>() is { } renderer)
            {
                renderer.SortingOrder = valueIntTo;
            }
        }

        Complete();
    }

    private void OnActionFadeScene()
    {
        GameplayHooks.Menu.FadeInPanel(1f);
        Invoke(static a => a.InvokeOnfadeOut(), this, 0.5f);
        Invoke(static a => a.InvokeCallBack(), this, timeAction);
    }

    private void InvokeOnfadeOut() => GameplayHooks.Menu.FadeOutPanel();

    private void OnActionKillAll()
    {
        ActionTweens.KillAll(complete: false);
        Invoke(static a => a.InvokeCallBack(), this, timeAction);
    }
}
