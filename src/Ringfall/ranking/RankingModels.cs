namespace Velmora;

/// <summary>The player's profile on the game's own leaderboard; stored enciphered, members in this order.</summary>
public sealed class UserInfo
{
    /// <summary>Identifies the player to the leaderboard server: a GUID in its 36-character lowercase form.</summary>
    public string UserId = "";

    /// <summary>Display name.</summary>
    public string Name = "";

    /// <summary>The level number being played (1-based; the game flow sets it).</summary>
    public int Level;

    /// <summary>The player's last known rank on the server's leaderboard.</summary>
    public int Rank;

    /// <summary>The beyond number last computed.</summary>
    public int LastBeyond;

    /// <summary>The player has chosen a name (allowed once).</summary>
    public bool isHadSetName;
}

/// <summary>One leaderboard row as the server sends it.</summary>
public sealed class Item
{
    public string userId = "";
    public int rank;
    public string name = "";
    public int level;
}

/// <summary>The server's reply: the player's rank and the rows to show, in server order.</summary>
public sealed class Ranking
{
    public int userCurRank;
    public List<Item>? list;
}
