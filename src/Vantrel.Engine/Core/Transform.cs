using System.Numerics;

namespace Vantrel.Engine;

/// <summary>
/// Position, scale and rotation of a scene object relative to its parent, and the ordered children.
/// The world is 2D: only the Z Euler angle turns things; X and Y are kept so values round-trip.
/// Positions grow upward, angles are degrees counter-clockwise.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private Vector3 _localEuler;
    private Vector2 _visualOffset;
    private float _visualScale = 1f;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private bool _worldDirty = true;
    private int _version;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Bumped on every change of this transform or an ancestor; lets caches notice moves.</summary>
    public int Version => _version;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();

            // A UI object's position is part of its layout (an outside write moves its anchored position).
            if (GameObject.LayoutRect is not null)
            {
                GameObject.World.TouchUI();
            }
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set { _localEuler = value; MarkDirty(); }
    }

    /// <summary>
    /// A look-only shift on top of the local position (a hovered button lifting). Kept apart from the
    /// position so that tweens of the position and the lift do not fight.
    /// </summary>
    public Vector2 VisualOffset
    {
        get => _visualOffset;
        set { _visualOffset = value; MarkDirty(); }
    }

    /// <summary>A look-only factor on top of the local scale, for the same reason as <see cref="VisualOffset"/>.</summary>
    public float VisualScale
    {
        get => _visualScale;
        set { _visualScale = value; MarkDirty(); }
    }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(_localScale.X * _visualScale, _localScale.Y * _visualScale)
        * Matrix3x2.CreateRotation(_localEuler.Z * (MathF.PI / 180f))
        * Matrix3x2.CreateTranslation(_localPosition.X + _visualOffset.X, _localPosition.Y + _visualOffset.Y);

    /// <summary>Local-to-world matrix of this transform.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                _world = Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;
                _worldDirty = false;
            }

            return _world;
        }
    }

    /// <summary>World position; Z is the sum of the local Z values.</summary>
    public Vector3 Position
    {
        get
        {
            Vector2 p = WorldMatrix.Translation;
            return new Vector3(p.X, p.Y, WorldZ());
        }
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }

            Matrix3x2.Invert(Parent.WorldMatrix, out Matrix3x2 inv);
            Vector2 local = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(local.X, local.Y, value.Z - Parent.WorldZ());
        }
    }

    /// <summary>World Euler angles in degrees (Z accumulates up the hierarchy).</summary>
    public Vector3 EulerAngles
    {
        get => new(_localEuler.X, _localEuler.Y, WorldRotationZ());
        set
        {
            float parentZ = Parent?.WorldRotationZ() ?? 0f;
            LocalEulerAngles = new Vector3(value.X, value.Y, value.Z - parentZ);
        }
    }

    /// <summary>Product of the scales up the hierarchy (ignoring rotation skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Vector3 s = _localScale;
            for (Transform? p = Parent; p is not null; p = p.Parent)
            {
                s *= p._localScale;
            }

            return s;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out Matrix3x2 inv);
        return Vector2.Transform(world, inv);
    }

    public int GetSiblingIndex() => Parent is null ? GameObject.World.RootIndexOf(this) : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        List<Transform> list = Parent is null ? GameObject.World.RootList : Parent._children;
        int current = list.IndexOf(this);
        if (current < 0)
        {
            return;
        }

        list.RemoveAt(current);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        GameObject.World.TouchUI();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a direct child by name, or a descendant by a "a/b/c" path.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (Range part in path.AsSpan().Split('/'))
        {
            ReadOnlySpan<char> name = path.AsSpan()[part];
            Transform? next = null;
            for (int i = 0; i < current!._children.Count; i++)
            {
                if (name.SequenceEqual(current._children[i].GameObject.Name))
                {
                    next = current._children[i];
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// Moves this transform under a new parent (null for the root). With worldPositionStays the world
    /// position, rotation and scale are kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        GameObject.World.TouchUI();
        for (Transform? p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant");
            }
        }

        Vector3 worldPos = Position;
        Vector3 worldEuler = EulerAngles;
        Vector3 lossy = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;

        if (Parent is null)
        {
            GameObject.World.RemoveRoot(this);
        }
        else
        {
            Parent._children.Remove(this);
        }

        Parent = parent;
        if (parent is null)
        {
            GameObject.World.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }

        if (worldPositionStays)
        {
            Position = worldPos;
            EulerAngles = worldEuler;
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0f ? lossy.X : lossy.X / parentScale.X,
                parentScale.Y == 0f ? lossy.Y : lossy.Y / parentScale.Y,
                parentScale.Z == 0f ? lossy.Z : lossy.Z / parentScale.Z);
        }

        MarkDirty();
        GameObject.OnParentChanged(wasActive);
    }

    internal void AttachInitial(Transform? parent)
    {
        GameObject.World.TouchUI();
        Parent = parent;
        if (parent is null)
        {
            GameObject.World.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }
    }

    internal void DetachForDestroy()
    {
        GameObject.World.TouchUI();
        if (Parent is null)
        {
            GameObject.World.RemoveRoot(this);
        }
        else
        {
            Parent._children.Remove(this);
        }

        Parent = null;
    }

    internal List<Transform> Children => _children;

    private float WorldZ()
    {
        float z = _localPosition.Z;
        for (Transform? p = Parent; p is not null; p = p.Parent)
        {
            z += p._localPosition.Z;
        }

        return z;
    }

    private float WorldRotationZ()
    {
        float z = _localEuler.Z;
        for (Transform? p = Parent; p is not null; p = p.Parent)
        {
            z += p._localEuler.Z;
        }

        return z;
    }

    private void MarkDirty()
    {
        _version++;
        if (_worldDirty)
        {
            // A dirty transform's children are dirty too: reading any world matrix cleans its parents first.
            return;
        }

        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].MarkDirty();
        }
    }
}
