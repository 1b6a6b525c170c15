using Vantrel.Core;
using Vantrel.Engine;

namespace Vantrel.Korrin.Tests.Gameplay;

/// <summary>The looping-chain starter: once per activation and once per stop-and-start of the game's animation.</summary>
public sealed class LoopControllerTests : IDisposable
{
    private readonly GameplayWorld w = new();
    private int fired;

    public void Dispose() => w.Dispose();

    private ActionLoopController Make(bool playOnAwake, GameObject? parent = null)
    {
        var go = new GameObject(w.World, "loop", parent?.Transform);
        var loop = new ActionLoopController { PlayOnAwake = playOnAwake };
        loop.CallBackEvent.AddListener(() => fired++);
        go.AddComponent(loop);
        return loop;
    }

    [Fact]
    public void ItFiresOnEnableAndAgainOnlyAfterAStop()
    {
        ActionLoopController loop = Make(playOnAwake: true);
        Assert.Equal(1, fired);

        Signals.Get<StartAnimationEvent>().Dispatch();
        Assert.Equal(1, fired);

        Signals.Get<StopAnimationEvent>().Dispatch();
        Signals.Get<StartAnimationEvent>().Dispatch();
        Assert.Equal(2, fired);

        loop.GameObject.SetActive(false);
        Signals.Get<StopAnimationEvent>().Dispatch();
        Signals.Get<StartAnimationEvent>().Dispatch();
        Assert.Equal(2, fired);
        loop.GameObject.SetActive(true);
        Assert.Equal(3, fired);
    }

    [Fact]
    public void WithoutPlayOnAwakeItNeverFires()
    {
        Make(playOnAwake: false);
        Signals.Get<StopAnimationEvent>().Dispatch();
        Signals.Get<StartAnimationEvent>().Dispatch();
        Assert.Equal(0, fired);
    }
}
