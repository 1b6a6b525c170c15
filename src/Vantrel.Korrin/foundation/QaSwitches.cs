using Vantrel.Korrin;

namespace Vantrel.Core;

/// <summary>
/// The switches of one world that only the executable, the test-build tools and tests change: the QA
/// modes, the source the option shuffle draws from, and an author's request to keep the game's log on.
/// </summary>
public sealed class QaSwitches
{
    /// <summary>The running world's switches.</summary>
    public static QaSwitches Current => GameHost.Service<QaSwitches>();

    /// <summary>Options are not shuffled and the auto-run hooks of win and lose fire.</summary>
    public bool IsTestAutoRun { get; set; }

    /// <summary>Choosing an option reports a clip start.</summary>
    public bool IsTestTimer { get; set; }

    /// <summary>A finished stage does not start the next one.</summary>
    public bool IsTestRepeat { get; set; }

    /// <summary>The story intro plays even when already watched.</summary>
    public bool IsTestRepeatStoryIntro { get; set; }

    /// <summary>Source of <see cref="Utils.Shuffle{T}(IList{T})"/>; tests put a seeded one here.</summary>
    public Random ShuffleRandom { get; set; } = new();

    /// <summary>Keeps the game's log on although the game manager switches it off at start-up.</summary>
    public bool ForceGameLog { get; set; }
}
