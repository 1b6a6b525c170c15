/*
 * Shows a short message by moving a text and then fading it out in one tween sequence. Init has to
 * find the text first, since without it a request to show a notice ends early. Each request passes
 * through ResetNotice, which ends a running sequence and prepares the text, and then starts a new
 * sequence whose completion hides the object through Finished.
 */
using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

public enum NoticeFlyingDirection
{
    Up = 0,
    Down = 1,
}

/// <summary>
/// A line of text that flies up (or down) a little and fades away. One message at a time: a new one
/// finishes the current one at once. Hidden while idle.
/// </summary>
public sealed class UIInfoNotice : Component
{
    public const float END_Y_MULTIPLIER = 0.1f;
    public const float FADE_DURATION_TIME = 0.5f;
    public const float LONG_MOVE_DURATION_TIME = 3.0f;
    public const float SHORT_DURATION_TIME = 1.0f;

    public Text? notice;

    public Sequence? sequence;

    public void Init() => notice = GameObject.GetComponentInChildren<Text>(includeInactive: true);

    /// <summary>From the screen centre, upwards, for 3 s.</summary>
    public void ShowNotice(string noticeText)
    {
        Screen screen = World.Services.Screen;
        ShowNotice(screen.Width * 0.5f, screen.Height * 0.5f, noticeText, NoticeFlyingDirection.Up, LONG_MOVE_DURATION_TIME);
    }

    /// <summary>Starts at (<paramref name="startX"/>, <paramref name="startY"/>) in canvas pixels.</summary>
    public void ShowNotice(float startX, float startY, string noticeText, NoticeFlyingDirection direction, float movingTime)
    {
        ResetNotice(startX, startY, noticeText);
        if (notice is null)
        {
            return;
        }

        // The travel is a tenth of the starting height, not a fixed distance: from 500, up ends at
        // 550 and down at 450, while a start at 0 stays in place.
        float endY = direction == NoticeFlyingDirection.Up ? (1f + END_Y_MULTIPLIER) * startY : (1f - END_Y_MULTIPLIER) * startY;
        TweenRunner tweens = Tweens.For(this);
        // The fade is appended, so it starts after the move ends; a 3 s move gives 3.5 s in total.
        sequence = tweens.Sequence()
            .Append(tweens.MoveY(notice.Transform, endY, movingTime))
            .Append(tweens.Float(notice, static t => t.Alpha, static (t, a) => t.Alpha = a, 0f, FADE_DURATION_TIME))
            .OnComplete(this, static n => n.Finished());
    }

    private void ResetNotice(float startX, float startY, string noticeText)
    {
        if (sequence is { IsPlaying: true } running)
        {
            // Must come before the new text is set up, because completion leads to Finished, which
            // would hide the new message.
            running.Kill(complete: true);
        }

        sequence = null;
        if (notice is null)
        {
            return;
        }

        notice.Content = noticeText;
        notice.Transform.Position = new Vector3(startX, startY, 0f);
        // Restores the alpha that the previous fade took to 0.
        notice.Color = Color.Black;
        GameObject.SetActive(true);
        notice.GameObject.SetActive(true);
    }

    private void Finished()
    {
        // OnDestroyed also completes a running sequence, so the object may no longer be alive
        // here.
        if (GameObject.IsAlive)
        {
            GameObject.SetActive(false);
        }

        sequence = null;
    }

    protected override void OnDestroyed()
    {
        if (sequence is { IsPlaying: true } running)
        {
            running.Kill(complete: true);
        }

        sequence = null;
    }
}
