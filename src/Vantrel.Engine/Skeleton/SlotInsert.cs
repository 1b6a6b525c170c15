using System.Numerics;
using Vantrel.Engine.Graphics;

namespace Vantrel.Engine.Skeleton;

/// <summary>
/// A scene object that a skeleton draws right after one of its slots (a prop in a hand, between the body and
/// the near arm), instead of in the world's sorting order. The world gathers the object's enabled drawables
/// into <see cref="Frame"/> each frame; the skeleton sorts and draws them at their place, and the world
/// clears the list after the frame. Nothing is allocated once the lists have grown.
/// </summary>
public sealed class SlotInsert
{
    internal SlotInsert(SkeletonAnimation owner, GameObject obj, int afterSlot)
    {
        Owner = owner;
        Object = obj;
        AfterSlot = afterSlot;
    }

    public SkeletonAnimation Owner { get; internal set; }

    public GameObject Object { get; }

    /// <summary>Index of the slot after which the object is drawn.</summary>
    public int AfterSlot { get; internal set; }

    internal readonly List<WorldDrawableComponent> Frame = new(8);

    internal void Draw(IRenderer renderer, in Matrix3x2 view)
    {
        if (Frame.Count > 1)
        {
            Frame.Sort(World.DrawOrder);
        }

        for (int i = 0; i < Frame.Count; i++)
        {
            Frame[i].Draw(renderer, view);
        }
    }
}

/// <summary>Told each time a skeleton has been posed, so that what follows its bones moves in the same frame.</summary>
public interface IPoseFollower
{
    void OnPosed(SkeletonAnimation skeleton);
}
