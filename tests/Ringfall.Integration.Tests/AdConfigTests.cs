/*
 * Parses the game's built-in ad configuration and the server's sample with the same reader, then
 * compares them section by section. The first three tests only read files from disk. The last
 * starts a server and a game pointed at it, waits for the update line in the game's log, and only
 * then examines the stored file and the configuration in memory.
 */
using System.Text.Json;

using Velmora.OwnAd;

namespace Ringfall.Integration.Tests;

/// <summary>
/// The ad configuration: the game's built-in copy stays in step with what the server hands out, and a game
/// pointed at the server loads it from there and keeps the reply as its stored copy.
/// </summary>
public sealed class AdConfigTests
{
    private static string BuiltInPath => Path.Combine(AppContext.BaseDirectory, "Resources", "Cfg", "VxPolymerCfg.json");

    private static string ServerSamplePath => Path.Combine(MakerServerRun.ContentDir, "apps", MakerServerRun.Package, "adconfig", "default.json");

    /// <summary>Read the way the game reads a configuration (white space removed, then parsed).</summary>
    private static VxPolymer Read(string path) => JsonFileManager.FromJson<VxPolymer>(File.ReadAllText(path), isRemoveSymbol: true)
        ?? throw new InvalidDataException($"{path} does not parse as the game's configuration");

    public static TheoryData<string> Sections => new() { "bannerConfig", "interConfig", "rebornConfig", "skinConfig" };

    /// <summary>
    /// Names without an arm of their own fall through to skinConfig, so a section added to Sections
    /// needs an arm here or its case would check skinConfig again.
    /// </summary>
    private static AdConfig? Section(VxPolymer cfg, string name) => name switch
    {
        "bannerConfig" => cfg.bannerConfig,
        "interConfig" => cfg.interConfig,
        "rebornConfig" => cfg.rebornConfig,
        _ => cfg.skinConfig,
    };

    [Theory]
    [MemberData(nameof(Sections))]
    public void The_built_in_copy_names_the_same_networks_as_the_servers_sample(string section)
    {
        VxPolymer game = Read(BuiltInPath), server = Read(ServerSamplePath);
        AdConfig? g = Section(game, section), s = Section(server, section);
        Assert.NotNull(s);
        Assert.NotNull(g);
        Assert.Equal(s.enable, g.enable);
        // Without this, two empty lists would pass the comparison below.
        Assert.NotEmpty(s.flow!);
        // Compares sequences, so the networks must match in order as well as in content.
        Assert.Equal(s.flow!.Select(static f => f.adNet), g.flow!.Select(static f => f.adNet));
        Assert.Equal(server.DefultInitAdPlatform_enum, game.DefultInitAdPlatform_enum);
        Assert.Equal(server.AutoAdLoadingMode_enum, game.AutoAdLoadingMode_enum);
    }

    [Theory]
    [InlineData("interConfig")]
    [InlineData("rebornConfig")]
    public void The_built_in_copy_has_the_same_frequency_tables_as_the_servers_sample(string section)
    {
        // The cast limits this test to sections whose value is an AdInterConfig, which is why it
        // lists its own names instead of using Sections.
        AdInterConfig g = (AdInterConfig)Section(Read(BuiltInPath), section)!;
        AdInterConfig s = (AdInterConfig)Section(Read(ServerSamplePath), section)!;
        Assert.NotEmpty(s.frequency!);
        // Pairs of key and value are compared by content, in order.
        Assert.Equal(s.frequency!.Select(static f => (f.key, f.value)), g.frequency!.Select(static f => (f.key, f.value)));
    }

    [Fact]
    public void Every_network_the_built_in_copy_names_is_one_the_server_has_creatives_for()
    {
        using JsonDocument ads = JsonDocument.Parse(File.ReadAllText(Path.Combine(MakerServerRun.ContentDir, "apps", MakerServerRun.Package, "ads.json")));
        // Ordinal matching makes the names case-sensitive: a network's text must equal the
        // property name in ads.json exactly.
        HashSet<string> served = ads.RootElement.GetProperty("networks").EnumerateObject().Select(static p => p.Name).ToHashSet(StringComparer.Ordinal);
        VxPolymer game = Read(BuiltInPath);
        // OfType drops sections that are null, and a section without a flow contributes nothing,
        // so absent parts do not fail the test.
        IEnumerable<Flow> flows = new AdConfig?[] { game.bannerConfig, game.interConfig, game.rebornConfig, game.skinConfig }
            .OfType<AdConfig>().SelectMany(static c => c.flow ?? []);
        Assert.All(flows, f => Assert.Contains(f.adNet.ToString(), served));
    }

    [Fact]
    public void The_game_loads_the_configuration_from_the_server_and_keeps_the_reply_as_its_stored_copy()
    {
        using MakerServerRun server = MakerServerRun.Start();
        using GameRun game = new(server.BaseUrl);
        string stored = Path.Combine(game.DataDir!, OwnAdPolyCfg.ownPolyCfgFileName + ".json");

        Assert.True(game.WaitUntil(() => game.Lines.Contains("ownPolyCfg is update !!!")), "the configuration never arrived");

        // The reply is written as received (the server sends the file as the operator wrote it), plus the one
        // line terminator every stored text file ends with.
        Assert.Equal(File.ReadAllText(ServerSamplePath) + FileManager.LineTerminator, File.ReadAllText(stored));
        VxPolymer current = OwnAdPolyCfg.Instance.Current!;
        Assert.Equal(Read(ServerSamplePath).versionDesc, current.versionDesc);
        // Proves the configuration in use came from the server. This relies on the two files
        // carrying different versionDesc values, so keep them distinct when bringing the built-in
        // copy into step.
        Assert.NotEqual(Read(BuiltInPath).versionDesc, current.versionDesc);
        Assert.True(game.Host.App.InternetReachable);
        Assert.Empty(server.Failures);
    }
}
