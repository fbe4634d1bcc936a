namespace Ringfall;

/// <summary>
/// One row of a level: one byte per platform segment, in the platform's segment order; 0 ordinary, 1 obstacle.
/// Rows are read-only once loaded: rows with the same content share one object, and clips are written into a
/// level by replacing its row objects, never their bytes.
/// </summary>
public sealed class LevelBytes
{
    public byte[] data = [];

    public LevelBytes()
    {
    }

    public LevelBytes(byte[] data)
    {
        this.data = data;
    }
}

/// <summary>A stack of rows played as one tower; row 0 is the bottom platform, the last row the top one.</summary>
public sealed class Level
{
    /// <summary>Index into the owning database's platform types.</summary>
    public int levelPlatformTypeID;

    public LevelBytes[] levelPlatformsData = [];

    /// <summary>Resolved from <see cref="levelPlatformTypeID"/> by <see cref="LevelDatabase.Init"/>.</summary>
    public LevelPlatformType? levelPlatformType;

    /// <summary>Picked anew each time the level is handed out by <see cref="LevelDatabase.GetLevel"/>.</summary>
    public LevelColorPreset? levelColorPreset;
}
