using System.Globalization;
using System.Text.Json;

using Ringfall;
using Ringfall.Engine;

using Velmora.Net;

namespace Velmora;

/// <summary>
/// The game's own leaderboard: sends the profile's id, level and name to the maker's server, keeps the reply in
/// memory and as the file RankingData.json, takes the player's rank from it and works out the beyond number.
/// While a leaderboard is loaded the server is asked at most every 10 seconds; any failure falls back, once a
/// run, to the stored copy.
/// </summary>
public sealed class RankingData : Singleton<RankingData>
{
    public const string ownRankDataFileName = "RankingData";
    public const string LeaderboardPath = "/API/app/leaderboard";
    public const int refreshFrequencySecond = 10;
    public const float MaxLevel = 1000;
    public const string RefreshSpan = Const.PrefKeys.TimeSpanRecordKey.RankListFrequencyTime;

    /// <summary>Longest reply (and stored copy) read, in characters: 50 rows take a few kilobytes.</summary>
    public const int MaxReplyLength = 1 << 20;

    /// <summary>Most rows kept from a reply; the server sends 50.</summary>
    public const int MaxRows = 200;

    /// <summary>Most of a reply's text written to the log.</summary>
    public const int MaxLoggedLength = 2048;

    // Whether the stored copy has been read in this run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public bool isHadLoadLoc;
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    private readonly UserData _user;
    private readonly TimeSpanManager _spans;
    private readonly ApplicationInfo _app;
    private readonly RandomSource _rng;
    private readonly Log _log;
    private List<Action?>? _waiting;

    /// <summary>The current leaderboard; none until loaded.</summary>
    public Ranking? rankData;

    /// <summary>Whether the stored copy has been read in this run.</summary>
    public static bool isHadLoadLoc
    {
        get => Run.Value.isHadLoadLoc;
        set => Run.Value.isHadLoadLoc = value;
    }

    /// <summary>The leaderboard address on this run's server, or null when the run is offline.</summary>
    public static string? url => MakerServer.Url(LeaderboardPath);

    /// <summary>The leaderboard of the current run, for the current run's profile.</summary>
    public RankingData() : this(UserData.Instance, TimeSpanManager.Instance, Host.Current.App, Host.Current.Rng, Host.CurrentLog)
    {
    }

    public RankingData(UserData user, TimeSpanManager spans, ApplicationInfo app, RandomSource rng, Log log)
    {
        _user = user;
        _spans = spans;
        _app = app;
        _rng = rng;
        _log = log;
    }

    /// <summary>Whether a request is on its way.</summary>
    public bool IsLoading => _waiting is not null;

    /// <summary>
    /// The leaderboard when loaded. Otherwise starts a load without a callback and answers what that load had
    /// at once (the stored copy when the server cannot be asked), else none.
    /// </summary>
    public Ranking? Ranking
    {
        get
        {
            if (rankData is not null) return rankData;
            Load(null);
            _log.Error("Ranking data is wait to load");
            return rankData;
        }
    }

    /// <summary>
    /// Asks the server for the leaderboard. True when a request is on its way (a new one, or the one already
    /// in flight); then <paramref name="onFinish"/> runs once when it is done. False when nothing was sent: the
    /// leaderboard is fresh, or the server cannot be asked (offline; the stored copy is read instead).
    /// </summary>
    public bool Load(Action? onFinish)
    {
        if (_waiting is not null)
        {
            // One request at a time: a second caller waits for the answer already coming.
            _waiting.Add(onFinish);
            return true;
        }
        if (rankData is not null)
        {
            if (!_spans.CheckTimeOverOrNull(RefreshSpan)) return false;
            _log.Info("到达更新时间，更新Ranking配置");
        }
        string? address = url;
        if (address is null || !_app.InternetReachable)
        {
            LoadForLoc();
            return false;
        }
        UserInfo me = _user.SelfData;
        Dictionary<string, string> form = new()
        {
            ["UserId"] = me.UserId,
            ["Level"] = me.Level.ToString(CultureInfo.InvariantCulture),
            ["Name"] = me.Name,
            ["AppPackage"] = AppInfo.Instance?.BUNDLE_ID ?? "",
        };
        _waiting = [onFinish];
        // What is stored serves while the answer is on its way (and after it, should it not come).
        if (rankData is null && File.Exists(JsonFileManager.GetJsonPath(_app.PersistentDataPath, ownRankDataFileName))) LoadForLoc();
        C_WebRequest.Instance.PostJson(address, form, OnReply, OnFail, MaxReplyLength);
        return true;
    }

    private void OnReply(string? text)
    {
        try
        {
            Take(text);
        }
        finally
        {
            Finish();
        }
    }

    private void OnFail()
    {
        try
        {
            LoadForLoc();
        }
        finally
        {
            Finish();
        }
    }

    private void Take(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            _log.Error("Ranking ' text is null");
            LoadForLoc();
            return;
        }
        if (text.Length > MaxReplyLength)
        {
            _log.Error($"Ranking reply of {text.Length} characters is larger than {MaxReplyLength}; it is not read.");
            LoadForLoc();
            return;
        }
        _log.Info(text.Length <= MaxLoggedLength ? text : string.Concat(text.AsSpan(0, MaxLoggedLength), "…"));
        Ranking? reply;
        try
        {
            reply = JsonFileManager.FromJson<Ranking>(text);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            _log.Error(e.ToString());
            return;
        }
        if (reply?.list is null)
        {
            _log.Error("Ranking is FromJson (net) get null or error");
            LoadForLoc();
            return;
        }
        int rows = reply.list.Count;
        Ranking cleaned = Clean(reply, out bool dropped);
        if (rows > 0 && cleaned.list!.Count == 0)
        {
            // Nothing of it can be shown: what the game had (or has stored) serves instead.
            _log.Error("Ranking reply has no row that can be shown; it is not used.");
            LoadForLoc();
            return;
        }
        rankData = cleaned;
        // Only a reply that read whole replaces the stored copy: a bad one must not erase the last good one.
        if (dropped) _log.Warn($"Ranking reply is not stored: some of it did not pass the checks; {ownRankDataFileName}.json keeps the last good reply.");
        else JsonFileManager.SaveJson(_app.PersistentDataPath, ownRankDataFileName, text);
        UserInfo me = _user.SelfData;
        foreach (Item row in reply.list)
        {
            if (string.Compare(row.userId, me.UserId, StringComparison.CurrentCulture) != 0) continue;
            reply.userCurRank = row.rank;
            _user.SetUserRank(row.rank);
            break;
        }
        me.Rank = reply.userCurRank;
        me.LastBeyond = GeFaketBeyongNumber();
        _spans.AddRecordTime(RefreshSpan, 0, 0, refreshFrequencySecond);
        _log.Info("Ranking is update !!!");
    }

    private void Finish()
    {
        List<Action?>? waiting = _waiting;
        _waiting = null;
        if (waiting is null) return;
        foreach (Action? callback in waiting) callback?.Invoke();
    }

    /// <summary>Reads the stored copy once a run; a copy that does not read leaves the leaderboard as it is.</summary>
    public void LoadForLoc()
    {
        if (isHadLoadLoc) return;
        isHadLoadLoc = true;
        string folder = _app.PersistentDataPath;
        string path = JsonFileManager.GetJsonPath(folder, ownRankDataFileName);
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length > MaxReplyLength * 4L)
            {
                _log.Error($"Stored leaderboard {path} is larger than a reply can be; it is not read.");
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Stored leaderboard {path} cannot be read: {e.Message}");
            return;
        }
        Ranking? stored = JsonFileManager.GetObjectListForJsonName<Ranking>(folder, ownRankDataFileName);
        if (stored?.list is not null) rankData = Clean(stored, out _);
        else if (stored is not null) _log.Error($"Stored leaderboard {path} has no list; it is not used.");
    }

    /// <summary>
    /// Keeps the rows that can be shown: no missing rows, ranks from 1, levels from 0, at most
    /// <see cref="MaxRows"/>; names made safe to draw. <paramref name="dropped"/> tells whether the checks left
    /// anything out or corrected the player's rank (the cap on rows is no check: a long board is no fault).
    /// </summary>
    private Ranking Clean(Ranking reply, out bool dropped)
    {
        List<Item> rows = reply.list!;
        int before = rows.Count;
        rows.RemoveAll(static r => r is null || r.rank < 1 || r.level < 0);
        int failed = before - rows.Count;
        if (rows.Count > MaxRows) rows.RemoveRange(MaxRows, rows.Count - MaxRows);
        if (rows.Count != before) _log.Warn($"Leaderboard: {before - rows.Count} of {before} rows left out (missing, absurd or beyond {MaxRows}).");
        dropped = failed > 0 || reply.userCurRank < 0;
        foreach (Item row in rows)
        {
            row.userId ??= "";
            row.name = RankingNames.ForDisplay(row.name);
        }
        if (reply.userCurRank < 0) reply.userCurRank = 0;
        return reply;
    }

    /// <summary>The beyond number from the profile's level and rank and the last refresh point.</summary>
    public int GeFaketBeyongNumber()
    {
        UserInfo me = _user.SelfData;
        return BeyondNumber(me.Level, me.Rank, UserData.Lastlevel, UserData.LastRank, _rng, _log);
    }

    /// <summary>
    /// How many players were passed, made up from the levels gained (dL) and the places gained (dR): 0 without a
    /// new level or with a worse rank; in the top 20 a random count from dR to 2·dR; below it dR scaled by a
    /// random factor from 1 to e^a, with a = 1.2 − L/1000 (or random 0.1 to 0.4 from level 1000).
    /// </summary>
    public static int BeyondNumber(int level, int rank, int lastLevel, int lastRank, RandomSource rng, Log log)
    {
        long dL = (long)level - lastLevel;
        long dR = (long)lastRank - rank;
        log.Info("chg " + dL.ToString(CultureInfo.InvariantCulture) + " - " + dR.ToString(CultureInfo.InvariantCulture));
        if (dL < 1 || dR < 0) return 0;
        // Every rank is 32-bit, so dR fits; halved so 2·dR does too.
        int places = (int)Math.Min(dR, int.MaxValue / 2);
        if (rank <= 20) return places == 0 ? 0 : rng.Range(places, 2 * places);
        float a = level >= MaxLevel ? rng.Range(0.1f, 0.4f) : 1.2f - (level / 1000f);
        float m = MathF.Exp(a);
        if (m >= 1) m = rng.Range(1f, m);
        double passed = Math.Floor(m * (float)places);
        return passed < 0 ? 0 : (int)Math.Min(passed, int.MaxValue);
    }
}
