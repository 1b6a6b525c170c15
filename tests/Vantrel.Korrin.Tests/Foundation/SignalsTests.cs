/*
 * Pins the rules of Signals and of the event objects it hands out: listeners run in the order they
 * were added, duplicates count, removal goes by delegate equality from the end, and a dispatch
 * works on the list as it stood when it began. Each test takes events by type, adds handlers and
 * compares what they recorded. These are the rules of .NET multicast delegates, so any other kind
 * of list put in their place would have to reproduce them.
 */
using Vantrel.Core;

namespace Vantrel.Korrin.Tests.Foundation;

public sealed class SignalsTests : IDisposable
{
    // The hub belongs to the running world: each test has its own, and its own event classes too.
    private readonly TestGame _game = new(config: null);

    public void Dispose() => _game.Dispose();

    private sealed class SameObjectEvent : ATavEvent;

    private sealed class TwiceEvent : ATavEvent;

    private sealed class RebuiltEvent : ATavEvent;

    private sealed class LastOccurrenceEvent : ATavEvent;

    private sealed class SelfRemovingEvent : ATavEvent;

    private sealed class AddDuringEvent : ATavEvent;

    private sealed class RemoveLaterEvent : ATavEvent;

    private sealed class FailingEvent : ATavEvent;

    private sealed class EmptyEvent : ATavEvent;

    private sealed class OneArgEvent : ATavEvent<string>;

    private sealed class TwoArgEvent : ATavEvent<int, ClipType>;

    /// <summary>A listener object: its calls are recorded under its name.</summary>
    private sealed class Listener(string name, List<string> calls)
    {
        /// <summary>
        /// An optional step that lets a test change the listener list, or throw, in the middle of a
        /// dispatch.
        /// </summary>
        public Action? OnCall { get; set; }

        public void Handle()
        {
            // Recorded before OnCall runs, so a listener that throws still appears in the list.
            calls.Add(name);
            OnCall?.Invoke();
        }
    }

    [Fact]
    public void GetHandsOutOneObjectPerEventClass()
    {
        SameObjectEvent first = Signals.Get<SameObjectEvent>();
        Assert.Same(first, Signals.Get<SameObjectEvent>());
        Assert.Same(Signals.Get<WinEvent>(), Signals.Get<WinEvent>());
        // Both classes are plain events without arguments, yet each has its own object: the lookup
        // goes by class, not by signature.
        Assert.NotSame(Signals.Get<StartAnimationEvent>(), Signals.Get<StopAnimationEvent>());
    }

    [Fact]
    public void AListenerAddedTwiceRunsTwiceAndOneRemovalLeavesOne()
    {
        var calls = new List<string>();
        var a = new Listener("a", calls);
        TwiceEvent e = Signals.Get<TwiceEvent>();
        e.AddListener(a.Handle);
        e.AddListener(a.Handle);
        // The event keeps a list, not a set, so code that adds a handler twice must also remove it
        // twice.
        Assert.Equal(2, e.ListenerCount());

        e.Dispatch();
        Assert.Equal(["a", "a"], calls);

        e.RemoveListener(a.Handle);
        calls.Clear();
        e.Dispatch();
        Assert.Equal(["a"], calls);
        Assert.Equal(1, e.ListenerCount());
    }

    [Fact]
    public void AListenerRebuiltFromTheSameObjectAndMethodRemovesTheOneAdded()
    {
        var calls = new List<string>();
        var a = new Listener("a", calls);
        var other = new Listener("a", calls); // same method, another object: not equal
        RebuiltEvent e = Signals.Get<RebuiltEvent>();
        // The explicit new Action makes a separate delegate object each time. The removal below
        // still works because equality compares the target and the method, not the reference.
        e.AddListener(new Action(a.Handle));

        // Removing a handler that was never added changes nothing and does not throw.
        e.RemoveListener(other.Handle);
        Assert.Equal(1, e.ListenerCount());

        e.RemoveListener(new Action(a.Handle));
        Assert.Equal(0, e.ListenerCount());
        e.Dispatch();
        Assert.Empty(calls);
    }

    [Fact]
    public void RemovalTakesTheLastEqualOccurrence()
    {
        var calls = new List<string>();
        var a = new Listener("a", calls);
        var b = new Listener("b", calls);
        LastOccurrenceEvent e = Signals.Get<LastOccurrenceEvent>();
        e.AddListener(a.Handle);
        e.AddListener(b.Handle);
        e.AddListener(a.Handle);

        // The list is a, b, a. Taking the first match would leave b, a, so the expected a, b
        // proves that the last one goes.
        e.RemoveListener(a.Handle);
        e.Dispatch();

        Assert.Equal(["a", "b"], calls);
    }

    [Fact]
    public void AListenerThatRemovesItselfStillLetsTheLaterOnesRunAndIsGoneNextTime()
    {
        var calls = new List<string>();
        var a = new Listener("a", calls);
        var b = new Listener("b", calls);
        SelfRemovingEvent e = Signals.Get<SelfRemovingEvent>();
        // The removal gives the event a new list, while the dispatch under way goes on with the
        // old one, so b is not skipped.
        a.OnCall = () => e.RemoveListener(a.Handle);
        e.AddListener(a.Handle);
        e.AddListener(b.Handle);

        e.Dispatch();
        Assert.Equal(["a", "b"], calls);

        calls.Clear();
        e.Dispatch();
        Assert.Equal(["b"], calls);
    }

    [Fact]
    public void AListenerAddedDuringADispatchIsFirstCalledByTheNext()
    {
        var calls = new List<string>();
        var a = new Listener("a", calls);
        var late = new Listener("late", calls);
        AddDuringEvent e = Signals.Get<AddDuringEvent>();
        // The step clears itself after one use, so the second dispatch does not add the late
        // listener again.
        a.OnCall = () =>
        {
            e.AddListener(late.Handle);
            a.OnCall = null;
        };
        e.AddListener(a.Handle);

        e.Dispatch();
        Assert.Equal(["a"], calls);

        calls.Clear();
        e.Dispatch();
        Assert.Equal(["a", "late"], calls);
    }

    [Fact]
    public void AListenerRemovedByAnEarlierOneStillRunsInTheDispatchUnderWay()
    {
        var calls = new List<string>();
        var a = new Listener("a", calls);
        var b = new Listener("b", calls);
        RemoveLaterEvent e = Signals.Get<RemoveLaterEvent>();
        // The other side of the snapshot rule: a listener can get one more call after it has been
        // removed, so its owner must still be able to take it.
        a.OnCall = () => e.RemoveListener(b.Handle);
        e.AddListener(a.Handle);
        e.AddListener(b.Handle);

        e.Dispatch();
        Assert.Equal(["a", "b"], calls);

        calls.Clear();
        e.Dispatch();
        Assert.Equal(["a"], calls);
    }

    [Fact]
    public void AFailingListenerStopsTheDispatchAndTheFailureReachesTheSender()
    {
        var calls = new List<string>();
        var a = new Listener("a", calls) { OnCall = () => throw new InvalidOperationException("boom") };
        var b = new Listener("b", calls);
        FailingEvent e = Signals.Get<FailingEvent>();
        e.AddListener(a.Handle);
        e.AddListener(b.Handle);

        // Assert.Throws wants this exact type, so the listener's exception must arrive unwrapped.
        Assert.Throws<InvalidOperationException>(e.Dispatch);
        // b is never reached: one failing listener costs those added after it their call.
        Assert.Equal(["a"], calls);
    }

    [Fact]
    public void WithoutListenersDispatchDoesNothingAndCleanEmptiesTheList()
    {
        var calls = new List<string>();
        EmptyEvent e = Signals.Get<EmptyEvent>();
        // An event nobody has joined has nothing to invoke, and sending it must not fail.
        e.Dispatch();
        Assert.Equal(0, e.ListenerCount());

        // The Listener objects are not kept, so no equal delegate could be built to remove them;
        // only CleanHandlers can clear the list.
        e.AddListener(new Listener("a", calls).Handle);
        e.AddListener(new Listener("b", calls).Handle);
        e.CleanHandlers();
        e.Dispatch();

        Assert.Equal(0, e.ListenerCount());
        Assert.Empty(calls);
    }

    [Fact]
    public void ArgumentsReachEveryListenerInOrder()
    {
        var seen = new List<string>();
        OneArgEvent one = Signals.Get<OneArgEvent>();
        TwoArgEvent two = Signals.Get<TwoArgEvent>();
        void First(string s) => seen.Add("1:" + s);
        void Second(string s) => seen.Add("2:" + s);
        // The enum is formatted by its name, which gives "3/Fail".
        void Pair(int id, ClipType type) => seen.Add($"{id}/{type}");
        one.AddListener(First);
        one.AddListener(Second);
        two.AddListener(Pair);

        one.Dispatch("x");
        two.Dispatch(3, ClipType.Fail);
        // Naming the same local function again yields an equal delegate, so this removes the one
        // added above. Only Second then hears "y".
        one.RemoveListener(First);
        two.RemoveListener(Pair);
        one.Dispatch("y");
        two.Dispatch(4, ClipType.Pass);

        // There is no entry for 4/Pass, because Pair was the only listener of that event and had
        // been removed.
        Assert.Equal(["1:x", "2:x", "3/Fail", "2:y"], seen);
    }
}
