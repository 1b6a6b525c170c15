/*
 * Checks that SignalListeners keeps a component's handlers on the event hub exactly while the
 * component is enabled. The nested Listening component pairs events with handlers in its
 * constructor, then calls Add and Remove from its enable and disable hooks. The tests switch it
 * through SetActive, Enabled and destruction, and compare the listener counts and recorded calls.
 */
using Vantrel.Core;
using Vantrel.Engine;

namespace Vantrel.Korrin.Tests.Foundation;

public sealed class SignalListenersTests : IDisposable
{
    // Event classes of these tests only, so the process-wide lists never meet other tests.
    private sealed class CycleEvent : ATavEvent;

    private sealed class CycleOneArgEvent : ATavEvent<int>;

    private sealed class CycleTwoArgEvent : ATavEvent<int, string>;

    private sealed class SharedEvent : ATavEvent;

    private sealed class ReusedEvent : ATavEvent<int>;

    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>Holds a listener on each kind of event while enabled and records what reaches it.</summary>
    private sealed class Listening : Component
    {
        private readonly SignalListeners _listeners;

        /// <summary>
        /// On only notes the pairs; nothing joins the hub until Add. OnPlain and OnOne each serve
        /// two events, so a recorded "plain" does not say which one was sent, and each test
        /// dispatches only one of the two.
        /// </summary>
        public Listening() => _listeners = new SignalListeners()
            .On<CycleEvent>(OnPlain)
            .On<CycleOneArgEvent, int>(OnOne)
            .On<CycleTwoArgEvent, int, string>(OnTwo)
            .On<SharedEvent>(OnPlain)
            .On<ReusedEvent, int>(OnOne);

        public List<string> Calls { get; } = [];

        /// <summary>
        /// Runs within AddComponent on an active object, which is why the tests can count a
        /// listener straight afterwards.
        /// </summary>
        protected override void OnEnabled() => _listeners.Add();

        protected override void OnDisabled() => _listeners.Remove();

        private void OnPlain() => Calls.Add("plain");

        private void OnOne(int value) => Calls.Add("one:" + value);

        private void OnTwo(int value, string text) => Calls.Add("two:" + value + text);
    }

    /// <summary>
    /// The order is plain, one argument, two arguments. SharedEvent and ReusedEvent are left out,
    /// as their own tests watch them.
    /// </summary>
    private static int[] Counts() =>
    [
        Signals.Get<CycleEvent>().ListenerCount(),
        Signals.Get<CycleOneArgEvent>().ListenerCount(),
        Signals.Get<CycleTwoArgEvent>().ListenerCount(),
    ];

    private static void DispatchAll()
    {
        Signals.Get<CycleEvent>().Dispatch();
        Signals.Get<CycleOneArgEvent>().Dispatch(1);
        Signals.Get<CycleTwoArgEvent>().Dispatch(2, "x");
    }

    [Fact]
    public void ListenersAreHeldExactlyWhileTheComponentIsEnabledThroughRepeatedCycles()
    {
        GameObject go = new(_game.World, "Listener");
        Listening listening = go.AddComponent<Listening>();
        Assert.Equal([1, 1, 1], Counts());
        DispatchAll();
        Assert.Equal(["plain", "one:1", "two:2x"], listening.Calls);

        // Repeating the cycle shows up drift: one missed removal would leave a count of 1 where 0
        // is expected, and one double add would give 2.
        for (int cycle = 0; cycle < 3; cycle++)
        {
            go.SetActive(false);
            Assert.Equal([0, 0, 0], Counts());
            listening.Calls.Clear();
            DispatchAll();
            Assert.Empty(listening.Calls);

            // Enabled is already true here and the object is inactive, so this line and the next
            // must together add one listener, not two.
            listening.Enabled = true;
            go.SetActive(true);
            Assert.Equal([1, 1, 1], Counts());
            listening.Enabled = false;
            Assert.Equal([0, 0, 0], Counts());
            listening.Enabled = true;
            Assert.Equal([1, 1, 1], Counts());
        }

        // The component is still enabled at this point, so destruction itself has to take the
        // listeners off.
        _game.World.DestroyImmediate(go);
        Assert.Equal([0, 0, 0], Counts());
    }

    [Fact]
    public void DisablingOneComponentRemovesOnlyItsOwnListeners()
    {
        SharedEvent shared = Signals.Get<SharedEvent>();
        int byHand = 0;
        void Other() => byHand++;
        // This listener belongs to no component, so it shows whether a component's removal reaches
        // beyond its own handlers.
        shared.AddListener(Other);
        Listening first = new GameObject(_game.World, "First").AddComponent<Listening>();
        Listening second = new GameObject(_game.World, "Second").AddComponent<Listening>();
        // One added by hand and one from each component.
        Assert.Equal(3, shared.ListenerCount());

        first.Enabled = false;
        shared.Dispatch();

        Assert.Equal(2, shared.ListenerCount());
        Assert.Empty(first.Calls);
        Assert.Equal(["plain"], second.Calls);
        Assert.Equal(1, byHand);

        // A second removal with nothing added takes nobody else's listener.
        first.GameObject.SetActive(false);
        Assert.Equal(2, shared.ListenerCount());
        shared.RemoveListener(Other);
        second.Enabled = false;
        Assert.Equal(0, shared.ListenerCount());
    }

    [Fact]
    public void EachEnableAddsTheHandlerMadeOnceWithTheComponent()
    {
        ReusedEvent reused = Signals.Get<ReusedEvent>();
        Listening listening = new GameObject(_game.World, "Listener").AddComponent<Listening>();
        // With a single listener, callback is that very delegate. Comparing it by reference below
        // is stricter than delegate equality and proves that enabling does not build a new one.
        Action<int>? added = reused.callback;
        Assert.NotNull(added);

        for (int cycle = 0; cycle < 3; cycle++)
        {
            listening.Enabled = false;
            // With the last listener gone the field is null, not an empty list.
            Assert.Null(reused.callback);
            listening.Enabled = true;
            Assert.Same(added, reused.callback);
        }

        listening.Enabled = false;
    }
}
