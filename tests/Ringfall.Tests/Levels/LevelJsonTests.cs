/*
 * Checks the JSON form of LevelDatabase: what FromJson accepts, which message it gives for bad
 * data, whether ToJson output reads back the same, and how LoadFromResources finds a file by name.
 * Doc joins constant fragments into a whole document, so a case can swap the types, the presets or
 * the levels and keep the rest valid. Each test holds a HostFixture while it calls the level code.
 * Only the last test touches the disk, in a temporary folder that it deletes again.
 */
using Ringfall.Engine;

namespace Ringfall.Tests.Levels;

public class LevelJsonTests
{
    /// <summary>
    /// A level refers to a type by its index here, so ID 1 is Gapped8. Both types have 8 segments,
    /// which lets a test see two looks grouped under one segment count.
    /// </summary>
    private const string Types = """
        "levelPlatformTypes": [
          { "name": "Classic8", "elementsAmount": 8, "look": "Classic" },
          { "name": "Gapped8", "elementsAmount": 8, "look": "Gapped" }
        ]
        """;

    /// <summary>
    /// Mixes colours of eight and six hex digits. Six digits leave out alpha, which then reads as
    /// 1; the 80 at the end of cameraStartColor gives an alpha that is neither 0 nor 1.
    /// </summary>
    private const string Presets = """
        "levelColorPresets": [
          { "name": "Sun", "startColor": "#FF0000FF", "endColor": "#00FF00", "cameraStartColor": "#0000FF80", "cameraEndColor": "#FFFFFF" }
        ]
        """;

    /// <summary>
    /// Types and presets are passed as whole members with their key, but levels only as the content
    /// of the array, so an empty string gives an empty level list.
    /// </summary>
    private static string Doc(string levels, string types = Types, string presets = Presets) =>
        "{ \"version\": 1, " + types + ", " + presets + ", \"levels\": [" + levels + "] }";

    /// <summary>
    /// The third row has only 4 characters although its type has 8 segments: a shorter row is
    /// accepted, while a longer one is refused (see BadData).
    /// </summary>
    private const string GoodLevels = """
        { "levelPlatformTypeID": 0, "levelPlatformsData": ["00000000", "10000000", "0110"] },
        { "levelPlatformTypeID": 1, "levelPlatformsData": ["00000001"] }
        """;

    [Fact]
    public void Reads_types_presets_and_rows_bottom_first_and_is_ready_to_use()
    {
        using HostFixture host = LevelFixtures.NewHost();

        LevelDatabase db = LevelDatabase.FromJson(Doc(GoodLevels));

        Assert.Equal(["Classic8", "Gapped8"], db.levelPlatformTypes.Select(t => t.name));
        Assert.Equal(LevelPlatformType.Gapped, db.levelPlatformTypes[1].look);
        Assert.Equal(8, db.levelPlatformTypes[1].elementsAmount);
        LevelColorPreset p = db.levelColorPresets[0];
        Assert.Equal(new Color(1, 0, 0, 1), p.startColor);
        Assert.Equal(new Color(0, 1, 0, 1), p.endColor);
        // Hex 80 is 128, so alpha is 128 / 255, about 0.50196; it is compared to five decimal
        // places because it is a float.
        Assert.Equal(128 / 255f, p.cameraStartColor.A, 5);
        Assert.Equal(Color.White, p.cameraEndColor);
        Level level = db.levels[0];
        // The order of the texts is kept: the first text lands at index 0, and the first character
        // of a text is segment 0.
        Assert.Equal([0, 0, 0, 0, 0, 0, 0, 0], level.levelPlatformsData[0].data);
        Assert.Equal([1, 0, 0, 0, 0, 0, 0, 0], level.levelPlatformsData[1].data);
        // A short row keeps its own length of 4 and is not filled up to 8.
        Assert.Equal([0, 1, 1, 0], level.levelPlatformsData[2].data);
        // Init has run.
        Assert.Same(db.levelPlatformTypes[1], db.levels[1].levelPlatformType);
        // Both types have 8 segments, so they are listed together under key 8.
        Assert.Equal(2, db.SamePlatCount[8].Count);
    }

    [Fact]
    public void Templates_come_from_the_resolver_and_never_from_the_file()
    {
        using HostFixture host = LevelFixtures.NewHost();
        Prefab classic = new("classic", h => new GameObject("c"));
        // The resolver is asked per type and may return null: Gapped8 then has no template, and
        // the load still succeeds.
        LevelDatabase db = LevelDatabase.FromJson(Doc(GoodLevels), t => t.look == LevelPlatformType.Classic ? classic : null);

        Assert.Same(classic, db.levelPlatformTypes[0].templateObject);
        Assert.Null(db.levelPlatformTypes[1].templateObject);
        // Searches the whole text regardless of case, so no type or preset name in the test data
        // may contain this word.
        Assert.DoesNotContain("template", db.ToJson(), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Written_database_reads_back_the_same()
    {
        using HostFixture host = LevelFixtures.NewHost();
        LevelDatabase db = LevelDatabase.FromJson(Doc(GoodLevels));

        string json = db.ToJson();
        LevelDatabase again = LevelDatabase.FromJson(json);

        // Equal texts show that writing is stable, but not that the first write kept everything.
        // The comparisons below therefore go back to the database read from the hand-made
        // document.
        Assert.Equal(json, again.ToJson());
        Assert.Equal(db.levels.Length, again.levels.Length);
        for (int i = 0; i < db.levels.Length; i++)
        {
            Assert.Equal(db.levels[i].levelPlatformTypeID, again.levels[i].levelPlatformTypeID);
            // Compares the rows byte by byte, so the 4-segment row must come back with 4 segments.
            Assert.Equal(db.levels[i].levelPlatformsData.Select(r => r.data), again.levels[i].levelPlatformsData.Select(r => r.data));
        }
        // This colour has the partial alpha, so the check fails if writing drops it.
        Assert.Equal(db.levelColorPresets[0].cameraStartColor, again.levelColorPresets[0].cameraStartColor);
    }

    /// <summary>
    /// Pairs a document with a part of the message it must cause. Segments are counted from 0, so
    /// the 2 in "0002" is at segment 3. A missing levelPlatformTypeID is refused instead of being
    /// read as 0, which would be a valid type. The document with neither presets nor levels expects
    /// the preset message, so presets have to be checked before levels.
    /// </summary>
    public static TheoryData<string, string> BadData() => new()
    {
        { Doc("""{ "levelPlatformTypeID": 2, "levelPlatformsData": ["0"] }"""), "platform type 2" },
        { Doc("""{ "levelPlatformTypeID": -1, "levelPlatformsData": ["0"] }"""), "platform type" },
        { Doc("""{ "levelPlatformsData": ["0"] }"""), "no platform type" },
        { Doc("""{ "levelPlatformTypeID": 0, "levelPlatformsData": ["000000000"] }"""), "9 segments, more than the 8" },
        { Doc("""{ "levelPlatformTypeID": 0, "levelPlatformsData": ["00000000", "11111111"] }"""), "Level 0 row 1 is all obstacles" },
        { Doc("""{ "levelPlatformTypeID": 0, "levelPlatformsData": ["0", ""] }"""), "row 1 is empty" },
        { Doc("""{ "levelPlatformTypeID": 0, "levelPlatformsData": ["0002"] }"""), "other than '0' or '1' at segment 3" },
        { Doc("""{ "levelPlatformTypeID": 0, "levelPlatformsData": [7] }"""), "must be a text" },
        { Doc("""{ "levelPlatformTypeID": 0, "levelPlatformsData": [] }"""), "Level 0 has no rows" },
        { Doc("", Types, "\"levelColorPresets\": []"), "no colour presets" },
        { Doc("""{ "levelPlatformTypeID": 0, "levelPlatformsData": ["0"] }""", Types, "\"levelColorPresets\": []"), "no colour presets" },
        { "{ " + Types + ", \"levels\": [" + GoodLevels + "] }", "no colour presets" },
        { Doc(GoodLevels, Types, "\"levelColorPresets\": [{ \"startColor\": \"#12\" }]"), "startColor '#12' is not a colour" },
        { Doc(GoodLevels, "\"levelPlatformTypes\": [{ \"name\": \"Round8\", \"elementsAmount\": 8, \"look\": \"Round\" }]"), "unknown look 'Round'" },
        { Doc(GoodLevels, "\"levelPlatformTypes\": [{ \"name\": \"Zero\", \"elementsAmount\": 0 }]"), "0 segments" },
        { Doc(GoodLevels, "\"levelPlatformTypes\": []"), "no platform types" },
        { Doc(""), "no levels" },
        { Doc(GoodLevels).Replace("\"version\": 1", "\"version\": 2", StringComparison.Ordinal), "format version 2" },
        { "{ \"levels\": [", "not valid JSON" },
        { Doc(GoodLevels) + " {}", "not valid JSON" },
        { "null", "empty" },
        { "[]", "must be an object" },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_data_is_refused_with_a_message_saying_what_is_wrong(string json, string expected)
    {
        using HostFixture host = LevelFixtures.NewHost();

        // Assert.Throws wants exactly this exception type, so a JSON parser exception that got
        // through unwrapped would fail the case.
        FormatException e = Assert.Throws<FormatException>(() => LevelDatabase.FromJson(json));

        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Loads_from_the_resources_and_names_the_resource_in_errors()
    {
        // The Guid gives the run a folder of its own, so parallel runs do not meet in the
        // temporary folder.
        string root = Path.Combine(Path.GetTempPath(), "ringfall-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Levels"));
        try
        {
            File.WriteAllText(Path.Combine(root, "Levels", "Good.json"), Doc(GoodLevels));
            File.WriteAllText(Path.Combine(root, "Levels", "Bad.json"), Doc("""{ "levelPlatformTypeID": 9, "levelPlatformsData": ["0"] }"""));
            using HostFixture fixture = new(new HostFixtureOptions { ResourceRoot = root });
            Host host = fixture.Host;

            // The resource name has no extension: "Levels/Good" is found as Levels/Good.json under
            // the resource root.
            Assert.Equal(2, LevelDatabase.LoadFromResources(host, "Levels/Good").levels.Length);
            FormatException bad = Assert.Throws<FormatException>(() => LevelDatabase.LoadFromResources(host, "Levels/Bad"));
            Assert.StartsWith("Levels/Bad: ", bad.Message);
            // A missing resource is told apart from a damaged one by its exception type.
            Assert.Throws<FileNotFoundException>(() => LevelDatabase.LoadFromResources(host, "Levels/Missing"));
        }
        finally
        {
            // The fixture is declared inside the try block, so it is disposed before its resource
            // folder is deleted here.
            Directory.Delete(root, recursive: true);
        }
    }
}
