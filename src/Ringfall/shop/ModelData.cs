namespace Ringfall;

/// <summary>One ownership entry of the stored record.</summary>
public sealed class ModelData
{
    public PlayerName PlayerId;

    /// <summary>Owned.</summary>
    public bool isGot;

    /// <summary>Kept for the stored format; always 0.</summary>
    public int diff;

    public ModelData()
    {
    }

    public ModelData(PlayerName id, bool isGot)
    {
        PlayerId = id;
        this.isGot = isGot;
    }
}

/// <summary>
/// The player's models: the current one and the ownership entries. The list may name a model more than once
/// (the random draw appends without looking); lookups use the first entry of a model.
/// </summary>
public sealed class UserModelData
{
    /// <summary>The current model.</summary>
    public PlayerName curUse;

    public List<ModelData> ModelList = new();

    /// <summary>The entries whose owned flag equals <paramref name="isCanUse"/>, in list order.</summary>
    public List<ModelData> GetAllUse(bool isCanUse) => ModelList.FindAll(m => m.isGot == isCanUse);

    /// <summary>The first entry of a model, owned or not; null when the list has none.</summary>
    public ModelData? Find(PlayerName id) => ModelList.Find(m => m.PlayerId == id);

    /// <summary>Whether the list holds an owned entry for the model.</summary>
    public bool Owns(PlayerName id) => ModelList.Exists(m => m.PlayerId == id && m.isGot);
}
