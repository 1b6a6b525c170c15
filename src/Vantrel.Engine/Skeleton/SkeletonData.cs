using System.Numerics;
using Vantrel.Engine.Content;
using Vantrel.Engine.Graphics;

namespace Vantrel.Engine.Skeleton;

/// <summary>The setup pose of a bone, in its parent's space (skeleton pixels, degrees counter-clockwise).</summary>
public sealed class BoneData(int index, string name, BoneData? parent)
{
    public int Index { get; } = index;

    public string Name { get; } = name;

    public BoneData? Parent { get; } = parent;

    public float X { get; init; }

    public float Y { get; init; }

    public float Rotation { get; init; }

    public float ScaleX { get; init; } = 1f;

    public float ScaleY { get; init; } = 1f;

    /// <summary>Informative only (for viewers); nothing in the pose uses it.</summary>
    public float Length { get; init; }
}

/// <summary>A drawing place on a bone; slots draw in the order they are listed.</summary>
public sealed class SlotData(int index, string name, BoneData bone)
{
    public int Index { get; } = index;

    public string Name { get; } = name;

    public BoneData Bone { get; } = bone;

    public Color Color { get; init; } = Color.White;

    /// <summary>The attachment shown in the setup pose, or null for none.</summary>
    public string? AttachmentName { get; init; }

    /// <summary>Index of <see cref="AttachmentName"/> in <see cref="AttachmentNames"/>, −1 for none.</summary>
    public int SetupAttachmentIndex { get; internal set; } = -1;

    /// <summary>Every attachment name any skin or animation uses for this slot; timelines refer to them by index.</summary>
    public IReadOnlyList<string> AttachmentNames => Names;

    internal List<string> Names { get; } = [];

    public int IndexOfAttachment(string name)
    {
        for (int i = 0; i < Names.Count; i++)
        {
            if (Names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    internal int InternName(string name)
    {
        int i = IndexOfAttachment(name);
        if (i >= 0)
        {
            return i;
        }

        Names.Add(name);
        return Names.Count - 1;
    }
}

/// <summary>A picture placed on a slot's bone: centred at (X, Y), turned, scaled and sized in skeleton pixels.</summary>
public sealed class ImageAttachment(string name, string path, Sprite sprite)
{
    public string Name { get; } = name;

    /// <summary>The art's path relative to the content root.</summary>
    public string Path { get; } = path;

    public Sprite Sprite { get; } = sprite;

    public float X { get; init; }

    public float Y { get; init; }

    public float Rotation { get; init; }

    public float ScaleX { get; init; } = 1f;

    public float ScaleY { get; init; } = 1f;

    public float Width { get; init; }

    public float Height { get; init; }

    /// <summary>Maps the unit quad to the bone's space.</summary>
    public Matrix3x2 QuadToBone { get; private set; }

    internal void Prepare() =>
        QuadToBone = Matrix3x2.CreateTranslation(-0.5f, -0.5f)
            * Matrix3x2.CreateScale(Width * ScaleX, Height * ScaleY)
            * Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f))
            * Matrix3x2.CreateTranslation(X, Y);
}

/// <summary>A named set of attachments per slot; a skin that lacks one falls back to the default skin.</summary>
public sealed class Skin
{
    // [slot][attachment name index]
    private readonly ImageAttachment?[][] _attachments;

    internal Skin(string name, SkeletonData data)
    {
        Name = name;
        _attachments = new ImageAttachment?[data.Slots.Count][];
    }

    public string Name { get; }

    public ImageAttachment? GetAttachment(int slotIndex, int nameIndex)
    {
        ImageAttachment?[]? row = _attachments[slotIndex];
        return row is not null && (uint)nameIndex < (uint)row.Length ? row[nameIndex] : null;
    }

    internal bool Has(int slotIndex, int nameIndex) => GetAttachment(slotIndex, nameIndex) is not null;

    internal void SetAttachment(int slotIndex, int nameIndex, ImageAttachment attachment)
    {
        ImageAttachment?[]? row = _attachments[slotIndex];
        if (row is null || row.Length <= nameIndex)
        {
            Array.Resize(ref row, nameIndex + 1);
            _attachments[slotIndex] = row;
        }

        row[nameIndex] = attachment;
    }
}

/// <summary>
/// Everything a skeleton file holds: bones (parents first), slots in draw order, skins and animations.
/// Shared by every <see cref="Skeleton"/> made from it; never changed after loading.
/// </summary>
public sealed class SkeletonData
{
    public const string DefaultSkinName = "default";

    private readonly Dictionary<string, Animation> _animationsByName = new(StringComparer.Ordinal);

    internal SkeletonData(string name)
    {
        Name = name;
    }

    /// <summary>The skeleton's name (the file's "name", else its path); errors name it.</summary>
    public string Name { get; }

    /// <summary>Skeleton pixels per world unit.</summary>
    public float PixelsPerUnit { get; internal set; } = 100f;

    public IReadOnlyList<BoneData> Bones => BoneList;

    public IReadOnlyList<SlotData> Slots => SlotList;

    public IReadOnlyList<Skin> Skins => SkinList;

    public IReadOnlyList<Animation> Animations => AnimationList;

    /// <summary>The skin every other skin falls back to; holds the shared parts.</summary>
    public Skin DefaultSkin { get; internal set; } = null!;

    internal List<BoneData> BoneList { get; } = [];

    internal List<SlotData> SlotList { get; } = [];

    internal List<Skin> SkinList { get; } = [];

    internal List<Animation> AnimationList { get; } = [];

    /// <summary>Number of animatable properties: three per bone (rotate, translate, scale), two per slot.</summary>
    internal int PropertyCount => (BoneList.Count * 3) + (SlotList.Count * 2);

    internal void AddAnimation(Animation a)
    {
        AnimationList.Add(a);
        _animationsByName[a.Name] = a;
    }

    public BoneData? FindBone(string name)
    {
        for (int i = 0; i < BoneList.Count; i++)
        {
            if (BoneList[i].Name == name)
            {
                return BoneList[i];
            }
        }

        return null;
    }

    public SlotData? FindSlot(string name)
    {
        for (int i = 0; i < SlotList.Count; i++)
        {
            if (SlotList[i].Name == name)
            {
                return SlotList[i];
            }
        }

        return null;
    }

    public Skin? FindSkin(string name)
    {
        for (int i = 0; i < SkinList.Count; i++)
        {
            if (SkinList[i].Name == name)
            {
                return SkinList[i];
            }
        }

        return null;
    }

    /// <summary>The animation of that name, or null.</summary>
    public Animation? FindAnimation(string name) => _animationsByName.GetValueOrDefault(name);

    /// <summary>The animation of that name; throws naming the skeleton and the animation when there is none.</summary>
    /// <exception cref="AnimationNotFoundException">The skeleton has no animation of that name.</exception>
    public Animation GetAnimation(string name) =>
        name is not null && _animationsByName.TryGetValue(name, out Animation? a) ? a : throw new AnimationNotFoundException(Name, name);

    /// <summary>Reads a skeleton file (path relative to the content root, ".json" optional); art loads through <paramref name="content"/>.</summary>
    /// <exception cref="ContentLoadException">Carries the file, line, column and reason of every fault found.</exception>
    public static SkeletonData Load(ContentLibrary content, string path) => SkeletonJson.Load(content, path);

    /// <summary>Reads a skeleton from JSON text; <paramref name="file"/> names it in errors.</summary>
    public static SkeletonData Parse(ContentLibrary content, string jsonText, string file) =>
        SkeletonJson.Parse(content, jsonText, file);

    /// <summary>Lets <see cref="ContentLibrary.Load{T}"/> read (and cache) skeletons; faults go to the engine log.</summary>
    public static void RegisterLoader(ContentLibrary content) =>
        content.RegisterLoader<SkeletonData>(static (c, p) => SkeletonJson.Load(c, p));

    /// <summary>
    /// For scene templates: turns a skeleton path into its data (loaded once and cached by the content library),
    /// or null with every fault of the file as the error.
    /// </summary>
    public static Templates.AssetResolver Resolver(ContentLibrary content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var cache = new Dictionary<string, SkeletonData>(StringComparer.Ordinal);
        return (string value, out string? error) =>
        {
            error = null;
            if (cache.TryGetValue(value, out SkeletonData? found))
            {
                return found;
            }

            try
            {
                SkeletonData data = SkeletonJson.Load(content, value);
                cache[value] = data;
                return data;
            }
            catch (ContentLoadException e)
            {
                error = $"skeleton '{value}': {string.Join("; ", e.Errors)}";
                return null;
            }
        };
    }
}

/// <summary>An animation was asked for by a name its skeleton lacks.</summary>
public sealed class AnimationNotFoundException(string skeletonName, string? animationName)
    : ArgumentException($"skeleton '{skeletonName}' has no animation '{animationName}'")
{
    public string SkeletonName { get; } = skeletonName;

    public string? AnimationName { get; } = animationName;
}
