using System.Numerics;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Skeleton;

namespace Vantrel.Engine.UI;

/// <summary>
/// A skeletal character on a screen: it plays one animation in a loop and stands in its rectangle,
/// fitted to the height and width its first pose needs, feet on the bottom edge. The fit is worked out
/// once per <see cref="Show"/>, so the animation can move without the character changing size.
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    private RectF _bounds;

    public SkeletonGraphic() => RaycastTarget = false;

    /// <summary>The posed skeleton; null until <see cref="Show"/>.</summary>
    public Skeleton.Skeleton? Skeleton { get; private set; }

    public AnimationState? AnimationState { get; private set; }

    /// <summary>The animation playing, as asked for (null when the skeleton has none of that name).</summary>
    public string? Animation { get; private set; }

    /// <summary>Mirror the character left to right.</summary>
    public bool FlipX { get; set; }

    internal override bool WantsFrames => true;

    /// <summary>
    /// Dresses the character in <paramref name="skin"/> (null: the default) and loops
    /// <paramref name="animation"/> from its start (or holds the setup pose when the skeleton lacks it).
    /// </summary>
    public void Show(SkeletonData data, string? skin, string? animation)
    {
        ArgumentNullException.ThrowIfNull(data);
        var skeleton = new Skeleton.Skeleton(data);
        if (skin is not null)
        {
            skeleton.SetSkin(skin);
            skeleton.SetSlotsToSetupPose();
        }

        var state = new AnimationState(data);
        Animation = animation is not null && data.FindAnimation(animation) is not null ? animation : null;
        if (Animation is not null)
        {
            state.SetAnimation(0, Animation, true);
        }

        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        Skeleton = skeleton;
        AnimationState = state;
        _bounds = Bounds(skeleton);
    }

    /// <summary>Shows nothing again.</summary>
    public void Clear()
    {
        Skeleton = null;
        AnimationState = null;
        Animation = null;
    }

    protected internal override void OnLateUpdate()
    {
        if (Skeleton is { } skeleton && AnimationState is { } state)
        {
            state.Update(Clock.DeltaTime);
            state.Apply(skeleton);
            skeleton.UpdateWorldTransform();
        }
    }

    protected override void OnDraw(UIDrawContext context, in Matrix3x2 localToCanvas, Color color)
    {
        if (Skeleton is not { } skeleton || _bounds.Width <= 0f || _bounds.Height <= 0f)
        {
            return;
        }

        RectF r = RectTransform.Rect;
        float k = MathF.Min(r.Width / _bounds.Width, r.Height / _bounds.Height);
        Matrix3x2 toCanvas = Matrix3x2.CreateTranslation(-_bounds.Center.X, -_bounds.Y)
            * Matrix3x2.CreateScale(FlipX ? -k : k, k)
            * Matrix3x2.CreateTranslation(r.Center.X, r.Y)
            * localToCanvas;
        Color tint = color * skeleton.Color;
        Color[] colors = skeleton.Colors;
        Matrix3x2[] world = skeleton.WorldMatrices;
        int[] slotBones = skeleton.SlotBones;
        for (int i = 0; i < colors.Length; i++)
        {
            ImageAttachment? attachment = skeleton.AttachmentOf(i);
            Color c = tint * colors[i];
            if (attachment is not null && c.A > 0f)
            {
                context.Renderer.DrawTexture(attachment.Sprite.Texture, attachment.QuadToBone * world[slotBones[i]] * toCanvas, c);
            }
        }
    }

    // What the pose covers, in skeleton pixels: the corners of every attachment shown.
    private static RectF Bounds(Skeleton.Skeleton skeleton)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Matrix3x2[] world = skeleton.WorldMatrices;
        int[] slotBones = skeleton.SlotBones;
        for (int i = 0; i < slotBones.Length; i++)
        {
            if (skeleton.AttachmentOf(i) is not { } attachment)
            {
                continue;
            }

            Matrix3x2 m = attachment.QuadToBone * world[slotBones[i]];
            for (int corner = 0; corner < 4; corner++)
            {
                Vector2 p = Vector2.Transform(new Vector2(corner & 1, corner >> 1), m);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }

        return min.X > max.X ? default : new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
