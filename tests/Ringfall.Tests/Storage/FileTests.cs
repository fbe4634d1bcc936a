/*
 * Checks JsonFileManager and FileManager against real files in the data folder of a TestHost. Many
 * assertions look at that folder through System.IO instead of the managers, so an error shared by
 * writer and reader still shows. JSON documents go through ToJson, SaveJson, an optional cipher
 * and GetObjectListForJsonName, while FileManager handles plain bytes and text. Failed reads give
 * null, mostly with a logged error, so tests check both the result and the host's logs.
 */
using System.Text;

using Velmora;

namespace Ringfall.Tests;

public sealed class JsonFileManagerTests : IDisposable
{
    /// <summary>
    /// Asking for files gives the host a data folder, which Data relies on. The tests that list the
    /// folder's whole content also need it to start out empty.
    /// </summary>
    private readonly TestHost _t = new(files: true);

    public void Dispose() => _t.Dispose();

    private string Data => _t.DataDir!;

    private static readonly List<Row> TwoRows = [new() { name = "a", rank = 1 }, new() { name = "玩家", rank = 2 }];

    [Fact]
    public void A_list_is_written_as_its_bare_array_and_read_back_through_the_wrapper()
    {
        string json = JsonFileManager.ToJson(TwoRows);

        Assert.Equal("[{\"name\":\"a\",\"rank\":1},{\"name\":\"玩家\",\"rank\":2}]", json);
        List<Row> back = JsonFileManager.FromJson<List<Row>>(json)!;
        Assert.Equal(["a", "玩家"], back.Select(static r => r.name));
        Assert.Equal([1, 2], back.Select(static r => r.rank));
    }

    [Fact]
    public void Records_and_none_have_their_own_text()
    {
        Assert.Equal("{\"name\":\"x\",\"rank\":3}", JsonFileManager.ToJson(new Row { name = "x", rank = 3 }));
        // Here none is written as null, unlike SerializationHelper.ToJson, which gives an empty
        // text. An empty array stays distinct from it and reads as an empty list.
        Assert.Equal("null", JsonFileManager.ToJson<Row?>(null));
        Assert.Equal("null", JsonFileManager.ToJson<List<Row>?>(null));
        Assert.Null(JsonFileManager.FromJson<Row>("null"));
        Assert.Null(JsonFileManager.FromJson<List<Row>>("null"));
        Assert.Empty(JsonFileManager.FromJson<List<Row>>("[]")!);
    }

    [Fact]
    public void Removing_symbols_reads_an_indented_document_like_its_compact_form()
    {
        const string indented = "{\r\n\t\"name\" : \"a b\",\n  \"rank\" :  4\n}\n";

        Row r = JsonFileManager.FromJson<Row>(indented, isRemoveSymbol: true)!;
        List<Row> list = JsonFileManager.FromJson<List<Row>>("[\n  " + indented + "]", isRemoveSymbol: true)!;

        Assert.Equal(("ab", 4), (r.name, r.rank)); // spaces inside strings go too
        Assert.Equal("ab", Assert.Single(list).name);
    }

    [Fact]
    public void Malformed_text_throws_so_callers_can_tell_it_from_none()
    {
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonFileManager.FromJson<Row>("{\"name\":"));
        // A value of the wrong type throws just as broken syntax does. ThrowsAny is needed because
        // System.Text.Json may throw a type derived from JsonException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonFileManager.FromJson<List<Row>>("[{\"name\":1}]"));
    }

    [Fact]
    public void A_saved_document_is_found_by_the_reader_and_holds_the_text_and_one_line_end()
    {
        string text = JsonFileManager.ToJson(TwoRows);

        JsonFileManager.SaveJson("ownAdCfg", text);

        // The manager joins its path with a forward slash on every platform, so this is compared
        // as text instead of through Path.Combine.
        Assert.Equal(Data + "/ownAdCfg.json", JsonFileManager.GetJsonPath("ownAdCfg"));
        // Comparing bytes rather than text means a byte order mark at the start would be noticed.
        Assert.Equal(Encoding.UTF8.GetBytes(text + "\n"), File.ReadAllBytes(Path.Combine(Data, "ownAdCfg.json")));
        Assert.Equal(2, JsonFileManager.GetObjectListForJsonName<List<Row>>("ownAdCfg")!.Count);
        Assert.Empty(_t.Errors);
        // A temporary file left behind by the save would appear in this listing.
        Assert.Equal(["ownAdCfg.json"], Directory.GetFiles(Data).Select(Path.GetFileName));
    }

    [Fact]
    public void An_enciphered_document_is_opaque_on_disk_and_reads_back()
    {
        JsonFileManager.SaveJson("RankingData", "{\"name\":\"r\",\"rank\":9}", isEncry: true);

        // The line end is added after the cipher text, so the reader has to tolerate it before
        // deciphering.
        string onDisk = File.ReadAllText(Path.Combine(Data, "RankingData.json"));
        Assert.DoesNotContain("rank", onDisk, StringComparison.Ordinal);
        Assert.EndsWith("\n", onDisk, StringComparison.Ordinal);
        Assert.Equal(9, JsonFileManager.GetObjectListForJsonName<Row>("RankingData", isEncry: true)!.rank);
    }

    [Fact]
    public void Saving_again_replaces_the_document()
    {
        JsonFileManager.SaveJson("RankingData", "{\"rank\":1}");
        JsonFileManager.SaveJson("RankingData", "{\"rank\":2}");

        Assert.Equal("{\"rank\":2}\n", File.ReadAllText(Path.Combine(Data, "RankingData.json")));
    }

    [Fact]
    public void A_missing_document_is_logged_and_gives_none()
    {
        Assert.Null(JsonFileManager.GetObjectListForJsonName<Row>("ownPolyCfg"));

        // A missing JSON document logs an error with its full path, whereas a missing byte file
        // gives null silently.
        Assert.Equal(Data + "/ownPolyCfg.json - 读取的文件不存在！", Assert.Single(_t.Errors));
    }

    /// <summary>
    /// The flag says whether the reader is asked to decipher, so the same kind of content can be
    /// wrong in either mode.
    /// </summary>
    public static TheoryData<string, bool> DamagedDocuments => new()
    {
        { "[{\"name\":\"a\",\"rank\":1},{\"na", false },
        { "<html>502 Bad Gateway</html>", false },
        { "{\"name\":\"a\"}", false }, // an object where a list belongs
        { "bEhqZFFzclhRd3c9", true },  // our cipher, but not JSON inside
        { "[{\"name\":\"a\"}]", true }, // plain text where a cipher belongs
        { "", false },
    };

    [Theory]
    [MemberData(nameof(DamagedDocuments))]
    public void A_damaged_document_gives_none_with_one_error_and_is_left_alone(string content, bool enciphered)
    {
        string path = Path.Combine(Data, "ownAdCfg.json");
        File.WriteAllText(path, content);
        // An intact neighbour is written too, to show that handling the damaged document does not
        // touch other files.
        File.WriteAllText(Path.Combine(Data, "RankingData.json"), "{\"rank\":1}\n");

        List<Row>? rows = JsonFileManager.GetObjectListForJsonName<List<Row>>("ownAdCfg", enciphered);

        Assert.Null(rows);
        Assert.Single(_t.Errors);
        Assert.Equal(content, File.ReadAllText(path));
        Assert.Equal("{\"rank\":1}\n", File.ReadAllText(Path.Combine(Data, "RankingData.json")));
    }

    /// <summary>
    /// The backslash row must be refused even where the platform treats that character as part of a
    /// file name.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/name")]
    [InlineData("..\\up")]
    public void Names_that_leave_the_data_folder_are_refused(string name)
    {
        JsonFileManager.SaveJson(name, "{}");
        FileManager.FileSaveByte(name, [1, 2, 3], "");

        Assert.Null(JsonFileManager.GetObjectListForJsonName<Row>(name));
        Assert.Null(FileManager.FileGetByte(name, ""));
        Assert.Empty(Directory.GetFileSystemEntries(Data));
        // Listing the data folder cannot reveal a file written above it, so the first row needs
        // this separate look.
        Assert.False(File.Exists(Path.Combine(Data, "..", "escape.json")));
        // Two saves and two reads are refused, and each logs one error.
        Assert.Equal(4, _t.Errors.Count);
    }
}

public sealed class FileManagerTests : IDisposable
{
    private readonly TestHost _t = new(files: true);

    public void Dispose() => _t.Dispose();

    private string Data => _t.DataDir!;

    [Fact]
    public void Bytes_read_back_as_written()
    {
        byte[] bytes = new byte[1000];
        // The fixed seed gives the same thousand bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);

        FileManager.FileSaveByte("banner", bytes, ".gif");

        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Data, "banner.gif")));
        Assert.Equal(bytes, FileManager.FileGetByte("banner", ".gif"));
        Assert.Empty(_t.Errors); // both stopwatch spans were started and ended
    }

    [Fact]
    public void An_empty_array_leaves_an_empty_file_that_reads_as_empty()
    {
        // Without an extension argument the file gets .bytes, as the path below shows.
        FileManager.FileSaveByte("empty", []);

        Assert.Equal(0, new FileInfo(Path.Combine(Data, "empty.bytes")).Length);
        Assert.Empty(FileManager.FileGetByte("empty")!);
    }

    [Fact]
    public void A_missing_byte_file_is_none_without_a_log()
    {
        Assert.Null(FileManager.FileGetByte("nothing"));

        Assert.Empty(_t.Logs);
    }

    [Fact]
    public void Saving_bytes_again_replaces_the_whole_file_and_leaves_no_temporary_file()
    {
        // The second save is shorter on purpose: writing over the old bytes in place would leave
        // 9, 2, 3, 4, 5.
        FileManager.FileSaveByte("b", [1, 2, 3, 4, 5]);
        FileManager.FileSaveByte("b", [9]);

        Assert.Equal([9], FileManager.FileGetByte("b"));
        Assert.Equal(["b.bytes"], Directory.GetFiles(Data).Select(Path.GetFileName));
    }

    [Fact]
    public void Text_files_are_created_read_replaced_and_deleted()
    {
        FileManager.CreateFile(Data, "note.txt", "first");
        FileManager.CreateFile(Data, "note.txt", "玩家");

        // CreateFile replaces the earlier text and adds one line end, which LoadFile returns
        // instead of trimming.
        Assert.Equal("玩家\n", FileManager.LoadFile(Data, "note.txt"));
        new FileManager().DeleteFile(Data, "note.txt");
        Assert.False(File.Exists(Path.Combine(Data, "note.txt")));
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void A_text_file_that_cannot_be_opened_is_none_with_an_error()
    {
        Assert.Null(FileManager.LoadFile(Data, "absent.txt"));

        Assert.Single(_t.Errors);
    }

    [Fact]
    public void The_shipped_file_path_joins_folder_name_and_extension()
    {
        // The extension is given without its dot here, while FileSaveByte expects the dot to be
        // included.
        Assert.Equal(_t.Host.App.StreamingAssetsPath + "/levels.json", FileManager.GetStreamFilePath("levels", "json"));
    }

    [Fact]
    public void Failed_span_ends_are_reported_when_a_span_is_unknown()
    {
        // Ending a span removes its key, so the first call succeeds and only the second, with the
        // same key, is reported.
        int key = Utilities.RecordTimeSpanStart();
        Utilities.ShowLogSpanWatch(key, "x");
        Utilities.ShowLogSpanWatch(key, "x");

        Assert.Equal("Stopwatch hash is not in dic ", Assert.Single(_t.Errors));
    }
}
