using Ringfall.Engine;

namespace Ringfall;

/// <summary>The shape and segment count of a platform; types with the same name count as one.</summary>
public sealed class LevelPlatformType
{
    public const string Classic = "Classic";
    public const string Gapped = "Gapped";
    public const string Beveled = "Beveled";

    /// <summary>The looks the platform builder knows how to make.</summary>
    public static readonly IReadOnlyList<string> Looks = [Classic, Gapped, Beveled];

    public static bool IsKnownLook(string? look) => look is Classic or Gapped or Beveled;

    public string name = "";

    /// <summary>Number of segments of one platform of this type.</summary>
    public int elementsAmount;

    /// <summary>Shape of the platform: one of <see cref="Looks"/>.</summary>
    public string look = Classic;

    /// <summary>What the pool copies to make platforms of this type; resolved at load time, never stored.</summary>
    public Prefab? templateObject;

    public override string ToString() => $"{name} ({elementsAmount} x {look})";
}
