/*
 * Checks LocalData, which keeps values as JSON text in the host's Prefs under a key prefixed with
 * the current user's id. Saving runs through SerializationHelper and, when asked, DESEncoder;
 * reading takes the reverse path and falls back to the given default when the entry is absent,
 * empty or unreadable. Many tests plant a text in Prefs directly or read it raw, to pin the stored
 * form apart from the round trip. UserIdSource is static and outlives a test, so it is set before
 * anything is saved.
 */
using Ringfall.Engine;

namespace Ringfall.Tests;

public sealed class LocalDataTests : IDisposable
{
    private readonly TestHost _t = new();

    /// <summary>
    /// Runs before each test, after the field above has created the host. It undoes what other
    /// tests leave in the static source, such as null or another id.
    /// </summary>
    public LocalDataTests() => LocalData.UserIdSource = static () => "Vx";

    public void Dispose() => _t.Dispose();

    private Prefs Prefs => _t.Host.Prefs;

    public static TheoryData<string, object, string> StoredTexts => new()
    {
        { "HadStarRate", 2, "2" },
        { "FiveStarRate", true, "true" },
        { "Name", "abc", "\"abc\"" },
        { "Quote", "say \"hi\"\\", "\"say \\\"hi\\\"\\\\\"" },
        { "Mode", Tint.Gold, "2" },
        { "Word", "玩家 <ok> & 'x'", "\"玩家 <ok> & 'x'\"" },
        { "Rows", new List<Row> { new() { name = "a", rank = 1 }, new() { name = "b", rank = 2 } }, "[{\"name\":\"a\",\"rank\":1},{\"name\":\"b\",\"rank\":2}]" },
    };

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void Values_are_stored_as_their_exact_json_text_under_the_user_prefix(string key, object value, string expected)
    {
        // The value is typed as object here, so the stored text has to follow its runtime type and
        // not the type argument.
        LocalData.SaveData(key, value);

        Assert.Equal(expected, Prefs.GetString("Vx_" + key, "<none>"));
        // The bare key must stay unused, because it belongs to the space used when there is no
        // user id.
        Assert.False(Prefs.HasKey(key));
    }

    [Fact]
    public void Values_read_back_as_their_types()
    {
        LocalData.SaveData("HadStarRate", 2);
        LocalData.SaveData("FiveStarRate", true);
        LocalData.SaveData("Name", "abc");
        LocalData.SaveData("Mode", Tint.Gold);

        Assert.Equal(2, LocalData.GetData<int>("HadStarRate"));
        Assert.True(LocalData.GetData<bool>("FiveStarRate"));
        Assert.Equal("abc", LocalData.GetData<string>("Name"));
        Assert.Equal(Tint.Gold, LocalData.GetData<Tint>("Mode"));
    }

    [Fact]
    public void A_record_is_stored_with_fields_in_declaration_order_then_properties()
    {
        SampleRecord r = new() { PlayerId = "p\"1", isGot = true, level = 3, tint = Tint.Gold, scores = [1, 2], note = null };

        LocalData.SaveData("REC", r);

        // The whole text is compared, so reordering or renaming the members of SampleRecord
        // changes the stored format and fails here.
        Assert.Equal(
            "{\"PlayerId\":\"p\\\"1\",\"isGot\":true,\"level\":3,\"tint\":2,\"scores\":[1,2],\"note\":null,\"Doubled\":6,\"Hidden\":5}",
            Prefs.GetString("Vx_REC"));
        SampleRecord back = LocalData.GetData<SampleRecord>("REC")!;
        Assert.Equal(("p\"1", true, 3, Tint.Gold, null), (back.PlayerId, back.isGot, back.level, back.tint, back.note));
        Assert.Equal([1, 2], back.scores);
    }

    [Fact]
    public void Reading_keeps_defaults_for_missing_members_and_ignores_unknown_ones()
    {
        // The unknown member holds a nested object and array, so the reader has to skip a whole
        // value and not just one token.
        Prefs.SetString("Vx_REC", "{\"PlayerId\":\"z\",\"extra\":{\"deep\":[1]},\"Doubled\":99}");

        SampleRecord r = LocalData.GetData<SampleRecord>("REC")!;

        Assert.Equal("z", r.PlayerId);
        Assert.Equal(7, r.level); // set by the record itself
        Assert.Empty(r.scores);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void Member_names_match_exactly()
    {
        // Both names differ from the members only in case. They count as unknown, so the record
        // keeps its initial values and the planted ones are dropped.
        Prefs.SetString("Vx_REC", "{\"playerid\":\"z\",\"ISGOT\":true}");

        SampleRecord r = LocalData.GetData<SampleRecord>("REC")!;

        Assert.Equal("", r.PlayerId);
        Assert.False(r.isGot);
    }

    [Fact]
    public void Without_a_controller_keys_are_bare_and_the_two_spaces_do_not_meet()
    {
        LocalData.UserIdSource = null;
        LocalData.SaveData("Early", 4);
        Assert.Equal("4", Prefs.GetString("Early"));

        LocalData.UserIdSource = static () => "Vx";
        // The same name now resolves to Vx_Early, which was never stored, so the value saved under
        // the bare key is not found.
        Assert.Equal(0, LocalData.GetData<int>("Early"));
        LocalData.SaveData("Late", 6);

        // A source that returns null acts like having no source: the bare key is readable again
        // and the prefixed one is out of reach.
        LocalData.UserIdSource = static () => null; // the controller was destroyed
        Assert.Equal(0, LocalData.GetData<int>("Late"));
        Assert.Equal(4, LocalData.GetData<int>("Early"));
        Assert.Equal("Late", LocalData.GetLocalDataKey("Late"));
    }

    [Fact]
    public void Another_user_id_prefixes_every_key()
    {
        LocalData.UserIdSource = static () => "Zed";

        // Digits passed as a string stay a quoted string and are not turned into a number.
        LocalData.SaveData(Const.PrefKeys.TotalLoginDay, "-8585921476854775808");

        Assert.Equal("\"-8585921476854775808\"", Prefs.GetString("Zed_TotalLoginDay"));
    }

    [Fact]
    public void Missing_values_give_the_default()
    {
        Assert.Equal(0, LocalData.GetData<int>("Never"));
        Assert.Equal(5, LocalData.GetData<int>("Never", false, 5));
        // The default need not have the type asked for: a long is converted to int here, and the
        // number 2 to Tint below.
        Assert.Equal(5, LocalData.GetData<int>("Never", false, 5L));
        Assert.Equal(Tint.Gold, LocalData.GetData<Tint>("Never", false, 2));
        Assert.False(LocalData.GetData<bool>("Never"));
        Assert.Null(LocalData.GetData<SampleRecord>("Never"));
        SampleRecord fallback = new();
        // A reference default comes back as the same instance, so a caller that changes the result
        // changes its own default too.
        Assert.Same(fallback, LocalData.GetData<SampleRecord>("Never", false, fallback));
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void A_present_value_is_parsed_even_when_a_default_is_given()
    {
        // Zero is also what a missing int gives, so this shows that the presence of the key
        // decides, not the value.
        LocalData.SaveData("HadStarRate", 0);

        Assert.Equal(0, LocalData.GetData<int>("HadStarRate", false, 9));
    }

    [Fact]
    public void An_absent_record_is_stored_as_the_empty_text_and_reads_as_the_default()
    {
        LocalData.SaveData<SampleRecord?>("REC", null);

        // The fallback text tells a stored empty string apart from a key that was not written at
        // all.
        Assert.Equal("", Prefs.GetString("Vx_REC", "<none>"));
        SampleRecord fallback = new();
        Assert.Same(fallback, LocalData.GetData<SampleRecord>("REC", false, fallback));
    }

    [Fact]
    public void An_enciphered_record_is_opaque_in_the_store_and_reads_back_only_enciphered()
    {
        SampleRecord r = new() { PlayerId = "玩家", level = 12 };
        LocalData.SaveData("User_Data_Location", r, isEncry: true);

        string stored = Prefs.GetString("Vx_User_Data_Location");
        Assert.DoesNotContain("PlayerId", stored, StringComparison.Ordinal);
        // Deciphering the raw entry gives exactly the plain JSON, so the cipher is the outermost
        // layer and nothing is added inside it.
        Assert.Equal(SerializationHelper.ToJson(r), DESEncoder.Decrypt(stored));
        SampleRecord back = LocalData.GetData<SampleRecord>("User_Data_Location", true)!;
        Assert.Equal(("玩家", 12), (back.PlayerId, back.level));

        // The reader must be given the same cipher flag as the writer. Without it the cipher text
        // is parsed as JSON, which fails and logs the one error counted below.
        Assert.Null(LocalData.GetData<SampleRecord>("User_Data_Location", false));
        Assert.Single(_t.Errors);
    }

    [Fact]
    public void A_plain_record_is_readable_text_in_the_store()
    {
        LocalData.SaveData("LOC_PLAYER_MODEL_RECORD", new Row { name = "ball", rank = 0 });

        Assert.Equal("{\"name\":\"ball\",\"rank\":0}", Prefs.GetString("Vx_LOC_PLAYER_MODEL_RECORD"));
    }

    [Fact]
    public void An_absent_record_saved_enciphered_is_not_empty_and_reads_as_the_default()
    {
        LocalData.SaveData<SampleRecord?>("REC", null, isEncry: true);

        // An absent record becomes the empty text, which the cipher pads to one block of 8 bytes;
        // the two Base64 layers make that 12 and then 16 characters. Reading deciphers it to empty
        // again and so gives the default.
        Assert.Equal(16, Prefs.GetString("Vx_REC").Length);
        SampleRecord fallback = new();
        Assert.Same(fallback, LocalData.GetData<SampleRecord>("REC", true, fallback));
    }

    // A record that reads in part (a text cut short, one member of the wrong type) keeps what reads instead: see
    // StoredRecordRescueTests.
    public static TheoryData<string, bool> DamagedTexts => new()
    {
        { "not json at all", false },
        { "[1,2,3]", false },                     // JSON, wrong shape
        { "WkVvbE9VRCtUbmU2RnNoMVZXalp1U2gwS3Rx", true }, // cipher text cut short
        { "AAAAAAAAAAAAAAAAAAAAAAAA", true },     // Base64, not our cipher
        { "{\"PlayerId\":\"plain\"}", true },     // plain text where a cipher belongs
    };

    [Theory]
    [MemberData(nameof(DamagedTexts))]
    public void A_damaged_stored_record_gives_the_default_with_one_error_and_overwrites_nothing(string damaged, bool enciphered)
    {
        // The damaged text is planted directly in Prefs, since SaveData would write only
        // well-formed text.
        Prefs.SetString("Vx_REC", damaged);
        Prefs.SetString("Vx_Other", "\"keep\"");
        SampleRecord fallback = new();

        SampleRecord? r = LocalData.GetData<SampleRecord>("REC", enciphered, fallback);

        Assert.Same(fallback, r);
        string error = Assert.Single(_t.Errors);
        // The error names the prefixed key, which tells whose entry is damaged.
        Assert.Contains("Vx_REC", error, StringComparison.Ordinal);
        Assert.Equal(damaged, Prefs.GetString("Vx_REC"));
        Assert.Equal("\"keep\"", Prefs.GetString("Vx_Other"));
        // The stored text is kept aside as well, for when the owner saves over it.
        Assert.Equal(damaged, Prefs.GetString(Assert.Single(Prefs.KeysStartingWith("Vx_REC.damaged-"))));
    }

    [Fact]
    public void A_damaged_value_of_a_value_type_gives_its_default()
    {
        // The text starts with a valid number, yet it is rejected as a whole and not read as 2.
        Prefs.SetString("Vx_HadStarRate", "2x");

        Assert.Equal(3, LocalData.GetData<int>("HadStarRate", false, 3));
        Assert.Single(_t.Errors);
    }

    [Fact]
    public void Xml_text_is_read_with_the_xml_serializer()
    {
        Row r = SerializationHelper.XmlDeserialize<Row>("<Row><name>n</name><rank>4</rank></Row>")!;

        Assert.Equal(("n", 4), (r.name, r.rank));
        // XmlSerializer reports both malformed XML and values it cannot convert as
        // InvalidOperationException, so callers need to catch only that type.
        Assert.ThrowsAny<InvalidOperationException>(() => SerializationHelper.XmlDeserialize<Row>("<Row><rank>x</rank>"));
    }

    [Fact]
    public void The_converter_gives_defaults_for_empty_text()
    {
        // Null becomes the empty text and the empty text becomes the type's default. LocalData
        // depends on this pair when it stores an absent record.
        Assert.Equal("", SerializationHelper.ToJson(null));
        Assert.Equal(0, SerializationHelper.FromJson<int>(""));
        Assert.Equal(Tint.Plain, SerializationHelper.FromJson<Tint>(null));
        Assert.Null(SerializationHelper.FromJson<Row>(""));
    }
}

/// <summary>A failed encipher must not replace the last good stored value.</summary>
public sealed class LocalDataCipherFailureTests
{
    [Fact]
    public void Saving_enciphered_without_cipher_settings_keeps_the_old_value_and_logs_once()
    {
        using TestHost t = new(resources: []);
        // The host has no cipher settings, so each encipher fails. The old value is planted
        // directly in Prefs, without going through the cipher.
        LocalData.UserIdSource = static () => "Vx";
        t.Host.Prefs.SetString("Vx_User_Data_Location", "old");

        // DESEncoder signals failure by returning a text, so LocalData has to recognise it before
        // storing. Otherwise that text would replace the old value.
        LocalData.SaveData("User_Data_Location", new Row { name = "new" }, isEncry: true);

        Assert.Equal("old", t.Host.Prefs.GetString("Vx_User_Data_Location"));
        // The missing settings log an error of their own, so this looks for the encipher's line
        // instead of expecting a single entry.
        Assert.Contains(t.Errors, static e => e.Contains("DES encipher failed", StringComparison.Ordinal));
    }
}
