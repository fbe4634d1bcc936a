/*
 * Links each level to its platform type and colours. Init resolves every level's type from its
 * index, and LevelPrefetch runs it right after reading a database. GetLevel then attaches a colour
 * preset as a level is fetched, so Init has to come first for the returned level to carry its
 * type.
 */
using Ringfall.Engine;
namespace Ringfall;
public interface IInitialized { void Init(); }
public sealed class LevelBytes { public byte[] data = []; }
public sealed class LevelColorPreset { public Color startColor = Color.White, endColor = Color.White, cameraStartColor = Color.White, cameraEndColor = Color.White; }
public sealed class LevelPlatformType { public string name = ""; public int elementsAmount; public string look = "Classic"; public Prefab? templateObject; }
public sealed class Level { public int levelPlatformTypeID; public LevelBytes[] levelPlatformsData = []; public LevelPlatformType? levelPlatformType; public LevelColorPreset? levelColorPreset; }
public sealed class LevelDatabase : IInitialized
{
    public static bool TestClipMode;
    public Level[] levels = [];
    public LevelPlatformType[] levelPlatformTypes = [];
    public LevelColorPreset[] levelColorPresets = [];
    /// <summary>
    /// An index outside levelPlatformTypes throws here; in LevelPrefetch that makes the whole read
    /// count as failed.
    /// </summary>
    public void Init() { foreach (Level l in levels) l.levelPlatformType = levelPlatformTypes[l.levelPlatformTypeID]; }
    /// <summary>
    /// The preset is written into the stored Level, not a copy; an empty preset array throws.
    /// </summary>
    public Level GetLevel(int id) { Level l = levels[id]; l.levelColorPreset = levelColorPresets[0]; return l; }
    public LevelPlatformType? GetRandomType(int n) => null;
    public List<LevelBytes[]> GetSameElementsClip(int n, List<int> l, int c) => new();
    public static LevelDatabase LoadFromResources(Host host, string path, Func<LevelPlatformType, Prefab?>? f = null) => new();
}
public sealed class RandomClipManager : Velmora.Singleton<RandomClipManager> { public List<int> GetRandomInsertCount(int n, out int c) { c = 0; return new() { 5, 15 }; } }
public static class LevelClips { public static void ReplaceRows(LevelBytes[] rows, List<LevelBytes[]> clips) { } }
