using System.Text.Json.Serialization;

namespace Ringfall;

/// <summary>
/// One model of the catalogue with the rules that win it. A rule field of 0 means that rule does not apply.
/// Field order is the order of the shipped JSON.
/// </summary>
public sealed class ModelCfg
{
    /// <summary>The model.</summary>
    public PlayerName PlayerId;

    /// <summary>Won by winning a level whose zero-based index is at least this.</summary>
    public int Level;

    /// <summary>Won when the total login days reach this.</summary>
    public int LoginTimes;

    /// <summary>Hours of use per watched video; the draw screen shows revives against it as progress.</summary>
    public int ContinueTimes;

    /// <summary>Joins the random-draw pool once the draw count reaches this (0: always).</summary>
    public int RandomGetWeight;

    /// <summary>Won when the best score reaches this.</summary>
    public int ComboGet;

    /// <summary>Usable without being owned.</summary>
    public bool IsFree;

    /// <summary>Description in the shops; may hold {0} (progress) and {1} (target).</summary>
    public string Des = "";

    /// <summary>Whether a watched video unlocks the model for a while.</summary>
    [JsonIgnore]
    public bool IsVideoModel => ContinueTimes != 0;
}
