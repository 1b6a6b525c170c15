using System.Collections.Concurrent;
using System.Reflection;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Storage;

namespace Vantrel.Engine;

/// <summary>
/// The scene graph and the frame loop. A host (deterministic or windowed) calls <see cref="Step"/> once per
/// frame with the real delta and <see cref="Render"/> after it. The order of one frame is written on
/// <see cref="Component"/>.
/// </summary>
public sealed partial class World
{
    public const int MaxFixedStepsPerFrame = 8;

    private readonly List<Transform> _roots = [];
    // Sized for a level and its screens (hundreds of components), so that a level load does not grow them.
    private readonly List<Component> _live = new(2048);
    private readonly List<Component> _pass = new(1024);

    // The live components that override each per-frame method, in creation order like the live list:
    // most components (sprites, layout, texts) have nothing to do per frame and are not visited.
    private readonly List<Component> _updateLive = new(1024);
    private readonly List<Component> _lateLive = new(512);
    private readonly List<Component> _fixedLive = new(128);

    // The pass list being walked, and what was destroyed while it was.
    private List<Component>? _walking;
    private readonly List<Component> _leftDuringWalk = new(64);
    private readonly List<Component> _startQueue = new(512);
    private readonly List<Component> _startScratch = new(512);
    private readonly List<GameObject> _destroyQueue = [];
    private readonly List<IFrameSystem> _systems = [];
    private readonly Dictionary<string, Action<World>> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, object> _services = [];
    private int _buildDepth;
    private readonly List<Component> _buildCreated = [];
    private float _fixedAccumulator;
    private bool _inFrame;

    /// <summary>Whether a frame is running (between its start and its end).</summary>
    internal bool IsInFrame => _inFrame;

    public World(EngineServices? services = null)
    {
        Services = services ?? new EngineServices();
        Clock = new GameClock();
        Routines = new RoutineRunner(this);
        Invocations = new InvocationRunner(this);
    }

    public GameClock Clock { get; }

    public EngineServices Services { get; }

    public EngineLog Log => Services.Log;

    public IKeyValueStore Store => Services.Store;

    public RoutineRunner Routines { get; }

    public InvocationRunner Invocations { get; }

    /// <summary>Name of the scene last loaded.</summary>
    public string SceneName { get; private set; } = "";

    /// <summary>Whether the app is in the foreground: the window (or the simulated one) is shown, not minimised or hidden.</summary>
    public bool HasFocus { get; private set; } = true;

    public int RootCount => _roots.Count;

    public Transform GetRoot(int index) => _roots[index];

    /// <summary>Components that are created and not destroyed.</summary>
    public int LiveComponentCount => _live.Count;

    /// <summary>
    /// Moves on whenever something the UI layout reads may have changed (a rectangle, a UI object's
    /// position, the hierarchy, what is active or enabled, a text, a layout setting): the layout pass
    /// skips frames in which it stands still.
    /// </summary>
    internal long UIVersion { get; private set; }

    internal void TouchUI() => UIVersion++;

    /// <summary>Components created since the world was made (a frame that creates some is building, not steady).</summary>
    public long ComponentsCreated { get; private set; }

    internal List<Transform> RootList => _roots;

    // --- services by type, for the layers above the engine ---

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} service is registered");

    /// <summary>Removes the service of type <typeparamref name="T"/> only while it is <paramref name="service"/>.</summary>
    public bool RemoveService<T>(T service) where T : class =>
        _services.TryGetValue(typeof(T), out object? s) && ReferenceEquals(s, service) && _services.Remove(typeof(T));

    public void AddSystem(IFrameSystem system)
    {
        _systems.Add(system);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            if (_systems[i] is T t)
            {
                return t;
            }
        }

        return null;
    }

    // --- scenes ---

    public void RegisterScene(string name, Action<World> build) => _scenes[name] = build;

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>
    /// Destroys every object not kept across scenes, then builds the named scene. Runs at once when
    /// called outside a frame; inside a frame the old objects go at the end of the frame and the new
    /// scene is built right away.
    /// </summary>
    public void LoadScene(string name)
    {
        if (!_scenes.TryGetValue(name, out Action<World>? build))
        {
            throw new ArgumentException($"no scene named '{name}'", nameof(name));
        }

        for (int i = 0; i < _roots.Count; i++)
        {
            GameObject go = _roots[i].GameObject;
            if (!go.KeepAcrossScenes)
            {
                Destroy(go);
            }
        }

        if (!_inFrame)
        {
            ProcessDestroyQueue();
        }

        SceneName = name;
        build(this);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void KeepAcrossScenes(GameObject go)
    {
        if (go.Transform.Parent is not null)
        {
            go.Transform.SetParent(null);
        }

        go.KeepAcrossScenes = true;
    }

    // --- templates ---

    /// <summary>
    /// Builds objects as one batch: inside the call, objects and components are assembled without
    /// lifecycle calls; when the outermost batch ends, every new component is created (in order), then
    /// enabled. Templates use this so that creation sees the whole hierarchy.
    /// </summary>
    public BuildScope BeginBuild()
    {
        _buildDepth++;
        return new BuildScope(this);
    }

    internal void EndBuild()
    {
        if (--_buildDepth > 0)
        {
            return;
        }

        _startScratch.Clear();
        _startScratch.AddRange(_buildCreated);
        _buildCreated.Clear();
        for (int i = 0; i < _startScratch.Count; i++)
        {
            Component c = _startScratch[i];
            if (!c.IsCreated && !c.IsDestroyed && c.GameObject.ActiveInHierarchy)
            {
                Create(c);
            }
        }

        for (int i = 0; i < _startScratch.Count; i++)
        {
            Component c = _startScratch[i];
            if (c.IsCreated && !c.IsDestroyed && c.Enabled && !c.IsEnabledState && c.GameObject.ActiveInHierarchy)
            {
                EnableComponent(c);
            }
        }

        _startScratch.Clear();
    }

    public readonly struct BuildScope : IDisposable
    {
        private readonly World _world;

        internal BuildScope(World world) => _world = world;

        public void Dispose() => _world.EndBuild();
    }

    // --- destroy ---

    /// <summary>Marks an object (and its children) for destruction at the end of the frame.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.IsDestroying)
        {
            return;
        }

        MarkDestroying(go);
        _destroyQueue.Add(go);

        // Layout groups leave out children that are going.
        TouchUI();
    }

    /// <summary>Destroys an object now (for tests and scene teardown outside a frame).</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        MarkDestroying(go);
        DestroyNow(go);
    }

    private static void MarkDestroying(GameObject go)
    {
        go.IsDestroying = true;
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            MarkDestroying(go.Transform.GetChild(i).GameObject);
        }
    }

    private void ProcessDestroyQueue()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyNow(_destroyQueue[i]);
        }

        _destroyQueue.Clear();
    }

    private void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        DisableTree(go);
        DestroyTree(go);
        go.Transform.DetachForDestroy();
    }

    private void DisableTree(GameObject go)
    {
        List<Component> comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].IsEnabledState)
            {
                DisableComponent(comps[i]);
            }
        }

        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            DisableTree(go.Transform.GetChild(i).GameObject);
        }
    }

    private void DestroyTree(GameObject go)
    {
        Routines.StopAllOf(go);
        List<Component> comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            c.IsDestroyed = true;
            Invocations.CancelAll(c);
            _live.Remove(c);
            FramePasses passes = FramePassesOf(c);
            if ((passes & FramePasses.Update) != 0)
            {
                LeavePass(_updateLive, c);
            }

            if ((passes & FramePasses.Late) != 0)
            {
                LeavePass(_lateLive, c);
            }

            if ((passes & FramePasses.Fixed) != 0)
            {
                LeavePass(_fixedLive, c);
            }

            if (c.IsCreated)
            {
                c.OnDestroyed();
            }
        }

        go.IsDestroyed = true;
        go.IsDestroying = false;
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            DestroyTree(go.Transform.GetChild(i).GameObject);
        }
    }

    private void LeavePass(List<Component> list, Component c)
    {
        if (ReferenceEquals(list, _walking))
        {
            _leftDuringWalk.Add(c);
        }
        else
        {
            list.Remove(c);
        }
    }

    // --- lifecycle plumbing ---

    internal void AddRoot(Transform t) => _roots.Add(t);

    internal void RemoveRoot(Transform t) => _roots.Remove(t);

    internal int RootIndexOf(Transform t) => _roots.IndexOf(t);

    internal void OnComponentAdded(Component c)
    {
        if (_buildDepth > 0)
        {
            _buildCreated.Add(c);
            return;
        }

        if (c.GameObject.ActiveInHierarchy)
        {
            Create(c);
            if (c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy && !c.IsEnabledState)
            {
                EnableComponent(c);
            }
        }
    }

    private void Create(Component c)
    {
        c.IsCreated = true;
        ComponentsCreated++;
        _live.Add(c);
        FramePasses passes = FramePassesOf(c);
        if ((passes & FramePasses.Update) != 0)
        {
            _updateLive.Add(c);
        }

        if ((passes & FramePasses.Late) != 0)
        {
            _lateLive.Add(c);
        }

        if ((passes & FramePasses.Fixed) != 0)
        {
            _fixedLive.Add(c);
        }

        c.OnCreate();
    }

    internal void EnableComponent(Component c)
    {
        c.IsEnabledState = true;
        if (!c.IsStarted && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }

        c.OnEnabled();
    }

    internal void DisableComponent(Component c)
    {
        c.IsEnabledState = false;
        c.OnDisabled();
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        if (_buildDepth > 0)
        {
            return;
        }

        if (active)
        {
            ActivateTree(go);
        }
        else
        {
            DeactivateTree(go);
        }
    }

    private void ActivateTree(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }

        List<Component> comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            if (!c.IsCreated)
            {
                Create(c);
            }

            if (c.Enabled && !c.IsEnabledState && !c.IsDestroyed && go.ActiveInHierarchy)
            {
                EnableComponent(c);
            }
        }

        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            ActivateTree(go.Transform.GetChild(i).GameObject);
        }
    }

    private void DeactivateTree(GameObject go)
    {
        List<Component> comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].IsEnabledState)
            {
                DisableComponent(comps[i]);
            }
        }

        Routines.StopAllOf(go);
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            GameObject child = go.Transform.GetChild(i).GameObject;
            if (child.ActiveSelf)
            {
                DeactivateTree(child);
            }
        }
    }

    // --- the frame ---

    /// <summary>Runs one frame with the given real delta in seconds.</summary>
    public void Step(float realDelta)
    {
        _inFrame = true;
        try
        {
            Clock.BeginFrame(realDelta);
            RunStartPass();
            RunFixedSteps();
            RunPass(PassKind.Update);
            Routines.Advance();
            Invocations.Advance();
            for (int i = 0; i < _systems.Count; i++)
            {
                _systems[i].Advance(Clock);
            }

            RunPass(PassKind.Late);
            ProcessDestroyQueue();
            if (Services.Store.IsDirty)
            {
                Services.Store.FlushSoon();
            }
        }
        finally
        {
            _inFrame = false;
            Clock.EndFrame();
        }
    }

    /// <summary>Tells every running component that the window gained or lost focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus)
        {
            return;
        }

        HasFocus = hasFocus;
        SnapshotLive();
        for (int i = 0; i < _pass.Count; i++)
        {
            Component c = _pass[i];
            if (c.IsActiveAndEnabled && !c.IsDestroyed)
            {
                c.OnFocus(hasFocus);
            }
        }

        _pass.Clear();
    }

    /// <summary>Flushes the store; the host calls it when the game quits.</summary>
    public void Shutdown() => Services.Store.Flush();

    /// <summary>Destroys every object, kept ones too (disabling them first), and flushes the store.</summary>
    public void DestroyAll()
    {
        while (_roots.Count > 0)
        {
            DestroyImmediate(_roots[^1].GameObject);
        }

        _destroyQueue.Clear();
        Services.Store.Flush();
    }

    [Flags]
    private enum FramePasses
    {
        None = 0,
        Update = 1,
        Late = 2,
        Fixed = 4,
    }

    private static readonly ConcurrentDictionary<Type, FramePasses> PassesByType = new();

    /// <summary>Which per-frame methods a component's type overrides (worked out once per type).</summary>
    private static FramePasses FramePassesOf(Component c)
    {
        return PassesByType.GetOrAdd(c.GetType(), static type =>
        {
            FramePasses passes = FramePasses.None;
            if (Overrides(type, nameof(Component.OnUpdate)))
            {
                passes |= FramePasses.Update;
            }

            if (Overrides(type, nameof(Component.OnLateUpdate)))
            {
                passes |= FramePasses.Late;
            }

            if (Overrides(type, nameof(Component.OnFixedUpdate)))
            {
                passes |= FramePasses.Fixed;
            }

            return passes;
        });
    }

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    private enum PassKind
    {
        Update,
        Late,
        Fixed,
    }

    private void RunFixedSteps()
    {
        _fixedAccumulator += Clock.DeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= GameClock.FixedStep - 1e-6f)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                // Too far behind: drop the backlog rather than spiral.
                _fixedAccumulator = 0f;
                break;
            }

            _fixedAccumulator -= GameClock.FixedStep;
            Clock.FixedTime += GameClock.FixedStep;
            RunPass(PassKind.Fixed);
            steps++;
        }
    }

    private void RunStartPass()
    {
        // Starts may create components that need starting too; those run in the same pass.
        for (int guard = 0; guard < 64 && _startQueue.Count > 0; guard++)
        {
            _startScratch.Clear();
            _startScratch.AddRange(_startQueue);
            _startQueue.Clear();
            for (int i = 0; i < _startScratch.Count; i++)
            {
                Component c = _startScratch[i];
                c.StartQueued = false;
                if (c.IsStarted || c.IsDestroyed)
                {
                    continue;
                }

                if (!c.IsActiveAndEnabled)
                {
                    continue; // queued again when next enabled
                }

                c.IsStarted = true;
                c.OnStart();
            }
        }

        _startScratch.Clear();
    }

    private void SnapshotLive()
    {
        _pass.Clear();
        _pass.AddRange(_live);
    }

    private void RunPass(PassKind kind)
    {
        // The pass walks its list in place: components made during it are appended past the count taken
        // here and wait for the next pass; those destroyed during it leave the list after it.
        List<Component> list = kind switch
        {
            PassKind.Update => _updateLive,
            PassKind.Late => _lateLive,
            _ => _fixedLive,
        };
        _walking = list;
        try
        {
            int count = list.Count;
            for (int i = 0; i < count; i++)
            {
                Component c = list[i];
                if (!c.IsStarted || !c.IsActiveAndEnabled || c.IsDestroyed)
                {
                    continue;
                }

                switch (kind)
                {
                    case PassKind.Update:
                        c.OnUpdate();
                        break;
                    case PassKind.Late:
                        c.OnLateUpdate();
                        break;
                    default:
                        c.OnFixedUpdate();
                        break;
                }
            }
        }
        finally
        {
            _walking = null;
            for (int i = 0; i < _leftDuringWalk.Count; i++)
            {
                list.Remove(_leftDuringWalk[i]);
            }

            _leftDuringWalk.Clear();
        }
    }

    // --- queries ---

    /// <summary>Visits every live object depth first in hierarchy order.</summary>
    public GameObject? FindObject(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            GameObject? f = FindIn(_roots[i], name);
            if (f is not null)
            {
                return f;
            }
        }

        return null;
    }

    private static GameObject? FindIn(Transform t, string name)
    {
        if (t.GameObject.Name == name && t.GameObject.IsAlive)
        {
            return t.GameObject;
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject? f = FindIn(t.GetChild(i), name);
            if (f is not null)
            {
                return f;
            }
        }

        return null;
    }

    /// <summary>First live, created component of type T (active objects only unless asked).</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            T? c = _roots[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            _roots[i].GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>First live object carrying the tag.</summary>
    public GameObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _live.Count; i++)
        {
            GameObject go = _live[i].GameObject;
            if (go.Tag == tag && go.IsAlive && go.ActiveInHierarchy)
            {
                return go;
            }
        }

        return null;
    }
}
