/*
 * Runs single scripted actions on an ActionBench and checks their effect and the moment they
 * complete. The table-driven test takes a Case, lets its Setup fill the action's fields, starts
 * the action, runs game time up to the check and then on past the expected completion. The two
 * facts cover interruption: stopping and resetting an action, and destroying the objects that
 * carry actions. Time moves only when the bench runs frames, so an assertion made right after a
 * call sees the state before the next frame.
 */
namespace Vantrel.Korrin.Tests.Gameplay;

/// <summary>Each action type: what it does, when, and when it completes; then stop, reset, kill and teardown.</summary>
public sealed class ActionDispatchTests : IDisposable
{
    /// <summary>
    /// The bench steps by this same value, so it is also the largest delay the completion check
    /// grants.
    /// </summary>
    private const float Frame = 0.05f;
    private readonly ActionBench _bench = new(Frame);

    public void Dispose() => _bench.Dispose();

    /// <summary>A case: the type, its fields, a check made at a given time, and the completion time (null: never).</summary>
    private sealed record Case(string Name, ActionType Type, Action<ActionController, ActionBench> Setup, float CheckAt, Action<ActionBench> Check, float? CompletesAt)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// CompletesAt shows which fields a type waits for. Active adds both, 0.2 + 0.3 = 0.5, while
    /// ChangeOrderLayer completes at its delay of 0.1 although timeAction is 5. CheckAt lies
    /// between frame boundaries or well clear of the change, so rounding can't decide the result.
    /// </summary>
    private static readonly Case[] AllCases =
    [
        new Case(
            "Active sets every present target after the delay, completes after its time",
            ActionType.Active,
            (a, b) => { a.goTarget = [b.A, null, b.B]; a.valueBoolTo = false; a.timeDelay = 0.2f; a.timeAction = 0.3f; },
            0.25f,
            b => { Assert.False(b.A.ActiveSelf); Assert.False(b.B.ActiveSelf); Assert.True(b.C.ActiveSelf); },
            0.5f),
        new Case(
            "Active does nothing before its delay",
            ActionType.Active,
            (a, b) => { a.goTarget = [b.A]; a.valueBoolTo = false; a.timeDelay = 0.2f; },
            0.15f,
            b => Assert.True(b.A.ActiveSelf),
            0.2f),
        new Case(
            "ChangeOrderLayer changes a sorting group rather than its sprite, and completes without waiting",
            ActionType.ChangeOrderLayer,
            (a, b) => { a.goTarget = [b.Group.GameObject, b.Sprite.GameObject, b.A]; a.valueIntTo = 7; a.timeDelay = 0.1f; a.timeAction = 5f; },
            0.15f,
            b => Assert.Equal((7, 0, 7), (b.Group.SortingOrder, b.GroupedSprite.SortingOrder, b.Sprite.SortingOrder)),
            0.1f),
        new Case(
            "FadeScene fades the panel in, out after 0.5 s, and completes after its time",
            ActionType.FadeScene,
            (a, b) => { a.timeDelay = 0.1f; a.timeAction = 1f; },
            0.65f,
            b => Assert.Equal(["FadeInPanel(1)", "FadeOutPanel"], b.W.Menu.Calls),
            1.1f),
        new Case(
            "KillAll completes after its time",
            ActionType.KillAll,
            (a, b) => a.timeAction = 0.4f,
            0.1f,
            b => { },
            0.4f),
        new Case(
            "None does nothing and never completes",
            ActionType.None,
            (a, b) => { a.goTarget = [b.A]; a.timeAction = 0.1f; },
            1f,
            b => Assert.True(b.A.ActiveSelf),
            null),
    ];

    /// <summary>
    /// Only names go to xUnit, and the test finds the case again by name. Names must be unique,
    /// since the lookup takes the first match and a second case of the same name would not run.
    /// </summary>
    public static TheoryData<string> Cases => new(AllCases.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachTypeDoesItsWorkAndCompletesOnTime(string name)
    {
        Case c = Array.Find(AllCases, c => c.Name == name)!;
        ActionController action = _bench.Make(c.Type);
        // Make has already run a frame with the fields at their defaults; the values set here
        // count from OnAction on.
        c.Setup(action, _bench);
        _bench.Start(action);
        _bench.Run(c.CheckAt);
        c.Check(_bench);
        // Runs at least 0.5 s past the expected completion so that a second one would show. If
        // completion comes before the check (0.1 against 0.15), Max keeps the remainder from going
        // negative. For null, 2 stands in: after a check at 1 s another 1.5 s pass.
        _bench.Run(Math.Max(0f, (c.CompletesAt ?? 2f) - _bench.Now) + 0.5f);
        if (c.CompletesAt is { } at)
        {
            (string _, float done) = Assert.Single(_bench.Completions);
            // Completions are noticed on frames, so one may come up to a frame late; the 0.001
            // absorbs float rounding.
            Assert.InRange(done, at - 0.001f, at + Frame + 0.001f);
        }
        else
        {
            Assert.Empty(_bench.Completions);
        }
    }

    [Fact]
    public void AStoppedActionIgnoresOnActionUntilReset()
    {
        ActionController action = _bench.Make(ActionType.Active);
        action.goTarget = [_bench.A];
        action.timeAction = 0.2f;

        // Stopping cancels the pending wait: the running action never completes.
        _bench.Start(action);
        action.StopAction();
        _bench.Run(0.5f);
        Assert.True(_bench.A.ActiveSelf);
        Assert.Empty(_bench.Completions);

        // This start is dropped, not queued: if it were kept, the run after the reset would record
        // two completions and Single would fail.
        _bench.Start(action);
        _bench.Run(0.5f);
        Assert.Empty(_bench.Completions);

        // The reset alone starts nothing, so the action has to be called again.
        action.ResetAction();
        _bench.Start(action);
        _bench.Run(0.5f);
        Assert.False(_bench.A.ActiveSelf);
        Assert.Single(_bench.Completions);
    }

    [Fact]
    public void AnActionOnAnObjectBeingDestroyedNeitherStartsNorCompletes()
    {
        ActionController waiting = _bench.Make(ActionType.ChangeOrderLayer, "waiting");
        waiting.timeDelay = 0.1f;
        ActionController late = _bench.Make(ActionType.ChangeOrderLayer, "late");
        // Gives "late" two ways to start: through the completion of "waiting", and by the direct
        // call after the destroy. Both objects hang under Root, so destroying it reaches them, and
        // the 0.5 s run outlasts the 0.1 s delay that was pending.
        waiting.CallBackEvent.AddListener(late.OnAction);

        _bench.Start(waiting);
        _bench.W.World.Destroy(_bench.Root);
        late.OnAction();
        _bench.Run(0.5f);
        Assert.Empty(_bench.Completions);
    }
}
