using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Tweening;

namespace Vantrel.Korrin;

// The action types that tween transforms, sprites and the camera, and the kill of what the action tracks.
public sealed partial class ActionController
{
    /// <summary>The running shake.</summary>
    private Tween _tweener;

    /// <summary>The sequence the action built last, until its completion forgets it or a stop kills it.</summary>
    private Sequence _sequence;

    private TweenRunner Tweens => Vantrel.Engine.Tweening.Tweens.For(this);

    private Sequence NewSequence()
    {
        Sequence s = Tweens.Sequence();
        _sequence = s;
        if (timeDelay > 0f)
        {
            s.AppendInterval(timeDelay);
        }

        return s;
    }

    private static void CompleteSequence(ActionController action)
    {
        action.Complete();
        action._sequence = default;
    }

    private void KillTrackedTweens()
    {
        // A kill with completion runs the completion step (and so CallBackEvent) of a finite sequence.
        if (_sequence.IsPlaying)
        {
            Sequence s = _sequence;
            s.Kill(complete: true);
            _sequence = default;
        }

        if (_tweener.IsPlaying)
        {
            Tween t = _tweener;
            t.Kill(complete: true);
            _tweener = default;
        }
    }

    // --- the target sequence: Move, MoveBy, Scale, Rotation, Jump ---

    private void HandleGoTargetActions()
    {
        TweenRunner tweens = Tweens;
        Sequence s = NewSequence();
        bool first = true;
        foreach (GameObject? target in goTarget)
        {
            if (target is not { IsAlive: true })
            {
                continue;
            }

            Transform t = target.Transform;
            Tween tween = actionType switch
            {
                ActionType.Move => tweens.MoveLocal(t, valueVectorTo, timeAction),

                // The end point is taken now, before the leading wait.
                ActionType.MoveBy => tweens.MoveLocal(t, t.LocalPosition + valueVectorTo, timeAction),
                ActionType.Scale => tweens.ScaleLocal(t, valueVectorTo, timeAction),
                ActionType.Rotation => tweens.Rotate(t, valueVectorTo, timeAction, RotateMode.Fast),
                _ => tweens.Jump(t, valueVectorTo, jumpPower, numJump, timeAction),
            };
            tween.SetEase(easeType);
            if (first)
            {
                s.Append(tween);
                first = false;
            }
            else
            {
                s.Join(tween);
            }
        }

        s.OnComplete(this, CompleteSequence);
    }

    // --- the sprite sequence: Fade ---

    private void OnActionFade()
    {
        TweenRunner tweens = Tweens;
        Sequence s = NewSequence();
        bool first = true;
        foreach (SpriteRenderer? renderer in LstSprite)
        {
            if (renderer is null || renderer.IsDestroyed)
            {
                continue;
            }

            Tween tween = tweens.Fade(renderer, valueFloatTo, timeAction).SetEase(easeType);
            if (first)
            {
                s.Append(tween);
                first = false;
            }
            else
            {
                s.Join(tween);
            }
        }

        s.OnComplete(this, CompleteSequence);
    }

    // --- Init: back to a pose, once per target ---

    private void OnActionInit()
    {
        TweenRunner tweens = Tweens;
        foreach (GameObject? target in goTarget)
        {
            if (target is not { IsAlive: true })
            {
                continue;
            }

            Transform t = target.Transform;
            tweens.Rotate(t, valueVectorTo3, timeAction, RotateMode.Fast);
            tweens.ScaleLocal(t, valueVectorTo2, timeAction);
            tweens.MoveLocal(t, valueVectorTo, timeAction).SetEase(Ease.Linear).OnComplete(this, static a => a.Complete());
        }
    }

    // --- Shake ---

    private void OnActionShake()
    {
        // Without an object to shake the chain stops here.
        if (goCamera is not { IsAlive: true })
        {
            return;
        }

        _tweener = Tweens.Shake(goCamera.Transform, timeDuration, valueVectorTo, vibrato, randomness, snapping: false, fadeOut: false)
            .SetLoops(countLoop, loopType)
            .SetEase(easeType);
        Invoke(static a => a.OnCompletedShake(), this, timeAction);
    }

    /// <summary>The end of a shake: a finite one is brought to its end, an endless one shakes on.</summary>
    public void OnCompletedShake()
    {
        if (countLoop > 0)
        {
            _tweener.Kill(complete: true);
        }

        Complete();
    }

    // --- ZoomCamera ---

    private void OnActionZoomCamera()
    {
        // The offset is always from the normal size, never from the current one.
        if (currentCamera is not null && !currentCamera.IsDestroyed)
        {
            float normal = GameManager.InstanceOrNull?.GetMainCameraOrthoSize() ?? currentCamera.OrthographicSize;
            Tweens.CameraSize(currentCamera, normal + valueFloatTo, timeAction);
        }

        Invoke(static a => a.InvokeCallBack(), this, timeAction);
    }

    // --- the background loop: BgLoop, BgLoopY ---

    private void OnActionBgLoop(LoopDirection loopDirection)
    {
        if (goCamera is not { IsAlive: true })
        {
            return;
        }

        Transform strip = goCamera.Transform;
        valueVectorTo = strip.LocalPosition;
        UpdateChildrenLocalPosition(loopDirection);
        Sequence s = NewSequence();
        bool horizontal = loopDirection == LoopDirection.Horizontal;
        Tween scroll = horizontal
            ? Tweens.MoveLocalX(strip, valueVectorTo.X - valueFloatTo, timeAction)
            : Tweens.MoveLocalY(strip, valueVectorTo.Y - valueFloatTo, timeAction);
        s.Append(scroll.SetEase(Ease.Linear));
        s.AppendCallback(this, horizontal ? static a => a.WrapStrip(LoopDirection.Horizontal) : static a => a.WrapStrip(LoopDirection.Vertical));
        s.SetLoops(valueIntTo, LoopType.Restart);
        s.OnComplete(this, CompleteSequence);

        // An endless loop never completes, so the chain goes on at once.
        if (valueIntTo < 0)
        {
            Complete();
        }
    }

    /// <summary>One tile scrolled: back to the start, the first tile to the end of the row, laid out again.</summary>
    private void WrapStrip(LoopDirection loopDirection)
    {
        if (goCamera is not { IsAlive: true })
        {
            return;
        }

        Transform strip = goCamera.Transform;
        strip.LocalPosition = new Vector3(valueVectorTo.X, valueVectorTo.Y, 0f);
        if (strip.ChildCount > 0)
        {
            strip.GetChild(0).SetAsLastSibling();
        }

        UpdateChildrenLocalPosition(loopDirection);
    }

    /// <summary>Lays the strip's tiles out <see cref="valueFloatTo"/> apart in sibling order.</summary>
    public void UpdateChildrenLocalPosition(LoopDirection loopDirection)
    {
        if (goCamera is null)
        {
            return;
        }

        Transform strip = goCamera.Transform;
        for (int i = 0; i < strip.ChildCount; i++)
        {
            Transform tile = strip.GetChild(i);
            Vector3 p = tile.LocalPosition;
            tile.LocalPosition = loopDirection == LoopDirection.Horizontal
                ? new Vector3(valueFloatTo * i, p.Y, 0f)
                : new Vector3(p.X, valueFloatTo * i, 0f);
        }
    }
}
