/*
 * Checks how the server address is chosen, cleaned and joined with paths, and how the launch
 * arguments set it. Resolve picks among the command line, the environment and the address shipped
 * in the resources; TryNormalise decides which addresses are acceptable; Configure stores the
 * choice that Url then builds on.
 */
using Ringfall.Engine;

namespace Ringfall.Tests.Net;

public class MakerServerTests
{
    [Theory]
    [InlineData("http://10.1.2.3:9000/", null, "http://10.1.2.3:9000")]
    [InlineData("https://games.example/ringfall", "http://other:1", "https://games.example/ringfall")]
    [InlineData(null, "http://127.0.0.1:7000", "http://127.0.0.1:7000")]
    [InlineData(null, "ftp://nope", "http://127.0.0.1:5080")]
    [InlineData(null, "  ", "http://127.0.0.1:5080")]
    [InlineData(null, null, "http://127.0.0.1:5080")]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_shipped_address(string? commandLine, string? environment, string expected)
    {
        using TestHost t = new();
        Assert.Equal(expected, MakerServer.Resolve(commandLine, environment, t.Host.Resources, t.Host.Log));
    }

    /// <summary>
    /// Besides other schemes, an address with a user name or a query is refused, and so is a bare
    /// "h:5080", which has no http scheme.
    /// </summary>
    [Theory]
    [InlineData("http://h:1", true)]
    [InlineData("https://h/base/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("http://user:pw@h/", false)]
    [InlineData("http://h/?q=1", false)]
    [InlineData("h:5080", false)]
    [InlineData("", false)]
    public void Only_plain_http_and_https_addresses_are_taken(string url, bool ok) =>
        Assert.Equal(ok, MakerServer.TryNormalise(url, out _));

    [Fact]
    public void Paths_join_the_base_and_an_offline_run_has_no_address_to_send_to()
    {
        using TestHost t = new();
        MakerServer.Configure("http://127.0.0.1:6000/");
        Assert.Equal("http://127.0.0.1:6000/API/adConfig?appPackage=a", MakerServer.Url("/API/adConfig?appPackage=a"));
        // A path with or without a leading slash is joined by exactly one slash, although the base
        // was given with a trailing one.
        Assert.Equal("http://127.0.0.1:6000/health", MakerServer.Url("health"));
        MakerServer.Configure("http://127.0.0.1:6000", offline: true);
        // Offline wins over a configured address: Url gives null, so callers have to handle null
        // before sending.
        Assert.Null(MakerServer.Url("/health"));
    }

    [Theory]
    [InlineData(new[] { "--server", "http://127.0.0.1:6001" }, "http://127.0.0.1:6001", false, null)]
    [InlineData(new[] { "--offline" }, null, true, null)]
    [InlineData(new[] { "--server", "ftp://x" }, null, false, "--server needs an http:// or https:// address.")]
    [InlineData(new[] { "--server" }, null, false, "--server needs an http:// or https:// address.")]
    public void The_command_line_names_the_server_or_keeps_the_game_offline(string[] args, string? server, bool offline, string? error)
    {
        LaunchOptions? o = LaunchOptions.Parse(args, out string? why);
        Assert.Equal(error, why);
        // After a parse error only the message counts; the options are read for accepted arguments
        // alone.
        if (error is not null) return;
        Assert.Equal(server, o!.Server);
        Assert.Equal(offline, o.Offline);
    }
}
