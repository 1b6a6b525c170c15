namespace Vantrel.Core;

// Stored as JSON under "Data" and "DataLevelNormal". The field names and their order are the JSON
// members of records already saved, so they must not be renamed or reordered.

/// <summary>The user record.</summary>
public sealed class UserData
{
    /// <summary>Failed stages over the app's lifetime.</summary>
    public int failCount;

    /// <summary>Times the app came back to the foreground.</summary>
    public int appOpenCount;

    /// <summary>True until the first level has been started after install.</summary>
    public bool firstOpen = true;
}

/// <summary>The level progress record. Level ids are 0-based indexes of the level list.</summary>
public sealed class LevelData
{
    /// <summary>Highest unlocked level id; the level loaded at launch.</summary>
    public int LastProcessing;

    /// <summary>Id of the level selected last.</summary>
    public int Current;

    /// <summary>Highest level id won; -1 when none has been won.</summary>
    public int LastWin = -1;

    /// <summary>Level count the record was last reconciled with.</summary>
    public int Count;

    /// <summary>Highest stage index reported as completed.</summary>
    public int MaxStageIndex;

    /// <summary>Highest stage index reported as played.</summary>
    public int playedStageIndex;
}
