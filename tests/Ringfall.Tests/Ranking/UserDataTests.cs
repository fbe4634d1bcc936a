/*
 * Drives UserData through a real Prefs store and checks how the player profile is created,
 * reloaded, repaired and passed on to the game services. Most tests seed or change the stored text
 * first, then read SelfData and compare the UserInfo in memory with the deciphered text in Prefs.
 * The order matters, because the first SelfData read is what loads, repairs or creates the
 * profile. LastRank and Lastlevel are static, so they are shared by all UserData objects.
 */
using System.Text.RegularExpressions;

using Ringfall.Engine;
using Ringfall.Tests.Game;

using Velmora;

namespace Ringfall.Tests.Ranking;

public sealed partial class UserDataTests : IDisposable
{
    private const string FullKey = RankingWorld.FullProfileKey;
    private readonly TestHost _t = new();

    /// <summary>
    /// FullKey begins with "Vx_", so the user id LocalData puts into its keys must be "Vx". With
    /// another id, the tests and UserData would use different Prefs entries.
    /// </summary>
    public UserDataTests() => LocalData.UserIdSource = static () => "Vx";

    public void Dispose() => _t.Dispose();

    private Prefs Prefs => _t.Host.Prefs;

    /// <summary>
    /// Deciphers the entry again on each access, so it shows what is stored at that moment.
    /// </summary>
    private string StoredPlain => DESEncoder.Decrypt(Prefs.GetString(FullKey));

    /// <summary>
    /// Accepts lower-case hex only, in groups of 8-4-4-4-12. An upper-case GUID does not match, in
    /// line with the ids that UserData replaces below.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex IdShape();

    [Fact]
    public void The_first_run_makes_a_profile_and_stores_it_enciphered()
    {
        UserInfo me = UserData.Instance.SelfData;

        Assert.Matches(IdShape(), me.UserId);
        Assert.Equal("Player " + me.UserId[..4], me.Name);
        Assert.Equal((0, 0, 0, false), (me.Level, me.Rank, me.LastBeyond, me.isHadSetName));
        Assert.Equal((0, 0), (UserData.LastRank, UserData.Lastlevel));
        string stored = Prefs.GetString(FullKey);
        Assert.DoesNotContain("UserId", stored, StringComparison.Ordinal);
        // Comparing the whole text pins the field names, their order and the absence of spaces, so
        // a change to the stored format shows up here.
        Assert.Equal(
            $"{{\"UserId\":\"{me.UserId}\",\"Name\":\"Player {me.UserId[..4]}\",\"Level\":0,\"Rank\":0,\"LastBeyond\":0,\"isHadSetName\":false}}",
            StoredPlain);
        Assert.Same(me, UserData.Instance.SelfData);
    }

    [Fact]
    public void The_profile_comes_back_through_the_cipher_and_its_first_read_is_a_refresh_point()
    {
        // Two UserData objects are built over the same Prefs, so the second can only get the
        // values by deciphering what the first one stored.
        UserData first = new(Prefs, _t.Host.Log, _t.Clock);
        first.SetUserLv(50);
        first.SetUserName("王小明 #1");
        first.SetUserRank(250);
        string id = first.SelfData.UserId;

        // Since these statics outlive the first object, -1 marks them as stale; 250 and 50 can
        // then only come from the reload.
        UserData.LastRank = UserData.Lastlevel = -1;
        UserInfo back = new UserData(Prefs, _t.Host.Log, _t.Clock).SelfData;

        Assert.Equal((id, "王小明 #1", 50, 250, true), (back.UserId, back.Name, back.Level, back.Rank, back.isHadSetName));
        Assert.Equal((250, 50), (UserData.LastRank, UserData.Lastlevel));
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void Refreshing_moves_the_base_to_the_current_level_and_rank()
    {
        UserData u = UserData.Instance;
        u.SetUserLv(10);
        u.SetUserRank(40);
        // The setters change the profile but not the base, so the gain since the last refresh
        // stays measurable.
        Assert.Equal((0, 0), (UserData.LastRank, UserData.Lastlevel));

        u.RefreshLastValue();

        Assert.Equal((40, 10), (UserData.LastRank, UserData.Lastlevel));
    }

    [Fact]
    public void A_profile_that_cannot_be_deciphered_is_kept_aside_and_a_new_one_is_made()
    {
        Prefs.SetString(FullKey, "not a cipher text");

        UserInfo me = UserData.Instance.SelfData;

        Assert.Matches(IdShape(), me.UserId);
        Assert.Equal("not a cipher text", Prefs.GetString(FullKey + ".damaged-20210101000000"));
        Assert.Contains(me.UserId, StoredPlain, StringComparison.Ordinal);
        Assert.Single(_t.Errors);
    }

    /// <summary>
    /// The three texts fail as a profile for a wrongly typed Level, a cut-off end and an array
    /// holding a key. The id is still readable in each, so it survives, while the name "Ann" is
    /// dropped for the default.
    /// </summary>
    [Theory]
    [InlineData("{\"UserId\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"Name\":\"Ann\",\"Level\":\"twelve\"}")]
    [InlineData("{\"UserId\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"Name\":\"Ann\",\"Lev")]
    [InlineData("[\"UserId\":\"0f8fad5b-d9cb-469f-a165-70867728950e\"]")]
    public void A_damaged_profile_whose_id_still_reads_keeps_the_id(string plain)
    {
        string cipher = DESEncoder.Encrypt(plain);
        Prefs.SetString(FullKey, cipher);

        UserInfo me = UserData.Instance.SelfData;

        Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", me.UserId);
        Assert.Equal("Player 0f8f", me.Name);
        Assert.Equal(cipher, Prefs.GetString(FullKey + ".damaged-20210101000000"));
        Assert.Contains("\"UserId\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"Name\":\"Player 0f8f\"", StoredPlain, StringComparison.Ordinal);
        Assert.Single(_t.Errors);
    }

    /// <summary>
    /// An id that is malformed, in upper case or absent is not carried over.
    /// </summary>
    [Theory]
    [InlineData("{\"UserId\":\"not-an-id\",\"Name\":\"Ann\"}")]
    [InlineData("{\"UserId\":\"0F8FAD5B-D9CB-469F-A165-70867728950E\"}")]
    [InlineData("{\"Name\":\"Ann\",\"Level\":3}")]
    public void A_profile_without_a_well_formed_id_gets_a_new_one(string plain)
    {
        Prefs.SetString(FullKey, DESEncoder.Encrypt(plain));

        UserInfo me = UserData.Instance.SelfData;

        Assert.Matches(IdShape(), me.UserId);
        Assert.True(Prefs.HasKey(FullKey + ".damaged-20210101000000"));
    }

    /// <summary>
    /// The doubled backslashes leave JSON escapes in the text, so the line break, direction mark
    /// and blank characters appear only once the profile is parsed.
    /// </summary>
    [Theory]
    [InlineData("a\\nb\\u202E")]
    [InlineData("\\u3164\\u3164\\u3164")] // blank fillers, which the server refuses as a name with nothing visible
    [InlineData("\\u200B\\u200B\\u2800")]
    public void A_stored_name_the_server_would_refuse_falls_back_to_the_default(string storedName)
    {
        Prefs.SetString(FullKey, DESEncoder.Encrypt(
            "{\"UserId\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"Name\":\"" + storedName + "\",\"Level\":-4,\"Rank\":7,\"LastBeyond\":0,\"isHadSetName\":true}"));

        UserInfo me = UserData.Instance.SelfData;

        // Only the bad fields change: the name and its flag are reset and Level -4 becomes 0,
        // while the id and Rank 7 stay.
        Assert.Equal(("Player 0f8f", false, 0, 7), (me.Name, me.isHadSetName, me.Level, me.Rank));
        Assert.Contains("\"Name\":\"Player 0f8f\"", StoredPlain, StringComparison.Ordinal);
    }

    [Fact]
    public void Each_level_set_up_posts_the_level_to_the_profile_and_the_game_services()
    {
        LevelDatabase db = Game.Levels.Database([8], Game.Levels.Repeat(0, "00000000", 6), Game.Levels.Repeat(0, "00000000", 6), Game.Levels.Repeat(0, "00000000", 6));
        using GameWorld w = GameWorld.Start(db, stored: p => p.SetInt("lastLevel", 2));
        InstalledServices services = GameServicesSetup.Install(w.Host, signInAllowed: true, "Tester");
        GooglePlayManager.Init();
        // Sign-in must be answered before SetUpLevel runs, because a score posted while signed out
        // is dropped.
        GooglePlayManager.Authenticating(null);
        w.Step(3);

        w.Gc.SetUpLevel();

        // The stored lastLevel of 2 gives level 3 here.
        Assert.Equal(3, UserData.Instance.SelfData.Level);
        // The comma after 3 keeps a level such as 30 from matching.
        Assert.Contains("\"Level\":3,", DESEncoder.Decrypt(w.Host.Prefs.GetString(LocalData.GetLocalDataKey("User_Data_Location"))), StringComparison.Ordinal);
        LeaderboardEntry entry = Assert.Single(services.GameServices.Store.Scores(GPGSIds.leaderboard_most_value_player));
        Assert.Equal(3, entry.Score);
    }
}
