using System.Collections;
using System.Numerics;
using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The tower: a pillar and a window of ring platforms, the top rows first, turning for the whole scene. The
/// first platform of the queue is the one under the ball.
/// </summary>
public sealed class LevelController : Behaviour
{
    public const float PLATFORM_ROTATE_VALUE = 3f;
    public const float PLATFORM_POSITION_VALUE = 0.4f;

    /// <summary>
    /// Platforms still flying apart at the fastest pace of play (one smash each 0.02 s of game time, which any
    /// frame rate from 50 on reaches: a fast monitor, an uncapped window; 0.8 s of flight), kept ready beside the
    /// window so the pool does not build new ones in the middle of play.
    /// </summary>
    public const int FlyingPlatforms = 42;

    private static readonly WaitForSeconds TurnWait = new(0.02f);

    public GameObject platformsContainer = null!;
    public GameObject pillarTransform = null!;
    public Pool? platformPool;
    public Level? level;
    public int lastSpawnedPlatformIndex;
    public List<Platform> platformsQueue = new();
    public bool isSetSinScale;

    /// <summary>Caps the pillar so it reaches the top platform whatever the tower's height.</summary>
    public GameObject? pillarCap;

    public Platform? NextPlatform => platformsQueue.Count > 0 ? platformsQueue[0] : null;

    public int PlatformsQueueCount => platformsQueue.Count;

    private int RowCount => level?.levelPlatformsData.Length ?? 0;

    protected override void Start() => StartRoutine(Rotate());

    /// <summary>Takes the pool and the level and sizes the pillar to the tower.</summary>
    public void Init(Pool platformPool, Level level)
    {
        this.platformPool = platformPool;
        this.level = level;
        platformPool.Reserve(FlyingPlatforms);
        int n = level.levelPlatformsData.Length;
        Transform pillar = pillarTransform.Transform;
        pillar.LocalScale = new Vector3(1, n, 1);
        pillar.LocalPosition = new Vector3(0, n - 1, 0);
        if (pillarTransform.GetComponent<MeshRenderer>() is MeshRenderer pr) pr.SetMaterialTiling(1, n);
        if (pillarCap is not null)
        {
            // The cap sits where the pillar's own span ends and keeps a fixed world height.
            pillarCap.Transform.LocalScale = new Vector3(1, 1f / Math.Max(1, n), 1);
            pillarCap.Transform.LocalPosition = new Vector3(0, -0.6f, 0);
        }
    }

    /// <summary>Spawns the first window, top rows first.</summary>
    public void SpawnPlatforms(int count)
    {
        isSetSinScale = UtilsMethod.GetRandomBoolWitWeigth(50);
        int n = RowCount;
        lastSpawnedPlatformIndex = n - 1;
        int spawn = Math.Min(count, n);
        for (int k = 0; k < spawn; k++) SpawnAndInitializePlatform(n - 1 - k);
    }

    /// <summary>Takes one platform from the pool and makes it row <paramref name="index"/>.</summary>
    public void SpawnAndInitializePlatform(int index)
    {
        if (platformPool is null || level is null) return;
        int n = RowCount;
        float f = index / (float)n;
        GameObject? obj = platformPool.GetPooledObject(true);
        if (obj is null)
        {
            Log.Error("No free platform in the pool.");
            return;
        }
        Transform t = obj.Transform;
        t.SetParent(platformsContainer.Transform);
        t.Position = new Vector3(0, index * PLATFORM_POSITION_VALUE, 0);
        t.LocalEulerAngles = new Vector3(0, index * PLATFORM_ROTATE_VALUE, 0);
        obj.SetActive(true);
        obj.Name = NumberText.Of(index);
        if (isSetSinScale)
        {
            float g = (MathF.Sin(index * 0.3f) * 0.1f) + 1;
            t.LocalScale = new Vector3(g, 1, g);
        }
        LevelColorPreset? preset = level.levelColorPreset;
        Color color = preset is null ? Color.White : Color.Lerp(preset.endColor, preset.startColor, f);
        Platform? platform = obj.GetComponent<Platform>();
        if (platform is null)
        {
            Log.Error($"Platform template '{obj.Name}' has no Platform component.");
            return;
        }
        platform.Init(index, level.levelPlatformsData[index].data, color, f, GameController.DefaultPlatformMaterial, GameController.ObstaclePlatformMaterial);
        platformsQueue.Add(platform);
        lastSpawnedPlatformIndex -= 1;
    }

    /// <summary>Destroys the platform under the ball and refills the window from below.</summary>
    public void DestructPlatform(Platform platform)
    {
        platform.DestructObject();
        if (platformsQueue.Count > 0) platformsQueue.RemoveAt(0);
        if (lastSpawnedPlatformIndex >= 0) SpawnAndInitializePlatform(lastSpawnedPlatformIndex);
    }

    /// <summary>Turns the tower 3 degrees after every 0.02 s of game time, tested once per frame.</summary>
    public IEnumerator Rotate()
    {
        while (true)
        {
            yield return TurnWait;
            platformsContainer.Transform.RotateY(PLATFORM_ROTATE_VALUE);
        }
    }
}
