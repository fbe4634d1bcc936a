using System.Reflection;
using System.Text.Json;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The game's identity in the stores and on social sites: names, ids, links, the support address, the ids of
/// the outside services and the version code sent to the ad server. The values come from the shipped resource
/// <see cref="IdentityResource"/> when the record is created (scene code may still set fields before it
/// starts); when it starts, each link prefix is completed once with its id. One record serves the whole run.
/// </summary>
public sealed class AppInfo : Behaviour
{
    /// <summary>Resource with the game's identity: an object whose members are the field names below.</summary>
    public const string IdentityResource = "Cfg/AppIdentity";

    public string APP_NAME = "[YOUR_APP_NAME]";
    public string APPSTORE_ID = "[YOUR_APPSTORE_ID";
    public string BUNDLE_ID = "[YOUR_BUNDLE_ID]";
    public string APPSTORE_LINK = "https://apps.apple.com/app/id";
    public string PLAYSTORE_LINK = "https://play.google.com/store/apps/details?id=";
    public string PLAYSTORE_MORE_GAME_LINK = "https://play.google.com/store/apps/details?id=";
    public string APPSTORE_SHARE_LINK = "https://apps.apple.com/app/id";
    public string PLAYSTORE_SHARE_LINK = "https://play.google.com/store/apps/details?id=";
    public string APPSTORE_HOMEPAGE = "[YOUR_APPSTORE_PUBLISHER_LINK]";
    public string PLAYSTORE_HOMEPAGE = "[YOUR_GOOGLEPLAY_PUBLISHER_NAME]";
    public string FACEBOOK_ID = "[YOUR_FACEBOOK_PAGE_ID]";
    public string TWITTER_NAME = "[YOUR_TWITTER_PAGE_NAME]";
    public string SUPPORT_EMAIL = "[YOUR_SUPPORT_EMAIL]";
    public string FACEBOOK_LINK = "https://www.facebook.com/";
    public string TWITTER_LINK = "https://x.com/";
    public string? BuglyID;
    public string? UmengID;
    public string BundelVersionCode = "";

    private static readonly Dictionary<string, FieldInfo> Fields = typeof(AppInfo)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(static f => f.FieldType == typeof(string))
        .ToDictionary(static f => f.Name, StringComparer.Ordinal);

    private bool _linksCompleted;

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public AppInfo? Instance;
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    /// <summary>The live record, or null before the start-up scene made one.</summary>
    public static AppInfo? Instance
    {
        get => Run.Value.Instance;
        private set => Run.Value.Instance = value;
    }

    protected override void Awake()
    {
        if (Instance is not null && Instance != this && Instance.Alive)
        {
            // The first record stays; its links are already completed.
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        LoadIdentity();
    }

    protected override void Start()
    {
        if (Instance != this || _linksCompleted) return;
        _linksCompleted = true;
        APPSTORE_LINK += APPSTORE_ID;
        PLAYSTORE_LINK += BUNDLE_ID;
        APPSTORE_SHARE_LINK += APPSTORE_ID;
        PLAYSTORE_SHARE_LINK += BUNDLE_ID;
        FACEBOOK_LINK += FACEBOOK_ID;
        TWITTER_LINK += TWITTER_NAME;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Fills the fields from the identity resource; missing members keep their defaults.</summary>
    private void LoadIdentity()
    {
        TextAsset? asset = Host.Resources.Load<TextAsset>(IdentityResource);
        if (asset is null)
        {
            Host.Log.Error($"App identity {IdentityResource} not found; the placeholder identity is used.");
            return;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(asset.Text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the identity is not a JSON object");
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (!Fields.TryGetValue(p.Name, out FieldInfo? field))
                {
                    Host.Log.Warn($"App identity {IdentityResource}: unknown member \"{p.Name}\" ignored.");
                    continue;
                }
                if (p.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                {
                    Host.Log.Warn($"App identity {IdentityResource}: \"{p.Name}\" must be text; ignored.");
                    continue;
                }
                string? value = p.Value.GetString();
                // Only the outside-service ids may be absent; every other field stays text.
                if (value is null && field.Name is not (nameof(BuglyID) or nameof(UmengID))) value = "";
                field.SetValue(this, value);
            }
        }
        catch (JsonException e)
        {
            Host.Log.Error($"App identity {IdentityResource} is not valid JSON ({e.Message}); the placeholder identity is used.");
        }
    }
}
