using System.Numerics;
using Vantrel.Engine.Graphics;

namespace Vantrel.Engine.Skeleton;

/// <summary>
/// A skeletal character in the scene. Once it has its <see cref="SkeletonData"/> (set it before the object is
/// created, or at any time later) it owns a <see cref="Skeleton"/> and an <see cref="AnimationState"/>; every
/// frame, after the delayed calls and tweens, it advances the state by the game clock times
/// <see cref="TimeScale"/>, poses the skeleton and computes its bones. It draws its slots in order at its
/// object's transform (skeleton pixels over <see cref="SkeletonData.PixelsPerUnit"/> give world units),
/// sorted with the other world drawables by its sorting order.
/// </summary>
public sealed class SkeletonAnimation : WorldDrawableComponent
{
    private SkeletonData? _data;
    private Color _color = Color.White;

    // Kept in slot order, so drawing walks them alongside the slots.
    private readonly List<SlotInsert> _inserts = new(4);
    private readonly List<IPoseFollower> _followers = new(4);

    /// <summary>
    /// The character's data. Set before the component is created, the skeleton and state are built when it is
    /// (after every other field of a template is in place); set later, they are rebuilt at once with the
    /// initial skin and animation.
    /// </summary>
    public SkeletonData? SkeletonData
    {
        get => _data;
        set
        {
            _data = value;
            if (value is null)
            {
                Skeleton = null;
                AnimationState = null;
            }
            else if (IsCreated)
            {
                Build(value);
            }
        }
    }

    /// <summary>Skin chosen when the skeleton is built; null or "default" for the default skin.</summary>
    public string? InitialSkin { get; set; }

    /// <summary>Animation set on track 0 when the skeleton is built; none when null.</summary>
    public string? InitialAnimation { get; set; }

    /// <summary>Whether <see cref="InitialAnimation"/> loops.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>The posed skeleton; null until the component has data.</summary>
    public Skeleton? Skeleton { get; private set; }

    /// <summary>The tracks that pose <see cref="Skeleton"/>; null until the component has data.</summary>
    public AnimationState? AnimationState { get; private set; }

    /// <summary>Speed of the character: 1 is normal, 0 freezes it in its pose (mixes included).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The skeleton's colour: it tints every slot, and its alpha fades the whole character.</summary>
    public Color Color
    {
        get => Skeleton?.Color ?? _color;
        set
        {
            _color = value;
            if (Skeleton is not null)
            {
                Skeleton.Color = value;
            }
        }
    }

    /// <summary>The alpha of <see cref="Color"/> on its own, for fades built on a plain float tween.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>Advances the state by <paramref name="delta"/> seconds (before <see cref="TimeScale"/>), poses the skeleton and computes its bones.</summary>
    public void Advance(float delta)
    {
        if (Skeleton is null || AnimationState is null)
        {
            return;
        }

        AnimationState.Update(delta * TimeScale);
        AnimationState.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
        for (int i = 0; i < _followers.Count; i++)
        {
            _followers[i].OnPosed(this);
        }
    }

    /// <summary>Asks to be told after every pose of this skeleton (once per follower).</summary>
    public void AddPoseFollower(IPoseFollower follower)
    {
        if (!_followers.Contains(follower))
        {
            _followers.Add(follower);
        }
    }

    public void RemovePoseFollower(IPoseFollower follower) => _followers.Remove(follower);

    /// <summary>
    /// Draws <paramref name="obj"/> and everything under it right after the slot <paramref name="afterSlot"/>,
    /// with this skeleton, instead of in the world's order; an object another skeleton drew moves here.
    /// Returns null (and changes nothing) when the skeleton has no such slot.
    /// </summary>
    public SlotInsert? DrawAmongSlots(GameObject obj, string afterSlot)
    {
        ArgumentNullException.ThrowIfNull(obj);
        int slot = IndexOfSlot(afterSlot);
        if (slot < 0)
        {
            return null;
        }

        obj.DrawnAmongSlots?.Owner.StopDrawingAmongSlots(obj);
        SlotInsert insert = obj.SpareSlotInsert ?? new SlotInsert(this, obj, slot);
        insert.Owner = this;
        insert.AfterSlot = slot;
        obj.SpareSlotInsert = insert;
        int at = _inserts.Count;
        while (at > 0 && _inserts[at - 1].AfterSlot > slot)
        {
            at--;
        }

        _inserts.Insert(at, insert);
        obj.DrawnAmongSlots = insert;
        return insert;
    }

    /// <summary>Gives <paramref name="obj"/> back to the world's drawing order, if this skeleton drew it.</summary>
    public void StopDrawingAmongSlots(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.DrawnAmongSlots is { } insert && insert.Owner == this)
        {
            _inserts.Remove(insert);
            obj.DrawnAmongSlots = null;
        }
    }

    private int IndexOfSlot(string name)
    {
        if (_data is null)
        {
            return -1;
        }

        IReadOnlyList<SlotData> slots = _data.Slots;
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    protected internal override void OnDestroyed()
    {
        for (int i = _inserts.Count - 1; i >= 0; i--)
        {
            _inserts[i].Object.DrawnAmongSlots = null;
        }

        _inserts.Clear();
        _followers.Clear();
    }

    protected internal override void OnCreate()
    {
        if (_data is not null && !_prepared)
        {
            Build(_data);
        }

        _prepared = false;
    }

    private bool _prepared;

    /// <summary>
    /// Builds the skeleton and its animation state now, on an object not yet created (a level built
    /// ahead, inactive), so that its activation later has that much less to do.
    /// </summary>
    public void Prepare()
    {
        if (!IsCreated && !_prepared && _data is not null)
        {
            Build(_data);
            _prepared = true;
        }
    }

    protected internal override void OnLateUpdate() => Advance(Clock.DeltaTime);

    private void Build(SkeletonData data)
    {
        var skeleton = new Skeleton(data) { Color = _color };
        if (InitialSkin is not null)
        {
            skeleton.SetSkin(InitialSkin);
            skeleton.SetSlotsToSetupPose();
        }

        var state = new AnimationState(data);
        if (InitialAnimation is not null)
        {
            state.SetAnimation(0, InitialAnimation, Loop);
        }

        Skeleton = skeleton;
        AnimationState = state;
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }

    public override void Draw(IRenderer renderer, in Matrix3x2 view)
    {
        Skeleton? skeleton = Skeleton;
        if (skeleton is null || skeleton.Color.A <= 0f)
        {
            return;
        }

        int nextInsert = 0;

        Color tint = skeleton.Color;
        Matrix3x2 toCanvas = Matrix3x2.CreateScale(1f / skeleton.Data.PixelsPerUnit) * Transform.WorldMatrix * view;
        Color[] colors = skeleton.Colors;
        Matrix3x2[] world = skeleton.WorldMatrices;
        int[] slotBones = skeleton.SlotBones;
        for (int i = 0; i < colors.Length; i++)
        {
            ImageAttachment? attachment = skeleton.AttachmentOf(i);
            Color c = tint * colors[i];
            if (attachment is not null && c.A > 0f)
            {
                Matrix3x2 m = attachment.QuadToBone * world[slotBones[i]] * toCanvas;
                renderer.DrawTexture(attachment.Sprite.Texture, m, c);
            }

            // What is held after this slot comes next, whether or not the slot shows now.
            while (nextInsert < _inserts.Count && _inserts[nextInsert].AfterSlot == i)
            {
                _inserts[nextInsert++].Draw(renderer, view);
            }
        }
    }
}
