using System.Globalization;
using System.Text.Json;

using Ringfall;
using Ringfall.Engine;

namespace Velmora;

/// <summary>
/// The player's profile on the game's own leaderboard: read (or made) on first use, kept for the run, and stored
/// enciphered under <see cref="Const.PrefKeys.UserData"/> after every change. A stored profile that does not
/// read is kept aside first, and the new one keeps the old id when that still reads, so the player keeps their place.
/// </summary>
public sealed class UserData : Singleton<UserData>
{
    public const string Key = Const.PrefKeys.UserData;

    /// <summary>What follows the profile's key in the key of a damaged profile kept aside.</summary>
    public const string AsideMarker = ".damaged-";

    // The refresh-point values of one game run: they live in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public int LastRank;
        public int Lastlevel;
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    private readonly Prefs _prefs;
    private readonly Log _log;
    private readonly TimeProvider _clock;

    /// <summary>The profile in memory; none until first read.</summary>
    public UserInfo? self;

    /// <summary>The profile's rank at the last refresh point.</summary>
    public static int LastRank
    {
        get => Run.Value.LastRank;
        set => Run.Value.LastRank = value;
    }

    /// <summary>The profile's level at the last refresh point.</summary>
    public static int Lastlevel
    {
        get => Run.Value.Lastlevel;
        set => Run.Value.Lastlevel = value;
    }

    /// <summary>The profile of the current run's stored settings.</summary>
    public UserData() : this(Host.Current.Prefs, Host.CurrentLog, Host.Current.Time.Clock)
    {
    }

    /// <summary>A profile kept in <paramref name="prefs"/>.</summary>
    public UserData(Prefs prefs, Log log, TimeProvider clock)
    {
        _prefs = prefs;
        _log = log;
        _clock = clock;
    }

    /// <summary>The profile, read or made on first use; the first read is a refresh point.</summary>
    public UserInfo SelfData
    {
        get
        {
            if (self is not null) return self;
            self = ReadStored(out bool store);
            if (self is null) SetUserData();
            else if (store) Save();
            RefreshLastValue();
            return self!;
        }
    }

    /// <summary>Makes the profile when there is none, and stores it.</summary>
    public void SetUserData()
    {
        self ??= NewProfile(null);
        Save();
    }

    /// <summary>Sets the level being played (the level index + 1) and stores the profile.</summary>
    public void SetUserLv(int lv)
    {
        int level = Math.Max(0, lv);
        // Every attempt sets it; an attempt at the same level would store the same enciphered profile again.
        if (SelfData.Level == level) return;
        SelfData.Level = level;
        Save();
    }

    /// <summary>Sets the chosen name, marks it chosen and stores the profile.</summary>
    public void SetUserName(string name)
    {
        UserInfo info = SelfData;
        info.Name = name ?? "";
        info.isHadSetName = true;
        Save();
    }

    /// <summary>Sets the rank the server reported and stores the profile.</summary>
    public void SetUserRank(int rank)
    {
        SelfData.Rank = Math.Max(0, rank);
        Save();
    }

    /// <summary>Makes the current level and rank the base of the next beyond number.</summary>
    public void RefreshLastValue()
    {
        if (self is null) return;
        LastRank = self.Rank;
        Lastlevel = self.Level;
    }

    /// <summary>Stores the profile as it is in memory (the ranking data changes it in place).</summary>
    public void Save()
    {
        if (self is not null) LocalData.SaveData(_prefs, Key, self, true);
    }

    /// <summary>A new profile: a random id, and "Player " with the id's first four characters as its name.</summary>
    public static UserInfo NewProfile(string? keepId)
    {
        string id = keepId ?? Guid.NewGuid().ToString("D");
        return new UserInfo { UserId = id, Name = DefaultName(id) };
    }

    public static string DefaultName(string userId) => "Player " + userId[..Math.Min(4, userId.Length)];

    /// <summary>Whether a text is an id of the form this game makes (36 characters, lowercase 8-4-4-4-12 hex).</summary>
    public static bool IsProfileId(string? id) =>
        id is { Length: 36 } && Guid.TryParseExact(id, "D", out _) && id.All(static c => c == '-' || char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    /// <summary>
    /// The stored profile, or none when nothing is stored. A profile that does not read is kept aside and
    /// replaced by a new one (with the old id when it reads); <paramref name="store"/> says the result must be
    /// stored because it differs from the stored text.
    /// </summary>
    private UserInfo? ReadStored(out bool store)
    {
        store = false;
        string fullKey = LocalData.GetLocalDataKey(Key);
        string stored = _prefs.GetString(fullKey, "");
        if (stored.Length == 0) return null;
        string plain = DESEncoder.Decrypt(stored);
        if (plain == DESEncoder.DecryptFailed)
        {
            store = true;
            return Damaged(fullKey, stored, "could not be deciphered", null);
        }
        // An absent profile saved enciphered is the cipher of the empty text.
        if (plain.Length == 0 || plain == "null") return null;
        UserInfo? info = null;
        try
        {
            info = SerializationHelper.FromJson<UserInfo>(plain);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // Said below without the text: it is the player's enciphered record.
        }
        if (info is null || !IsProfileId(info.UserId))
        {
            store = true;
            return Damaged(fullKey, stored, "is not a readable profile", ReadId(plain));
        }
        store = Normalise(info);
        return info;
    }

    private UserInfo Damaged(string fullKey, string stored, string why, string? keptId)
    {
        string aside = KeepAside(fullKey, stored);
        string id = keptId is null ? "a new id" : "its id";
        _log.Error($"Stored profile '{fullKey}' {why}; kept aside as '{aside}', a new profile with {id} is used.");
        return NewProfile(keptId);
    }

    /// <summary>Keeps the text under "{key}.damaged-{time}" once (the same text is not kept twice).</summary>
    private string KeepAside(string fullKey, string stored)
    {
        string prefix = fullKey + AsideMarker;
        string stamp = _clock.GetUtcNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = prefix + stamp;
        for (int n = 2; _prefs.HasKey(aside); n++)
        {
            if (_prefs.GetString(aside, "") == stored) return aside;
            aside = prefix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        _prefs.SetString(aside, stored);
        return aside;
    }

    /// <summary>The "UserId" member of a damaged profile's text, when it is still a well-formed id.</summary>
    private static string? ReadId(string plain)
    {
        const string member = "\"UserId\":\"";
        int at = plain.IndexOf(member, StringComparison.Ordinal);
        if (at < 0 || at + member.Length + 36 > plain.Length) return null;
        string id = plain.Substring(at + member.Length, 36);
        return IsProfileId(id) ? id : null;
    }

    /// <summary>Brings stored values into their sane ranges; true when something changed.</summary>
    private bool Normalise(UserInfo info)
    {
        bool changed = false;
        if (!RankingNames.IsSendable(info.Name))
        {
            _log.Warn($"Stored profile name cannot be shown or sent; the default name is used.");
            info.Name = DefaultName(info.UserId);
            info.isHadSetName = false;
            changed = true;
        }
        if (info.Level < 0 || info.Rank < 0 || info.LastBeyond < 0)
        {
            info.Level = Math.Max(0, info.Level);
            info.Rank = Math.Max(0, info.Rank);
            info.LastBeyond = Math.Max(0, info.LastBeyond);
            changed = true;
        }
        return changed;
    }
}
