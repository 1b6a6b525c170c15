using Vantrel.Analytics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// The loading screen: a pulsing title and a bar that fills over the loading time, then says that
/// loading has finished — at most once, and not at all once told not to.
/// </summary>
public sealed class UILoading : Component
{
    public Slider? loadingBar;

    public GameObject? gameTitle;

    private FinishLoadingEvent? _finishLoadingEvent;

    public Tween tweenerGameTitle;

    public Tween tweenerLoadingBar;

    private bool _shouldSendFinishSignal;

    /// <summary>Cleared when loading is cut short, so that the bar's end sends nothing.</summary>
    public bool ShouldSendFinishSignal
    {
        set => _shouldSendFinishSignal = value;
    }

    protected override void OnEnabled() => _finishLoadingEvent = Signals.Get<FinishLoadingEvent>();

    protected override void OnStart() => TaskUtil.Schedule(this, StartLoading, 0.01f);

    private void StartLoading()
    {
        if (World.MainCamera is { } camera && GameManager.InstanceOrNull is { } game)
        {
            camera.OrthographicSize = game.GetMainCameraOrthoSize();
        }

        TweenRunner tweens = Tweens.For(this);
        if (gameTitle is not null)
        {
            tweenerGameTitle = tweens.ScaleLocal(gameTitle.Transform, 1.1f, 1.2f)
                .SetLoops(-1, LoopType.Yoyo)
                .SetEase(Ease.InOutQuad);
        }

        _shouldSendFinishSignal = true;
        float loadingTime = GameManager.InstanceOrNull?.GetLoadingTime() ?? RemoteConfigsManager.LoadingTimeValue;
        if (loadingBar is null)
        {
            return;
        }

        loadingBar.Value = 0f;
        tweenerLoadingBar = tweens.Float(loadingBar, static s => s.Value, static (s, v) => s.Value = v, 1f, loadingTime)
            .SetEase(Ease.InQuad)
            .OnComplete(this, static l => l.OnBarFilled());
    }

    private void OnBarFilled()
    {
        if (_shouldSendFinishSignal)
        {
            _shouldSendFinishSignal = false;
            (_finishLoadingEvent ?? Signals.Get<FinishLoadingEvent>()).Dispatch();
        }
    }

    protected override void OnDestroyed()
    {
        if (tweenerGameTitle.IsPlaying)
        {
            tweenerGameTitle.Kill();
        }

        if (tweenerLoadingBar.IsPlaying)
        {
            tweenerLoadingBar.Kill();
        }

        tweenerGameTitle = default;
        tweenerLoadingBar = default;
    }
}
