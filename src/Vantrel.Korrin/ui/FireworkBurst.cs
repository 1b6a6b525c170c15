using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.Tweening;

namespace Vantrel.Korrin;

/// <summary>Each time it is shown, pops its children in from nothing one after another.</summary>
public sealed class FireworkBurst : Component
{
    public const float PopTime = 0.6f;
    public const float Stagger = 0.18f;

    protected override void OnEnabled()
    {
        TweenRunner tweens = Tweens.For(this);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform child = Transform.GetChild(i);
            tweens.KillTweensOf(child);
            child.LocalScale = Vector3.Zero;
            tweens.ScaleLocal(child, 1f, PopTime).SetDelay(i * Stagger).SetEase(Ease.OutBack);
        }
    }
}

/// <summary>Turns its object slowly clockwise while it is shown (the rays behind the win ribbon).</summary>
public sealed class Spin : Component
{
    /// <summary>Degrees a second.</summary>
    public float speed = 12f;

    protected override void OnUpdate()
    {
        Vector3 e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Z = (e.Z - (speed * Clock.DeltaTime)) % 360f };
    }
}
