namespace Ringfall.Engine;

/// <summary>Scenes built in code, loaded by number between frames.</summary>
public sealed class SceneManager
{
    private readonly Host _host;
    private readonly Dictionary<int, Action<Host>> _builders = new();
    private int? _pending;

    internal SceneManager(Host host) => _host = host;

    public int ActiveScene { get; private set; } = -1;
    public int Generation { get; private set; }
    public int LoadCount { get; private set; }
    public bool IsLoadPending => _pending is not null;

    /// <summary>Raised after a scene has been built, with its number.</summary>
    public event Action<int>? Loaded;

    /// <summary>
    /// Raised before the objects of the scene being left are destroyed, with that scene's number (−1 before the
    /// first load), so what is worth keeping can be taken out of it.
    /// </summary>
    public event Action<int>? Unloading;

    public void Register(int index, Action<Host> builder) => _builders[index] = builder;


    /// <summary>Loads the scene before the next frame: every object not kept across loads is destroyed, then the builder runs.</summary>
    public void Load(int index)
    {
        if (!_builders.ContainsKey(index))
        {
            _host.Log.Error($"Scene {index} is not registered.");
            return;
        }
        _pending = index;
    }

    /// <summary>Loads at once; for start-up and tests outside the frame loop.</summary>
    public void LoadNow(int index)
    {
        _pending = index;
        RunPendingLoad();
    }

    internal void RunPendingLoad()
    {
        if (_pending is not int index) return;
        _pending = null;
        try
        {
            Unloading?.Invoke(ActiveScene);
        }
        catch (Exception e)
        {
            _host.ReportComponentException(e, $"unloading handler of scene {ActiveScene}");
        }
        _host.Objects.DestroySceneObjects();
        Generation++;
        ActiveScene = index;
        LoadCount++;
        // A fault in the game's scene code is reported like any other callback; the frame loop goes on.
        try
        {
            _builders[index](_host);
        }
        catch (Exception e)
        {
            _host.ReportComponentException(e, $"builder of scene {index}");
        }
        try
        {
            Loaded?.Invoke(index);
        }
        catch (Exception e)
        {
            _host.ReportComponentException(e, $"loaded handler of scene {index}");
        }
    }
}
