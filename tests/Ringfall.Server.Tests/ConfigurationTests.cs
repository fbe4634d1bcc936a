/*
 * Checks how CommandLine.Parse merges its three sources into one set of options and how it reports
 * what is wrong in them. The tests go through the Parse helper, which writes the given JSON under
 * the default file name in the test's temporary folder, then hands over that folder and a
 * hand-built environment table. Results are read from Options and Warnings, or from the message of
 * the ArgumentException. xUnit creates a new instance for each case, so each has its own TempDir,
 * removed by Dispose.
 */
using System.Collections;

namespace Ringfall.Server.Tests;

/// <summary>Options from a JSON file, the environment and the command line, the command line winning.</summary>
public sealed class ConfigurationTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// The file has to be on disk before CommandLine.Parse runs, because it is found by its default
    /// name in the folder passed as the last argument. A null file writes nothing, and a null
    /// environment becomes an empty table.
    /// </summary>
    private CommandLine Parse(string[] args, Dictionary<string, string>? environment = null, string? file = null)
    {
        if (file is not null)
        {
            File.WriteAllText(dir.Sub(ServerConfiguration.FileName), file);
        }
        return CommandLine.Parse(args, new Hashtable(environment ?? []), dir.Path);
    }

    [Fact]
    public void EveryOptionComesFromTheEnvironmentOrTheFile_UnderTheCommandLinesNames()
    {
        // A variable's name is the option's name in capitals, with RINGFALL_ in front and
        // underscores for hyphens: data-dir is read from RINGFALL_DATA_DIR. "off" reads as false
        // for the rate limit.
        var fromEnvironment = Parse([], new()
        {
            ["RINGFALL_DATA_DIR"] = "/srv/env",
            ["RINGFALL_STORE"] = "redis",
            ["RINGFALL_REDIS"] = "10.0.0.5:6380,10.0.0.6:6380",
            ["RINGFALL_RATE_LIMIT"] = "off",
            ["RINGFALL_TRUSTED_PROXY"] = "10.0.0.0/8, 127.0.0.1",
            ["RINGFALL_WRITE_QUEUE"] = "500",
            ["RINGFALL_REDIS_PASSWORD"] = "s3cret",
        }).Options;
        Assert.Equal(("/srv/env", StoreKind.Redis, "10.0.0.5:6380,10.0.0.6:6380", false, 500, "s3cret"),
            (fromEnvironment.DataDir, fromEnvironment.Store, fromEnvironment.RedisEndpoint, fromEnvironment.RateLimits, fromEnvironment.WriteQueueLimit, fromEnvironment.RedisPassword));
        // The comma splits this one variable into two networks, with the space after it ignored,
        // while the comma in RINGFALL_REDIS stays inside a single string.
        Assert.Equal(2, fromEnvironment.TrustedProxies.Count);

        // In the file the values keep their JSON types: a number, a boolean, and an array where
        // the environment needs a comma-separated list.
        var fromFile = Parse([], file: """
            { "data-dir": "/srv/file", "rate-per-player": 12, "rate-limit": false, "trusted-proxy": ["10.1.0.0/16", "::1"], "log": "json" }
            """).Options;
        Assert.Equal(("/srv/file", 12, false, true), (fromFile.DataDir, fromFile.RatePerPlayer, fromFile.RateLimits, fromFile.JsonLogs));
        Assert.Equal(2, fromFile.TrustedProxies.Count);
    }

    // Which source sets data-dir when several do: the command line, then the environment, then the file.
    [Theory]
    [InlineData(true, true, true, "/from/cli")]
    [InlineData(false, true, true, "/from/env")]
    [InlineData(false, false, true, "/from/file")]
    [InlineData(true, false, true, "/from/cli")]
    [InlineData(false, false, false, null)]
    public void TheCommandLineWinsOverTheEnvironment_TheEnvironmentOverTheFile(bool cli, bool env, bool file, string? expected)
    {
        // A source that is switched off is left out altogether rather than passed empty. With none
        // of the three, DataDir stays null.
        var options = Parse(
            cli ? ["--data-dir", "/from/cli"] : [],
            env ? new() { ["RINGFALL_DATA_DIR"] = "/from/env" } : null,
            file ? """{ "data-dir": "/from/file" }""" : null).Options;
        Assert.Equal(expected, options.DataDir);
    }

    [Fact]
    public void AListFromTheCommandLineReplacesTheFilesList()
    {
        var options = Parse(["--trusted-proxy", "127.0.0.1", "--trusted-proxy", "10.9.0.0/16"], file: """{ "trusted-proxy": ["10.1.0.0/16", "10.2.0.0/16", "10.3.0.0/16"] }""").Options;
        Assert.Equal(["127.0.0.1/32", "10.9.0.0/16"], options.TrustedProxies.Select(n => n.ToString()));
    }

    [Fact]
    public void EveryMistakeOfEverySourceIsOneLine()
    {
        // Parsing must not stop at the first mistake: two come from the arguments, one from the
        // environment and two from the file, all in one exception. The "1" after --what must not
        // be reported as a sixth.
        var e = Assert.Throws<ArgumentException>(() => Parse(
            ["--public-url", "ftp://x", "--what", "1"],
            new() { ["RINGFALL_RATE_PER_PLAYER"] = "0" },
            """{ "store": "paper", "colour": "blue" }"""));
        var lines = e.Message.Split('\n');
        Assert.Equal(5, lines.Length);
        Assert.Contains(lines, l => l == "unknown option '--what'");
        Assert.Contains(lines, l => l.EndsWith("'colour' is not an option", StringComparison.Ordinal));
        // Bad values are reported under the command line's spelling even when they came from the
        // file, as here, or from the environment, as on the next check.
        Assert.Contains(lines, l => l == "--store must be sqlite or redis, not 'paper'");
        Assert.Contains(lines, l => l == "--rate-per-player needs a positive integer, not '0'");
        Assert.Contains(lines, l => l == "--public-url must be an absolute http(s) URL, not 'ftp://x'");
    }

    [Fact]
    public void AVariableThatNamesNoOptionIsAWarning_ABrokenOrMissingGivenFileIsAMistake()
    {
        var line = Parse([], new() { ["RINGFALL_DATADIR"] = "/typo", ["RINGFALL_DATA_DIR"] = "/ok" });
        Assert.Equal("/ok", line.Options.DataDir);
        // The whole list is compared, so the correctly named variable beside the misspelt one must
        // give no warning.
        Assert.Equal(["RINGFALL_DATADIR is not an option of this server (ignored)"], line.Warnings);

        File.WriteAllText(dir.Sub("broken.json"), "{ \"data-dir\": ");
        Assert.Contains("cannot be read", Assert.Throws<ArgumentException>(() => Parse(["--config", dir.Sub("broken.json")])).Message);
        Assert.Contains("does not exist", Assert.Throws<ArgumentException>(() => Parse(["--config", dir.Sub("nowhere.json")])).Message);
        // Naming the file through the variable counts as giving it, just as --config does, so its
        // absence is a mistake here too.
        Assert.Contains("does not exist", Assert.Throws<ArgumentException>(() => Parse([], new() { [ServerConfiguration.ConfigVariable] = dir.Sub("nowhere.json") })).Message);
        // Without a file nothing is missing: it is optional.
        Assert.Null(Parse([]).Options.DataDir);
        // A file given by name is read from there, not from the working folder.
        File.WriteAllText(dir.Sub("elsewhere.json"), """{ "content": "/srv/content" }""");
        Assert.Equal("/srv/content", Parse(["--config", dir.Sub("elsewhere.json")]).Options.ContentDir);
    }

    [Fact]
    public void TheRedisPasswordNeverComesFromTheCommandLine()
    {
        // Process arguments can be read by other programs on the machine, so the option is
        // refused. The message has to name the variable to use instead and must not repeat the
        // password.
        var e = Assert.Throws<ArgumentException>(() => Parse(["--redis-password", "s3cret"]));
        Assert.Contains("RINGFALL_REDIS_PASSWORD", e.Message);
        Assert.DoesNotContain("s3cret", e.Message);
        Assert.Equal("fromfile", Parse([], file: """{ "redis-password": "fromfile" }""").Options.RedisPassword);
    }
}
