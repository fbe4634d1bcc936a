/*
 * Checks the size limit on reading stored files, and the encoding of the analytics file. The limit
 * tests write real files into the data folder of a TestHost, padded with spaces so that the JSON
 * stays valid and size alone decides the outcome. They then read through the public loaders and
 * look at the result, the logged errors and the file. The analytics test writes events to its own
 * temporary folder and inspects the raw bytes.
 */
using System.Text;

using Ringfall.Engine;

namespace Ringfall.Tests;

/// <summary>Stored documents and byte files far larger than the game ever writes are not read into memory.</summary>
public sealed class StoredFileLimitTests : IDisposable
{
    private readonly TestHost _t = new(files: true);

    public void Dispose() => _t.Dispose();

    private string Data => _t.DataDir!;

    /// <summary>Valid content padded past the limit: only its size is wrong.</summary>
    private static void WriteOversized(string path, string content)
    {
        using FileStream fs = new(path, FileMode.Create);
        // The content must start with a one-byte character, as that byte is written before the
        // padding. For "[{...}]" the file becomes "[", MaxFileBytes spaces, then " {...}]", which
        // exceeds the limit by the length of head.
        byte[] head = Encoding.UTF8.GetBytes(content.Insert(1, " "));
        fs.Write(head, 0, 1);
        fs.Write(Encoding.ASCII.GetBytes(new string(' ', (int)FileManager.MaxFileBytes)));
        fs.Write(head, 1, head.Length - 1);
    }

    public static TheoryData<string> Readers => new() { "document", "text file", "byte file" };

    [Theory]
    [MemberData(nameof(Readers))]
    public void A_stored_file_over_the_limit_gives_none_with_one_error_and_is_left_as_it_is(string reader)
    {
        // Each loader is given only a short name or folder, so the file must sit exactly where
        // that loader looks.
        string path = reader switch
        {
            "document" => Path.Combine(Data, "ownAdCfg.json"),
            "text file" => Path.Combine(Data, "notes.txt"),
            _ => Path.Combine(Data, "promo.bytes"),
        };
        WriteOversized(path, "[{\"name\":\"a\",\"rank\":1}]");
        long length = new FileInfo(path).Length;

        object? read = reader switch
        {
            "document" => JsonFileManager.GetObjectListForJsonName<List<Row>>("ownAdCfg"),
            "text file" => FileManager.LoadFile(Data, "notes.txt"),
            _ => FileManager.FileGetByte("promo"),
        };

        Assert.Null(read);
        Assert.Contains("bytes", Assert.Single(_t.Errors), StringComparison.Ordinal);
        // An unchanged length shows that the refused file was neither emptied nor rewritten.
        Assert.Equal(length, new FileInfo(path).Length);
    }

    [Fact]
    public void A_document_just_under_the_limit_still_reads()
    {
        string path = Path.Combine(Data, "ownAdCfg.json");
        using (FileStream fs = new(path, FileMode.Create))
        {
            fs.Write("["u8);
            // One bracket, the limit less 100 spaces and 22 closing bytes come to 77 bytes under
            // the limit.
            fs.Write(Encoding.ASCII.GetBytes(new string(' ', (int)FileManager.MaxFileBytes - 100)));
            fs.Write("{\"name\":\"a\",\"rank\":1}]"u8);
        }

        Assert.Equal("a", Assert.Single(JsonFileManager.GetObjectListForJsonName<List<Row>>("ownAdCfg")!).name);
    }
}

/// <summary>The analytics file is plain UTF-8 JSON lines that any reader takes from its first byte.</summary>
public sealed class AnalyticsFileEncodingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ringfall-analytics").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_new_analytics_file_starts_with_the_first_event_not_a_byte_order_mark()
    {
        string path = Path.Combine(_dir, AnalyticsLog.FileName);
        AnalyticsLog log = new(path, TimeProvider.System, new Log { WriteToStandardError = false });

        log.Write("first", "app_open", "玩家");
        log.Write("first", "level_start", "1");

        // Read with no flush or dispose of the log, so each Write must have reached the file by
        // the time it returns.
        byte[] bytes = File.ReadAllBytes(path);
        // Checked on raw bytes because ReadAllLines below would silently drop a byte order mark.
        Assert.Equal((byte)'{', bytes[0]);
        foreach (string line in File.ReadAllLines(path)) System.Text.Json.JsonDocument.Parse(Encoding.UTF8.GetBytes(line)).Dispose();
        Assert.Contains("玩家", Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
    }
}
