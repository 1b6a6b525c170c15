namespace Vantrel.Korrin;

/// <summary>What a scripted action does. The values are stored in level files by name; None is 26, not 0.</summary>
public enum ActionType
{
    Anim = 0,
    Move = 1,
    Scale = 2,
    Active = 3,
    Fade = 4,
    Rotation = 5,
    FadeScene = 6,
    ZoomCamera = 7,
    Jump = 8,
    Shake = 9,
    ChangeOrderLayer = 10,
    FadeSpine = 11,
    KillAll = 12,
    Init = 13,
    MoveBy = 14,
    MoveCombo = 15,
    BgLoop = 16,
    StopAction = 17,
    BgLoopY = 18,
    SoundIfExist = 19,
    SoundRepeat = 20,
    PlaySoundBg = 21,
    ReturnSoundBg = 22,
    ChangeSkinAnim = 23,
    ResetAction = 24,
    TimeScaleAnim = 25,
    None = 26,
}

/// <summary>How an animation action plays its animation.</summary>
public enum AnimType
{
    /// <summary>The animation loops; the action holds for its own time.</summary>
    Loop = 0,

    /// <summary>The animation plays once; the action lasts the animation's length.</summary>
    End = 1,
}

/// <summary>Which way a background strip scrolls.</summary>
public enum LoopDirection
{
    Horizontal = 0,
    Vertical = 1,
}
