using System.Collections;
using System.Numerics;
using Ringfall.Engine;

namespace Ringfall;

/// <summary>The contact splash: each touch-down of the bouncing model paints a splash on the platform below.</summary>
public sealed class PlayerHitParticle : Behaviour
{
    public PlayerController? playerController;
    public LevelController? levelController;
    public Transform? playerPosition;
    public ProjectData projectData = new();
    public Prefab? splashTemplate;
    public Vector3 particleOffset = new(0, -0.36f, 0);
    public PoolComponent<ParticleSystem>? hitParticlePool;

    protected override void Awake()
    {
        hitParticlePool = new PoolComponent<ParticleSystem>("HitParticle", splashTemplate, 5, true, null);
    }

    protected override void OnEnable()
    {
        GameController? gc = GameController.Instacne;
        if (gc is not null)
        {
            playerController = gc.playerController;
            levelController = gc.levelController;
            playerPosition = gc.playerController.playerTransformBase.Transform;
        }
        if (playerController is not null) playerController.onPlayerDestructPlatform += OnPlayerDestructPlatform;
    }

    protected override void OnDisable()
    {
        if (playerController is not null) playerController.onPlayerDestructPlatform -= OnPlayerDestructPlatform;
    }

    /// <summary>The splashes sit on platforms that are gone or going: take them all back.</summary>
    public void OnPlayerDestructPlatform(Platform platform)
    {
        if (hitParticlePool is null) return;
        foreach (GameObject o in hitParticlePool.pooledObjects) o.SetActive(false);
    }

    /// <summary>One touch-down: a splash on the platform under the ball, the contact sound and a light haptic.</summary>
    public void OnHit()
    {
        ParticleSystem? splash = hitParticlePool?.GetPooledComponent(true);
        if (splash is not null && playerPosition is not null)
        {
            splash.GameObject.SetActive(true);
            splash.Transform.SetParent(levelController?.NextPlatform?.Transform);
            splash.Transform.Position = playerPosition.Position + particleOffset;
            splash.Play();
        }
        Host.Audio.PlaySound(projectData.playerHitAudioClip, 0.5f, 1);
        VibrationController.Impact(HapticTypes.LightImpact);
    }
}

/// <summary>Hands a splash back to its pool once its particles have died out.</summary>
public sealed class ParticleDisabler : Behaviour, IReusableCopy
{
    private static readonly WaitForSeconds CheckDelay = new(0.1f);

    public ParticleSystem? ps;

    protected override void OnEnable()
    {
        ps = GameObject.GetComponent<ParticleSystem>();
        StartRoutine(CheckIfAlive());
    }

    /// <summary>A kept splash starts its next scene as a new one: no particles, not playing.</summary>
    public void ResetAsNew() => GameObject.GetComponent<ParticleSystem>()?.ResetAsNew();

    private IEnumerator CheckIfAlive()
    {
        while (ps is not null && ps.Alive)
        {
            yield return CheckDelay;
            if (!ps.IsAlive(true))
            {
                GameObject.SetActive(false);
                yield break;
            }
        }
    }
}
