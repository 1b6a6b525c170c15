namespace Vantrel.Engine;

/// <summary>
/// Base of everything that lives on a scene object.
///
/// Lifecycle, in this order:
/// 1. <see cref="OnCreate"/> — once, the first time the object is active in the hierarchy: inside the
///    call that adds the component to an active object (or that instantiates a template holding it),
///    otherwise when the object is first activated. A template's objects are all created before any of
///    them is enabled.
/// 2. <see cref="OnEnabled"/> — each time the component becomes enabled while its object is active in the
///    hierarchy (right after OnCreate the first time). <see cref="OnDisabled"/> — each time that stops.
/// 3. <see cref="OnStart"/> — once, before the component's first <see cref="OnUpdate"/>, at the start pass
///    of the next frame after it was created, when it is enabled and active then.
/// 4. Each frame: the start pass, fixed steps (<see cref="OnFixedUpdate"/>, 0.02 s of game time each,
///    accumulated, at most <see cref="World.MaxFixedStepsPerFrame"/> per frame), <see cref="OnUpdate"/>,
///    routines, delayed calls, frame systems (tweens), <see cref="OnLateUpdate"/>, then the end of the frame.
///    Only components enabled and active at the start of a pass take part in it; components added during
///    a pass join from the next one.
/// 5. <see cref="OnFocus"/> — when the app goes to the background (the window is minimised or hidden) or comes back.
/// 6. Destroy marks the object; at the end of the frame it is disabled, then every component of it and
///    its children gets <see cref="OnDestroyed"/> (only those that were created), parents first.
/// Routines stop for good when the object is deactivated or destroyed. Delayed calls stop on destroy.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    internal GameObject? GameObjectOrNull => _gameObject;

    /// <summary>Sets a field the UI layout reads and marks the layout to run again in the next frame.</summary>
    protected void SetLayoutField<T>(ref T field, T value)
    {
        field = value;
        _gameObject?.World.TouchUI();
    }

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    public GameClock Clock => GameObject.World.Clock;

    public string Name => GameObject.Name;

    /// <summary>Whether the component wants to run; it runs only while its object is also active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            _gameObject?.World.TouchUI();
            if (_gameObject is not null && IsCreated && !IsDestroyed && _gameObject.ActiveInHierarchy)
            {
                if (value)
                {
                    World.EnableComponent(this);
                }
                else
                {
                    World.DisableComponent(this);
                }
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && IsEnabledState;

    public bool IsCreated { get; internal set; }

    public bool IsStarted { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>True between OnEnabled and OnDisabled.</summary>
    internal bool IsEnabledState { get; set; }

    internal bool StartQueued { get; set; }

    internal void Attach(GameObject owner) => _gameObject = owner;

    protected internal virtual void OnCreate() { }

    protected internal virtual void OnEnabled() { }

    protected internal virtual void OnDisabled() { }

    protected internal virtual void OnStart() { }

    protected internal virtual void OnUpdate() { }

    protected internal virtual void OnLateUpdate() { }

    protected internal virtual void OnFixedUpdate() { }

    protected internal virtual void OnFocus(bool hasFocus) { }

    protected internal virtual void OnDestroyed() { }

    /// <summary>Whether the component's frame methods are overridden; components without any stay out of the passes.</summary>
    internal virtual bool WantsFrames => true;

    // --- routines and delayed calls ---

    /// <summary>Starts a routine owned by this component; its first step runs inside this call.</summary>
    public RoutineHandle StartRoutine(IEnumerator<object?> routine) => World.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle handle) => handle.Stop();

    public void StopAllRoutines() => World.Routines.StopAllOf(this);

    /// <summary>Calls one of this component's own operations after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Action operation, float delay) => World.Invocations.Add(this, operation, delay, -1f);

    /// <summary>Calls an operation after <paramref name="delay"/> and then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(Action operation, float delay, float rate) => World.Invocations.Add(this, operation, delay, rate);

    /// <summary>
    /// Calls <paramref name="operation"/> with <paramref name="state"/> after <paramref name="delay"/> seconds of game
    /// time. With a static lambda nothing is allocated per call: <c>Invoke(static a => a.Step(), this, 0.5f)</c>.
    /// </summary>
    public void Invoke<TState>(Action<TState> operation, TState state, float delay) where TState : class =>
        World.Invocations.Add(this, operation, state, delay, -1f);

    /// <summary>The repeating form of <see cref="Invoke{TState}(Action{TState}, TState, float)"/>.</summary>
    public void InvokeRepeating<TState>(Action<TState> operation, TState state, float delay, float rate) where TState : class =>
        World.Invocations.Add(this, operation, state, delay, rate);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() => World.Invocations.CancelAll(this);

    public void CancelInvoke(Action operation) => World.Invocations.Cancel(this, operation);

    public bool IsInvoking() => World.Invocations.HasAny(this);

    public bool IsInvoking(Action operation) => World.Invocations.Has(this, operation);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public override string ToString() => _gameObject is null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";
}
