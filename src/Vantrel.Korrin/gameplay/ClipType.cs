namespace Vantrel.Korrin;

/// <summary>The kind of a clip, which decides what its end leads to.</summary>
public enum ClipType
{
    StageIntro = 0,
    Pass = 1,
    Fail = 2,
    ResetStage = 3,
    ResetStory = 4,
    StoryAction = 5,
    LastIntro = 6,
}
