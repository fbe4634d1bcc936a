namespace Ringfall;

/// <summary>A data asset that builds its lookup tables once at start-up, before the first game scene.</summary>
public interface IInitialized
{
    void Init();
}
