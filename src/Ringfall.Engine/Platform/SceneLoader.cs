using System.Collections;

namespace Ringfall.Engine;

/// <summary>
/// Loads scenes by number behind a short fade. It survives scene loads and, when created, loads the scene set
/// on it as the first one.
/// </summary>
public sealed class SceneLoader : Behaviour
{
    public const float FadeSeconds = 0.25f;

    private Routine? _routine;

    private static readonly HostLocal<SceneLoader?> Loader = new(static () => null);

    /// <summary>The loader of the current host's run, if one was made.</summary>
    public static SceneLoader? Instance
    {
        get => Loader.HasValue ? Loader.Value : null;
        private set => Loader.Value = value;
    }

    /// <summary>Scene loaded when the loader is created; −1 loads nothing.</summary>
    public int FirstScene { get; set; } = -1;

    public bool IsLoading => _routine is { IsDone: false };

    protected internal override void Awake()
    {
        if (Instance is not null && Instance != this && Instance.Alive)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        if (FirstScene >= 0) Host.Scenes.Load(FirstScene);
    }

    protected internal override void Start()
    {
        // FirstScene may be set right after the component is added; honour it once.
        if (FirstScene >= 0 && Host.Scenes.ActiveScene != FirstScene && !Host.Scenes.IsLoadPending) Host.Scenes.Load(FirstScene);
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Fades out, loads the scene, fades back in; a second request while loading is ignored.</summary>
    public void LoadScene(int index, bool fade = true)
    {
        if (IsLoading) return;
        if (!fade)
        {
            Host.Scenes.Load(index);
            return;
        }
        _routine = StartRoutine(FadeAndLoad(index));
    }

    private IEnumerator FadeAndLoad(int index)
    {
        EffectsWorld fx = Host.Effects;
        for (float t = 0; t < FadeSeconds; t += Host.Time.UnscaledDeltaTime)
        {
            fx.FadeAlpha = t / FadeSeconds;
            yield return null;
        }
        fx.FadeAlpha = 1;
        Host.Scenes.Load(index);
        yield return null;
        for (float t = 0; t < FadeSeconds; t += Host.Time.UnscaledDeltaTime)
        {
            fx.FadeAlpha = 1 - (t / FadeSeconds);
            yield return null;
        }
        fx.FadeAlpha = 0;
    }
}
