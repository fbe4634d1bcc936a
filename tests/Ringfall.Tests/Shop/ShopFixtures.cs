using System.Numerics;

using Ringfall.Engine;
using Ringfall.Tests.Game;

namespace Ringfall.Tests.Shop;

/// <summary>An ad display with single-slot reward and skip events, driven by the test.</summary>
internal sealed class FakeAdDisplay : IShopAdDisplay
{
    private Action? _complete;
    private Action? _skip;

    public bool Available { get; set; } = true;
    public List<string> Shown { get; } = new();
    public int BannerClosed { get; private set; }
    public int BannerShown { get; private set; }
    public bool HasCompletionSubscriber => _complete is not null;
    public bool HasSkipSubscriber => _skip is not null;

    public bool CanShowWeightRewardAD() => Available;

    public bool ShowWeightRewardAD(string placement)
    {
        if (!Available) return false;
        Shown.Add(placement);
        return true;
    }

    // Single slots: a new subscriber replaces the old one, removing any handler empties the slot.
    public event Action CompleteRewardedAdToEarnReward
    {
        add => _complete = value;
        remove => _complete = null;
    }

    public event Action SkipRewardedAd
    {
        add => _skip = value;
        remove => _skip = null;
    }

    /// <summary>The video was watched to the end: the subscriber runs, then the slot is emptied.</summary>
    public void Complete()
    {
        Action? a = _complete;
        a?.Invoke();
        _complete = null;
    }

    public void Skip()
    {
        Action? a = _skip;
        a?.Invoke();
        _skip = null;
    }

    public void CloseBanner() => BannerClosed++;

    public void ShowBanner() => BannerShown++;
}

/// <summary>Keeps every analytics event in memory.</summary>
internal sealed class RecordingSink : IAnalyticsSink
{
    public List<(string Event, string? Label, Dictionary<string, object> Values)> Events { get; } = new();

    public void Write(string service, string eventName, string? label = null, IReadOnlyList<KeyValuePair<string, object>>? values = null) =>
        Events.Add((eventName, label, values?.ToDictionary(static v => v.Key, static v => v.Value) ?? new()));

    public List<(string Item, int Source, double Price)> Bonuses =>
        Events.Where(static e => e.Event == "bonus").Select(static e => ((string)e.Values["item"], (int)e.Values["source"], (double)e.Values["price"])).ToList();

    public List<string> ModelUses => Events.Where(static e => e.Event == PlayerCfg.ModelUseEvent).Select(static e => e.Label!).ToList();
}

/// <summary>Catalogue entries for tests.</summary>
internal static class Catalogue
{
    public static ModelCfg Free(PlayerName id, int weight = 0) => new() { PlayerId = id, IsFree = true, RandomGetWeight = weight, Des = id.ToString() };

    public static ModelCfg Entry(PlayerName id, int level = 0, int login = 0, int video = 0, int weight = 0, int combo = 0, string? des = null) =>
        new() { PlayerId = id, Level = level, LoginTimes = login, ContinueTimes = video, RandomGetWeight = weight, ComboGet = combo, Des = des ?? id.ToString() };

    public static (string Path, string Text)[] Resource(params ModelCfg[] entries) =>
        [("Cfg/ModelCfg.json", SerializationHelper.ToJson(entries.ToList()))];
}

/// <summary>
/// A headless host for the shop with a fake clock, analytics kept in memory and the game's surroundings (ad
/// display, login days, best score, level) set by the test. The catalogue is the shipped one unless given.
/// </summary>
internal sealed class ShopHost : HostFixture, IShopSurroundings
{
    private GameObject? _canvas;
    private FakeAdDisplay? _ads;

    public ShopHost(ModelCfg[]? catalogue = null, DateTimeOffset? start = null)
        // Without a catalogue of its own the host reads the shipped resources beside the test assembly.
        : base(TestHost.Defaults with { Resources = catalogue is null ? null : Catalogue.Resource(catalogue), Start = start ?? TestHost.DefaultStart })
    {
        Analytics.UseSink(Sink);
        Analytics.Start("test-key", "Android", debugLog: false);
        Host.Services.Register<IShopSurroundings>(this, owned: false);
    }

    public RecordingSink Sink { get; } = new();

    /// <summary>The ad display the shops see; none (the run's own, which a shop test never builds) while null.</summary>
    public FakeAdDisplay? Ads
    {
        get => _ads;
        set
        {
            _ads = value;
            if (value is null) Host.Services.Remove<IShopAdDisplay>();
            else Host.Services.Register<IShopAdDisplay>(value, owned: false);
        }
    }

    public int LoginDays { get; set; } = 1;
    public int BestScore { get; set; }
    public int LevelIndex { get; set; }

    int IShopSurroundings.CurrentLevelIndex => LevelIndex;

    void IShopSurroundings.ShowTips(string text) => DialogTips.Instance.ShowTips(text);

    public PlayerCfg Cfg => PlayerCfg.Instance;
    public UserModelData Record => PlayerCfg.Instance.UserModelHad;

    /// <summary>The stored text of the ownership record (no user prefix: no application controller).</summary>
    public string StoredRecord => Host.Prefs.GetString(PlayerCfg.RecordKey, "");

    public GameObject Canvas => _canvas ??= UiBuilder.Canvas(Host, "Canvas", 0);

    /// <summary>Steps whole frames until about <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60));
}

/// <summary>The game scene as the game builds it, on a fake clock.</summary>
internal sealed class ShopGameWorld : HostFixture
{
    private ShopGameWorld() : base(new HostFixtureOptions { Seed = 5, Start = new DateTimeOffset(2024, 5, 1, 9, 0, 0, TimeSpan.Zero) })
    {
    }

    public PlayerController Player => PlayerController.instance!;
    public UIController Ui => Host.Objects.FindObjectOfType<UIController>(includeInactive: true)!;
    public GameObject ShopPanel => Ui.ModelShopPanel!;

    public static ShopGameWorld Start(Action<Host>? before = null)
    {
        ShopGameWorld w = new();
        Host host = w.Host;
        before?.Invoke(host);
        LevelDatabase db = Game.Levels.Database([1], Game.Levels.Repeat(0, "0", 40));
        GameAssets.Create(host, db, db);
        db.Init();
        host.Scenes.Register(GameScenes.GameScene, GameSceneBuilder.Build);
        host.Scenes.LoadNow(GameScenes.GameScene);
        w.Step();
        return w;
    }
}
