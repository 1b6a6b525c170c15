using System.Numerics;
using Vantrel.Engine.Templates;

namespace Vantrel.Engine.Skeleton;

/// <summary>
/// A scene object that can be held: while held it follows its holder — a bone of the holder's skeleton, or
/// the holder object itself when it has none or no bone is named — in position, rotation and scale, and a
/// skeleton holder can draw it right after one of its slots. <see cref="Take"/> puts it in the first grip,
/// <see cref="HandOver"/> in the second (another holder), <see cref="Drop"/> lets go and leaves it in the
/// world where it was.
/// </summary>
/// <remarks>
/// Following writes the object's local position, rotation and scale every frame, right after the holding
/// skeleton is posed (after tweens, so the bone and the prop never lag each other); a tween of the held
/// object's own transform is overwritten while it is held, so animate a child of it instead. The parent of
/// the object does not change, so an Init to a local pose means the same thing before and after a hold.
/// </remarks>
public sealed class HeldProp : Component, IPoseFollower
{
    private Grip _grip;
    private bool _held;

    /// <summary>The first grip's holder: a character (with a skeleton) or any scene object.</summary>
    public GameObject? Holder { get; set; }

    /// <summary>The first grip's bone of the holder's skeleton; none follows the holder object.</summary>
    public string? Bone { get; set; }

    /// <summary>Where the prop's origin sits in the bone's frame (or the holder's), in world units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The prop's turn in the bone's frame, degrees counter-clockwise.</summary>
    public float Rotation { get; set; }

    /// <summary>The prop's scale in the bone's frame (both grips).</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>The slot of the holder's skeleton after which the prop is drawn; none keeps the prop's own sorting.</summary>
    public string? DrawAfterSlot { get; set; }

    /// <summary>
    /// Whether the prop follows its grip (the default). Off, a prop the clip moves itself (a child of the
    /// character, say) keeps its own transform and only takes its place among the holder's slots.
    /// </summary>
    public bool Follow { get; set; } = true;

    /// <summary>Taken in the first grip when the object starts.</summary>
    public bool HeldAtStart { get; set; }

    /// <summary>The second grip's holder, for <see cref="HandOver"/>.</summary>
    public GameObject? HandOverTo { get; set; }

    public string? HandOverBone { get; set; }

    public Vector2 HandOverOffset { get; set; }

    public float HandOverRotation { get; set; }

    public string? HandOverDrawAfterSlot { get; set; }

    /// <summary>Who holds the prop now; null when it is free.</summary>
    public GameObject? CurrentHolder => _held ? _grip.Holder : null;

    public bool IsHeld => _held;

    // Made with the object, so that the first take in the middle of a clip makes no garbage.
    protected internal override void OnCreate() => Prepare();

    /// <summary>Makes now what the first take needs, for an object built ahead and not yet created.</summary>
    public void Prepare() => GameObject.SpareSlotInsert ??= new SlotInsert(null!, GameObject, 0);

    protected internal override void OnStart()
    {
        if (HeldAtStart && !_held)
        {
            Take();
        }
    }

    /// <summary>The first grip takes the prop (from whoever held it).</summary>
    [TemplateCallable]
    public void Take() => Hold(new Grip(Holder, Bone, Offset, Rotation, DrawAfterSlot));

    /// <summary>The second grip takes the prop: the first holder hands it over.</summary>
    [TemplateCallable]
    public void HandOver() => Hold(new Grip(HandOverTo, HandOverBone, HandOverOffset, HandOverRotation, HandOverDrawAfterSlot));

    /// <summary>Lets go: the prop stays where it is in the world, drawn in its own order again.</summary>
    [TemplateCallable]
    public void Drop()
    {
        if (!_held)
        {
            return;
        }

        _grip.Skeleton?.RemovePoseFollower(this);
        _grip.Skeleton?.StopDrawingAmongSlots(GameObject);
        _grip = default;
        _held = false;
    }

    private void Hold(Grip grip)
    {
        Drop();
        if (grip.Holder is not { IsAlive: true } holder)
        {
            return;
        }

        SkeletonAnimation? skeleton = holder.GetComponent<SkeletonAnimation>();
        grip.Skeleton = skeleton;
        grip.BoneIndex = grip.BoneName is { } name && skeleton?.Skeleton?.FindBone(name) is { } b ? b.Data.Index : -1;
        skeleton?.AddPoseFollower(this);
        if (skeleton is not null && grip.AfterSlot is { } slot)
        {
            skeleton.DrawAmongSlots(GameObject, slot);
        }

        _grip = grip;
        _held = true;
        FollowGrip();
    }

    void IPoseFollower.OnPosed(SkeletonAnimation skeleton) => FollowGrip();

    // A holder without a skeleton has nothing to wait for: its tweens have run by now.
    protected internal override void OnLateUpdate()
    {
        if (_held && _grip.Skeleton is null)
        {
            FollowGrip();
        }
    }

    protected internal override void OnDestroyed() => Drop();

    /// <summary>The world matrix the prop takes in its grip now.</summary>
    public Matrix3x2 GripMatrix()
    {
        if (!_held || _grip.Holder is not { IsAlive: true } holder)
        {
            return Transform.WorldMatrix;
        }

        Matrix3x2 m = Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateRotation(_grip.Rotation * (MathF.PI / 180f));
        if (_grip.BoneIndex >= 0 && _grip.Skeleton?.Skeleton is { } skeleton)
        {
            // The offset is a point of the bone (a stretched arm carries it along); the prop takes the bone's
            // turn and its scale along the bone's x axis only, so a limb stretched along its length (as the
            // rigs do) neither stretches nor skews what its hand holds.
            Matrix3x2 bone = skeleton.Bones[_grip.BoneIndex].WorldMatrix;
            float ppu = skeleton.Data.PixelsPerUnit;
            Vector2 at = Vector2.Transform(_grip.Offset * ppu, bone) / ppu;
            float length = MathF.Sqrt((bone.M11 * bone.M11) + (bone.M12 * bone.M12));
            float mirror = ((bone.M11 * bone.M22) - (bone.M12 * bone.M21)) < 0f ? -1f : 1f;
            m *= Matrix3x2.CreateScale(length, length * mirror)
                * Matrix3x2.CreateRotation(MathF.Atan2(bone.M12, bone.M11))
                * Matrix3x2.CreateTranslation(at);
        }
        else
        {
            m *= Matrix3x2.CreateTranslation(_grip.Offset);
        }

        return m * holder.Transform.WorldMatrix;
    }

    private void FollowGrip()
    {
        if (!_held || !Follow || _grip.Holder is not { IsAlive: true })
        {
            return;
        }

        Matrix3x2 local = GripMatrix();
        if (Transform.Parent is { } parent)
        {
            if (!Matrix3x2.Invert(parent.WorldMatrix, out Matrix3x2 inverse))
            {
                return;
            }

            local *= inverse;
        }

        // Scale, then turn, then place: the transform's own order. A mirrored grip shows as a negative Y scale.
        float scaleX = MathF.Sqrt((local.M11 * local.M11) + (local.M12 * local.M12));
        if (scaleX <= 0f)
        {
            return;
        }

        float scaleY = ((local.M11 * local.M22) - (local.M12 * local.M21)) / scaleX;
        float degrees = MathF.Atan2(local.M12, local.M11) * (180f / MathF.PI);
        Vector3 p = Transform.LocalPosition;
        Vector3 e = Transform.LocalEulerAngles;
        Transform.LocalPosition = new Vector3(local.M31, local.M32, p.Z);
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, degrees);
        Transform.LocalScale = new Vector3(scaleX, scaleY, Transform.LocalScale.Z);
    }

    private struct Grip(GameObject? holder, string? bone, Vector2 offset, float rotation, string? afterSlot)
    {
        public GameObject? Holder = holder;
        public string? BoneName = bone;
        public Vector2 Offset = offset;
        public float Rotation = rotation;
        public string? AfterSlot = afterSlot;
        public SkeletonAnimation? Skeleton;
        public int BoneIndex = -1;
    }
}
