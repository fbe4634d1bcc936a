namespace Ringfall.Tests;

public enum Tint { Plain = 0, Silver = 1, Gold = 2 }

/// <summary>A stored record with the kinds of members the game's records use.</summary>
public class SampleRecord
{
    public string PlayerId = "";

    /// <summary>Declared among the fields, written after them.</summary>
    public int Doubled => level * 2;

    public bool isGot;
    public int level = 7;
    public Tint tint;
    public List<int> scores = new();
    public string? note;

    private readonly int hidden = 5;

    public int Hidden => hidden;
}

public class Row
{
    public string name = "";
    public int rank;
}
