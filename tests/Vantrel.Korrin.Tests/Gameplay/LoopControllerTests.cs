/*
 * Counts how often an ActionLoopController runs its callback as it is enabled, disabled and sent
 * the stop and start signals. Make builds the component and ties the callback to the shared
 * counter, and each assertion states the running total, so the order of steps matters.
 */
using Vantrel.Core;
using Vantrel.Engine;

namespace Vantrel.Korrin.Tests.Gameplay;

/// <summary>The looping-chain starter: once per activation and once per stop-and-start of the game's animation.</summary>
public sealed class LoopControllerTests : IDisposable
{
    private readonly GameplayWorld _w = new();
    private int _fired;

    public void Dispose() => _w.Dispose();

    private ActionLoopController Make(bool playOnAwake, GameObject? parent = null)
    {
        var go = new GameObject(_w.World, "loop", parent?.Transform);
        var loop = new ActionLoopController { PlayOnAwake = playOnAwake };
        loop.CallBackEvent.AddListener(() => _fired++);
        // Added last because adding it to an active object enables it and fires at once; a
        // listener attached afterwards would miss that first call.
        go.AddComponent(loop);
        return loop;
    }

    [Fact]
    public void ItFiresOnEnableAndAgainOnlyAfterAStop()
    {
        ActionLoopController loop = Make(playOnAwake: true);
        Assert.Equal(1, _fired);

        Signals.Get<StartAnimationEvent>().Dispatch();
        Assert.Equal(1, _fired);

        Signals.Get<StopAnimationEvent>().Dispatch();
        Signals.Get<StartAnimationEvent>().Dispatch();
        Assert.Equal(2, _fired);

        // While inactive, the stop and start pair leaves the count at 2; enabling alone then
        // brings it to 3.
        loop.GameObject.SetActive(false);
        Signals.Get<StopAnimationEvent>().Dispatch();
        Signals.Get<StartAnimationEvent>().Dispatch();
        Assert.Equal(2, _fired);
        loop.GameObject.SetActive(true);
        Assert.Equal(3, _fired);
    }

    [Fact]
    public void WithoutPlayOnAwakeItNeverFires()
    {
        Make(playOnAwake: false);
        Signals.Get<StopAnimationEvent>().Dispatch();
        Signals.Get<StartAnimationEvent>().Dispatch();
        Assert.Equal(0, _fired);
    }
}
