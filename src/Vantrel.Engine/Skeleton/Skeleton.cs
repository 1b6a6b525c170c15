using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vantrel.Engine.Skeleton;

/// <summary>A bone's local pose: position, rotation (degrees) and scale in its parent's space.</summary>
internal struct BonePose
{
    public float X;
    public float Y;
    public float Rotation;
    public float ScaleX;
    public float ScaleY;
}

/// <summary>
/// A bone's current local pose and, after <see cref="Skeleton.UpdateWorldTransform"/>, its skeleton-space matrix.
/// The values live in arrays of its skeleton, so that resetting, animating and transforming every bone runs
/// over contiguous memory.
/// </summary>
public sealed class Bone
{
    private readonly Skeleton _skeleton;
    private readonly int _index;

    internal Bone(Skeleton skeleton, BoneData data, Bone? parent)
    {
        _skeleton = skeleton;
        _index = data.Index;
        Data = data;
        Parent = parent;
    }

    public BoneData Data { get; }

    public Bone? Parent { get; }

    public float X { get => Pose.X; set => Pose.X = value; }

    public float Y { get => Pose.Y; set => Pose.Y = value; }

    /// <summary>Degrees counter-clockwise, in the parent's space.</summary>
    public float Rotation { get => Pose.Rotation; set => Pose.Rotation = value; }

    public float ScaleX { get => Pose.ScaleX; set => Pose.ScaleX = value; }

    public float ScaleY { get => Pose.ScaleY; set => Pose.ScaleY = value; }

    /// <summary>Bone space to skeleton space (skeleton pixels, y up).</summary>
    public Matrix3x2 WorldMatrix => _skeleton.WorldMatrices[_index];

    public Vector2 WorldPosition => WorldMatrix.Translation;

    /// <summary>World rotation in degrees (of the bone's x axis).</summary>
    public float WorldRotation
    {
        get
        {
            Matrix3x2 m = WorldMatrix;
            return MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        }
    }

    private ref BonePose Pose => ref _skeleton.Poses[_index];

    public void SetToSetupPose() => Pose = _skeleton.SetupPoses[_index];

    /// <summary>
    /// Sine and cosine of an angle in degrees: reduced to a quarter turn and a remainder within ±45°, where
    /// short series are exact to float precision (errors below 3e-8). Several times faster than the library
    /// calls, which matters with a call per bone per frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void SinCosDegrees(float degrees, out float sin, out float cos)
    {
        float quarters = MathF.Round(degrees * (1f / 90f));
        float r = (degrees - (quarters * 90f)) * (MathF.PI / 180f);
        float r2 = r * r;
        float s = r * (1f + (r2 * (-1f / 6f + (r2 * (1f / 120f + (r2 * (-1f / 5040f + (r2 * (1f / 362880f)))))))));
        float c = 1f + (r2 * (-0.5f + (r2 * (1f / 24f + (r2 * (-1f / 720f + (r2 * (1f / 40320f))))))));
        // The quadrant swaps the two and sets their signs: done on the bits, without branches, since angles
        // near a quarter turn would otherwise mispredict in the loop over bones.
        int q = (int)quarters;
        int odd = -(q & 1);
        int sb = BitConverter.SingleToInt32Bits(s), cb = BitConverter.SingleToInt32Bits(c);
        sin = BitConverter.Int32BitsToSingle(((cb & odd) | (sb & ~odd)) ^ ((q & 2) << 30));
        cos = BitConverter.Int32BitsToSingle(((sb & odd) | (cb & ~odd)) ^ (((q + 1) & 2) << 30));
    }

    public override string ToString() => Data.Name;
}

/// <summary>A slot's current colour and attachment (held, like bone poses, in arrays of its skeleton).</summary>
public sealed class Slot
{
    private readonly Skeleton _skeleton;
    private readonly int _index;

    internal Slot(Skeleton skeleton, SlotData data, Bone bone)
    {
        _skeleton = skeleton;
        _index = data.Index;
        Data = data;
        Bone = bone;
    }

    public SlotData Data { get; }

    public Bone Bone { get; }

    public Color Color { get => _skeleton.Colors[_index]; set => _skeleton.Colors[_index] = value; }

    /// <summary>What the slot shows, resolved through the skeleton's skin; null for nothing.</summary>
    public ImageAttachment? Attachment => _skeleton.AttachmentOf(_index);

    /// <summary>Index into <see cref="SlotData.AttachmentNames"/>, −1 for none.</summary>
    public int AttachmentIndex => _skeleton.AttachmentIndices[_index];

    public override string ToString() => Data.Name;
}

/// <summary>
/// One posed instance of a <see cref="SkeletonData"/>: bones, slots in draw order, the current skin and
/// a colour that tints (and with its alpha fades) the whole character.
/// </summary>
public sealed class Skeleton
{
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;

    // Per bone, parents first: index of the parent (−1 for the root), the rotation whose sine and cosine
    // are held, and those.
    private readonly int[] _parents;
    private readonly RotationCache[] _rotations;

    // Per slot: the setup colour and attachment.
    private readonly Color[] _setupColors;
    private readonly int[] _setupIndices;

    // Per slot, per attachment name: the attachment the current skin (or else the default skin) gives it.
    // Resolved when the skin changes, so that what a slot shows follows from its attachment index alone.
    private readonly ImageAttachment?[][] _resolved;

    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        int boneCount = data.Bones.Count;
        _bones = new Bone[boneCount];
        _parents = new int[boneCount];
        _rotations = new RotationCache[boneCount];
        SetupPoses = new BonePose[boneCount];
        Poses = new BonePose[boneCount];
        WorldMatrices = new Matrix3x2[boneCount];
        for (int i = 0; i < boneCount; i++)
        {
            BoneData b = data.Bones[i];
            _bones[i] = new Bone(this, b, b.Parent is null ? null : _bones[b.Parent.Index]);
            _parents[i] = b.Parent is null ? -1 : b.Parent.Index;
            _rotations[i].Cos = 1f;
            SetupPoses[i] = new BonePose { X = b.X, Y = b.Y, Rotation = b.Rotation, ScaleX = b.ScaleX, ScaleY = b.ScaleY };
        }

        SetBonesToSetupPose();
        int slotCount = data.Slots.Count;
        _slots = new Slot[slotCount];
        _setupColors = new Color[slotCount];
        _setupIndices = new int[slotCount];
        _resolved = new ImageAttachment?[slotCount][];
        Colors = new Color[slotCount];
        AttachmentIndices = new int[slotCount];
        SlotBones = new int[slotCount];
        for (int i = 0; i < slotCount; i++)
        {
            SlotData s = data.Slots[i];
            _slots[i] = new Slot(this, s, _bones[s.Bone.Index]);
            _setupColors[i] = s.Color;
            _setupIndices[i] = s.SetupAttachmentIndex;
            SlotBones[i] = s.Bone.Index;
            _resolved[i] = new ImageAttachment?[s.AttachmentNames.Count];
        }

        ResolveAttachments();
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    /// <summary>Local pose of every bone, by bone index; animations write here.</summary>
    internal BonePose[] Poses { get; }

    internal BonePose[] SetupPoses { get; }

    internal Matrix3x2[] WorldMatrices { get; }

    /// <summary>Colour of every slot, by slot index.</summary>
    internal Color[] Colors { get; }

    internal int[] AttachmentIndices { get; }

    /// <summary>The bone of every slot, by slot index.</summary>
    internal int[] SlotBones { get; }

    public SkeletonData Data { get; }

    public IReadOnlyList<Bone> Bones => _bones;

    /// <summary>Slots in draw order (first drawn first, so later ones cover it).</summary>
    public IReadOnlyList<Slot> Slots => _slots;

    /// <summary>The skin chosen; null shows the default skin only.</summary>
    public Skin? Skin { get; private set; }

    /// <summary>Multiplies every slot's colour; alpha 0 hides the whole character.</summary>
    public Color Color { get; set; } = Color.White;

    public Bone? FindBone(string name)
    {
        for (int i = 0; i < _bones.Length; i++)
        {
            if (_bones[i].Data.Name == name)
            {
                return _bones[i];
            }
        }

        return null;
    }

    public Slot? FindSlot(string name)
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            if (_slots[i].Data.Name == name)
            {
                return _slots[i];
            }
        }

        return null;
    }

    /// <summary>
    /// Chooses a skin by name (null or "default" for the default skin alone). The slots keep the attachment
    /// names they show and pick them up from the new skin; call <see cref="SetSlotsToSetupPose"/> to show its setup.
    /// </summary>
    public void SetSkin(string? name)
    {
        if (name is null || name == SkeletonData.DefaultSkinName)
        {
            SetSkin((Skin?)null);
            return;
        }

        SetSkin(Data.FindSkin(name) ?? throw new ArgumentException($"skeleton '{Data.Name}' has no skin '{name}'", nameof(name)));
    }

    public void SetSkin(Skin? skin)
    {
        Skin = skin == Data.DefaultSkin ? null : skin;
        ResolveAttachments();
    }

    /// <summary>The attachment of that name for the slot, from the current skin or else the default skin.</summary>
    public ImageAttachment? GetAttachment(int slotIndex, int nameIndex)
    {
        if (nameIndex < 0)
        {
            return null;
        }

        return Skin?.GetAttachment(slotIndex, nameIndex) ?? Data.DefaultSkin.GetAttachment(slotIndex, nameIndex);
    }

    /// <summary>Shows the named attachment on the slot (null hides it); the next apply of an animation state poses over it.</summary>
    public void SetAttachment(string slotName, string? attachmentName)
    {
        Slot slot = FindSlot(slotName) ?? throw new ArgumentException($"skeleton '{Data.Name}' has no slot '{slotName}'", nameof(slotName));
        int index = -1;
        if (attachmentName is not null)
        {
            index = slot.Data.IndexOfAttachment(attachmentName);
            if (index < 0)
            {
                throw new ArgumentException($"skeleton '{Data.Name}' has no attachment '{attachmentName}' for slot '{slotName}'", nameof(attachmentName));
            }
        }

        SetAttachmentIndex(slot.Data.Index, index);
    }

    internal void SetAttachmentIndex(int slotIndex, int nameIndex) => AttachmentIndices[slotIndex] = nameIndex;

    /// <summary>What slot <paramref name="slotIndex"/> shows now: its attachment index resolved through the skin.</summary>
    internal ImageAttachment? AttachmentOf(int slotIndex)
    {
        int index = AttachmentIndices[slotIndex];
        ImageAttachment?[] row = _resolved[slotIndex];
        return (uint)index < (uint)row.Length ? row[index] : null;
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose() => SetupPoses.AsSpan().CopyTo(Poses);

    /// <summary>Every slot back to its setup colour and attachment (taken from the current skin).</summary>
    public void SetSlotsToSetupPose()
    {
        _setupColors.AsSpan().CopyTo(Colors);
        _setupIndices.AsSpan().CopyTo(AttachmentIndices);
    }

    private void ResolveAttachments()
    {
        for (int i = 0; i < _resolved.Length; i++)
        {
            ImageAttachment?[] row = _resolved[i];
            for (int n = 0; n < row.Length; n++)
            {
                row[n] = GetAttachment(i, n);
            }
        }
    }

    /// <summary>Computes every bone's skeleton-space matrix from the local poses, parents first.</summary>
    public void UpdateWorldTransform()
    {
        BonePose[] poses = Poses;
        Matrix3x2[] world = WorldMatrices;
        int[] parents = _parents;
        RotationCache[] rotations = _rotations;
        int n = Math.Min(Math.Min(poses.Length, world.Length), Math.Min(parents.Length, rotations.Length));

        // Sines and cosines first: independent of each other, they overlap, where inside the chain of
        // parent matrices each would wait for the last.
        for (int i = 0; i < n; i++)
        {
            float rotation = poses[i].Rotation;
            ref RotationCache r = ref rotations[i];
            if (rotation != r.Rotation)
            {
                Bone.SinCosDegrees(rotation, out r.Sin, out r.Cos);
                r.Rotation = rotation;
            }
        }

        for (int i = 0; i < n; i++)
        {
            ref BonePose p = ref poses[i];
            ref RotationCache r = ref rotations[i];
            float sin = r.Sin, cos = r.Cos, sx = p.ScaleX, sy = p.ScaleY;
            float a = cos * sx, b = sin * sx, c = -sin * sy, d = cos * sy, x = p.X, y = p.Y;
            int parent = parents[i];
            ref Matrix3x2 m = ref world[i];
            if ((uint)parent < (uint)i)
            {
                // The local matrix times the parent's, written out so that it stays in registers.
                Matrix3x2 q = world[parent];
                m.M11 = (a * q.M11) + (b * q.M21);
                m.M12 = (a * q.M12) + (b * q.M22);
                m.M21 = (c * q.M11) + (d * q.M21);
                m.M22 = (c * q.M12) + (d * q.M22);
                m.M31 = (x * q.M11) + (y * q.M21) + q.M31;
                m.M32 = (x * q.M12) + (y * q.M22) + q.M32;
            }
            else
            {
                m = new Matrix3x2(a, b, c, d, x, y);
            }
        }
    }

    private struct RotationCache
    {
        public float Rotation;
        public float Sin;
        public float Cos;
    }
}
