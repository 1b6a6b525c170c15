using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>Stretches the row of progress segments to the room between the two level badges.</summary>
public sealed class ProgressBarFit : Component
{
    public Transform? left;

    public Transform? right;

    /// <summary>Room kept free beside each badge's centre (its radius and a gap).</summary>
    public float inset = 70f;

    public float height = 44f;

    /// <summary>The pill behind the segments; its ends tuck under the badges.</summary>
    public RectTransform? track;

    public float trackHeight = 64f;

    protected override void OnLateUpdate()
    {
        if (left is null || right is null || GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        Vector3 l = left.LocalPosition;
        Vector3 r = right.LocalPosition;
        float width = MathF.Max(0f, r.X - l.X - (2f * inset));
        var size = new Vector2(width, height);
        var at = new Vector2((l.X + r.X) * 0.5f, l.Y);
        if (rect.SizeDelta != size || rect.AnchoredPosition != at)
        {
            rect.SizeDelta = size;
            rect.AnchoredPosition = at;
        }

        var trackSize = new Vector2(MathF.Max(0f, r.X - l.X - 100f), trackHeight);
        if (track is not null && (track.SizeDelta != trackSize || track.AnchoredPosition != at))
        {
            track.SizeDelta = trackSize;
            track.AnchoredPosition = at;
        }
    }
}
