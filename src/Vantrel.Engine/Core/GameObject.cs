using Vantrel.Engine.Skeleton;

namespace Vantrel.Engine;

/// <summary>A scene object: a named node of the hierarchy that carries components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Creates an active object under <paramref name="parent"/> (the scene root when null).</summary>
    public GameObject(World world, string name, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        World = world;
        Name = name;
        Transform = new Transform(this);
        Transform.AttachInitial(parent);
    }

    public World World { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public string Layer { get; set; } = "Default";

    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject._activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Kept alive when another scene is loaded.</summary>
    public bool KeepAcrossScenes { get; internal set; }

    /// <summary>Destroy was requested; the object goes at the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>The object has been destroyed and must not be used.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Neither destroyed nor waiting to be.</summary>
    public bool IsAlive => !IsDestroyed && !IsDestroying;

    internal List<Component> ComponentList => _components;

    /// <summary>Set while a skeleton draws this object among its slots instead of in the world's order.</summary>
    internal SlotInsert? DrawnAmongSlots { get; set; }

    /// <summary>The last insert made for this object, kept so that taking a prop again makes no garbage.</summary>
    internal SlotInsert? SpareSlotInsert { get; set; }

    public int ComponentCount => _components.Count;

    public Component GetComponentAt(int index) => _components[index];

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        World.TouchUI();
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive)
        {
            World.OnHierarchyActiveChanged(this, isActive);
        }
    }

    // The parts the UI lays out, found once per change of the component list: layout visits every
    // node of every canvas each frame.
    private int _layoutScanned = -1;
    private UI.RectTransform? _layoutRect;
    private UI.ContentSizeFitter? _layoutFitter;
    private UI.LayoutGroup? _layoutGroup;

    /// <summary>The object's rect transform, looked up like <see cref="LayoutParts"/>.</summary>
    internal UI.RectTransform? LayoutRect => LayoutParts(out _, out _);

    internal UI.RectTransform? LayoutParts(out UI.ContentSizeFitter? fitter, out UI.LayoutGroup? group)
    {
        if (_layoutScanned != _components.Count || _layoutRect is { IsDestroyed: true } || _layoutFitter is { IsDestroyed: true } || _layoutGroup is { IsDestroyed: true })
        {
            _layoutRect = GetComponent<UI.RectTransform>();
            _layoutFitter = GetComponent<UI.ContentSizeFitter>();
            _layoutGroup = GetComponent<UI.LayoutGroup>();
            _layoutScanned = _components.Count;
        }

        fitter = _layoutFitter;
        group = _layoutGroup;
        return _layoutRect;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component made by the caller (the template loader builds them this way).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.GameObjectOrNull is not null)
        {
            throw new InvalidOperationException("component already belongs to an object");
        }

        component.Attach(this);
        _components.Add(component);
        World.TouchUI();
        World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        T? c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>First component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (int i = 0; i < Transform.ChildCount; i++)
        {
            T? found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    internal void OnParentChanged(bool wasActive)
    {
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive)
        {
            World.OnHierarchyActiveChanged(this, isActive);
        }
    }

    public override string ToString() => Name;
}
