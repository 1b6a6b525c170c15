using System.Numerics;

namespace Vantrel.Engine.Skeleton;

/// <summary>A bone's current local pose and, after <see cref="Skeleton.UpdateWorldTransform"/>, its skeleton-space matrix.</summary>
public sealed class Bone
{
    // The setup pose is copied into the bone so that resetting it every apply reads no other object.
    private readonly Pose _setup;
    private Pose _pose;

    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        _setup = new Pose { X = data.X, Y = data.Y, Rotation = data.Rotation, ScaleX = data.ScaleX, ScaleY = data.ScaleY };
        _pose = _setup;
    }

    public BoneData Data { get; }

    public Bone? Parent { get; }

    public float X { get => _pose.X; set => _pose.X = value; }

    public float Y { get => _pose.Y; set => _pose.Y = value; }

    /// <summary>Degrees counter-clockwise, in the parent's space.</summary>
    public float Rotation { get => _pose.Rotation; set => _pose.Rotation = value; }

    public float ScaleX { get => _pose.ScaleX; set => _pose.ScaleX = value; }

    public float ScaleY { get => _pose.ScaleY; set => _pose.ScaleY = value; }

    internal float SetupX => _setup.X;

    internal float SetupY => _setup.Y;

    internal float SetupRotation => _setup.Rotation;

    internal float SetupScaleX => _setup.ScaleX;

    internal float SetupScaleY => _setup.ScaleY;

    /// <summary>Bone space to skeleton space (skeleton pixels, y up).</summary>
    public Matrix3x2 WorldMatrix;

    public Vector2 WorldPosition => WorldMatrix.Translation;

    /// <summary>World rotation in degrees (of the bone's x axis).</summary>
    public float WorldRotation => MathF.Atan2(WorldMatrix.M12, WorldMatrix.M11) * (180f / MathF.PI);

    public void SetToSetupPose() => _pose = _setup;

    private struct Pose
    {
        public float X;
        public float Y;
        public float Rotation;
        public float ScaleX;
        public float ScaleY;
    }

    internal void UpdateWorld()
    {
        float rotation = _pose.Rotation;
        if (rotation != _cachedRotation)
        {
            SinCosDegrees(rotation, out _sin, out _cos);
            _cachedRotation = rotation;
        }

        float sin = _sin, cos = _cos, sx = _pose.ScaleX, sy = _pose.ScaleY;
        var local = new Matrix3x2(cos * sx, sin * sx, -sin * sy, cos * sy, _pose.X, _pose.Y);
        WorldMatrix = Parent is null ? local : local * Parent.WorldMatrix;
    }

    private float _cachedRotation;
    private float _sin;
    private float _cos = 1f;

    /// <summary>
    /// Sine and cosine of an angle in degrees: reduced to a quarter turn and a remainder within ±45°, where
    /// short series are exact to float precision (errors below 3e-8). Several times faster than the library
    /// calls, which matters with a call per bone per frame.
    /// </summary>
    internal static void SinCosDegrees(float degrees, out float sin, out float cos)
    {
        float quarters = MathF.Round(degrees * (1f / 90f));
        float r = (degrees - (quarters * 90f)) * (MathF.PI / 180f);
        float r2 = r * r;
        float s = r * (1f + (r2 * (-1f / 6f + (r2 * (1f / 120f + (r2 * (-1f / 5040f + (r2 * (1f / 362880f)))))))));
        float c = 1f + (r2 * (-0.5f + (r2 * (1f / 24f + (r2 * (-1f / 720f + (r2 * (1f / 40320f))))))));
        // Quadrant selection as plain selects (no jump tables), so the loop over bones does not stall on it.
        int q = (int)quarters;
        bool odd = (q & 1) != 0;
        float sinSign = (q & 2) == 0 ? 1f : -1f;
        float cosSign = ((q + 1) & 2) == 0 ? 1f : -1f;
        sin = (odd ? c : s) * sinSign;
        cos = (odd ? s : c) * cosSign;
    }

    public override string ToString() => Data.Name;
}

/// <summary>A slot's current colour and attachment.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        Color = data.Color;
        SetupColor = data.Color;
        SetupIndex = data.SetupAttachmentIndex;
    }

    // Setup values held here so that the reset on every apply stays inside the slot.
    internal Color SetupColor { get; }

    internal int SetupIndex { get; }

    public SlotData Data { get; }

    public Bone Bone { get; }

    public Color Color { get; set; }

    /// <summary>What the slot shows, resolved through the skeleton's skin; null for nothing.</summary>
    public ImageAttachment? Attachment { get; internal set; }

    /// <summary>Index into <see cref="SlotData.AttachmentNames"/>, −1 for none.</summary>
    public int AttachmentIndex { get; internal set; } = -1;

    /// <summary>The setup attachment as the current skin resolves it (kept by <see cref="Skeleton.SetSkin(Skin?)"/>).</summary>
    internal ImageAttachment? SetupAttachment { get; set; }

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

    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        _bones = new Bone[data.Bones.Count];
        for (int i = 0; i < _bones.Length; i++)
        {
            BoneData b = data.Bones[i];
            _bones[i] = new Bone(b, b.Parent is null ? null : _bones[b.Parent.Index]);
        }

        _slots = new Slot[data.Slots.Count];
        for (int i = 0; i < _slots.Length; i++)
        {
            SlotData s = data.Slots[i];
            _slots[i] = new Slot(s, _bones[s.Bone.Index]);
        }

        ResolveSetupAttachments();
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    public IReadOnlyList<Bone> Bones => _bones;

    /// <summary>Slots in draw order (first drawn first, so later ones cover it).</summary>
    public IReadOnlyList<Slot> Slots => _slots;

    internal Bone[] BoneArray => _bones;

    internal Slot[] SlotArray => _slots;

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
        ResolveSetupAttachments();
        for (int i = 0; i < _slots.Length; i++)
        {
            SetAttachmentIndex(i, _slots[i].AttachmentIndex);
        }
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

    internal void SetAttachmentIndex(int slotIndex, int nameIndex)
    {
        Slot s = _slots[slotIndex];
        s.AttachmentIndex = nameIndex;
        s.Attachment = GetAttachment(slotIndex, nameIndex);
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        for (int i = 0; i < _bones.Length; i++)
        {
            _bones[i].SetToSetupPose();
        }
    }

    /// <summary>Every slot back to its setup colour and attachment (taken from the current skin).</summary>
    public void SetSlotsToSetupPose()
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            Slot s = _slots[i];
            s.Color = s.SetupColor;
            s.AttachmentIndex = s.SetupIndex;
            s.Attachment = s.SetupAttachment;
        }
    }

    private void ResolveSetupAttachments()
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            _slots[i].SetupAttachment = GetAttachment(i, _slots[i].Data.SetupAttachmentIndex);
        }
    }

    /// <summary>Computes every bone's skeleton-space matrix from the local poses, parents first.</summary>
    public void UpdateWorldTransform()
    {
        for (int i = 0; i < _bones.Length; i++)
        {
            _bones[i].UpdateWorld();
        }
    }
}
