namespace Vantrel.Korrin;

/// <summary>Which phase of a level the game is in.</summary>
public enum GameState
{
    /// <summary>No level is shown yet.</summary>
    SessionStart = 0,

    /// <summary>A level is loaded and its story intro waits for the player's tap.</summary>
    StoryIntro = 1,

    /// <summary>A level is loaded and waits for the tap that starts its current stage.</summary>
    LevelIntro = 2,

    /// <summary>The player is playing a stage or watching a story clip.</summary>
    GamePlay = 3,
}

/// <summary>The network as the ad service last reported it.</summary>
public enum NetworkStatus
{
    Good = 0,
    Bad = 1,
}
