/*
 * Adds --show, --contrast and --dev to the command line and turns them into changes to a window
 * run. TryTake stores each value as it is read, and Check then tests a combination that one option
 * alone cannot reveal. WindowHooks passes the stored values on to WindowRunner, so it must be
 * called after parsing.
 */
using Ringfall.Desktop;
using Ringfall.Engine;

namespace Ringfall.DevTools;

/// <summary>The developer options: a screen opened to check its look, its contrast report, the development build.</summary>
internal sealed class DevOptions : GameExtension
{
    /// <summary>The screen to open once the game is up, or null.</summary>
    public string? Show { get; private set; }

    /// <summary>With a screenshot: where the contrast report of its frame goes.</summary>
    public string? ContrastReport { get; private set; }

    public override string HelpText => """
        Developer options (this program only; the player's game has none of them):
          --show SCREEN         open a screen once the game is up, to check its look:
                                tip, dialog, exit, rate, achievements, leaderboard,
                                shop, draw, sweep (sweep makes a real draw), ranking,
                                ranking-name, banner, interstitial, rewarded (house ads, no server needed),
                                promo-gif, promo-list (sample games served here when no maker's server
                                answers), pause, revive, gameover, win (a real run played to it)
          --contrast FILE       with --screenshot: measure the contrast of every text and icon of that
                                frame and write the report to FILE (JSON)
          --dev                 development build: shows the level jump, logs frame statistics
        """;

    /// <summary>
    /// True means the option was recognised, even when its value is bad; the complaint then travels
    /// in error, and the rejected value stays stored.
    /// </summary>
    public override bool TryTake(string option, Func<string?> value, LaunchOptions options, out string? error)
    {
        error = null;
        switch (option)
        {
            case "--show":
                Show = value();
                if (Show is null || !DevScreen.Names.Contains(Show)) error = "--show needs one of: " + string.Join(", ", DevScreen.Names) + ".";
                return true;
            case "--contrast":
                ContrastReport = value();
                if (string.IsNullOrWhiteSpace(ContrastReport)) error = "--contrast needs a file name.";
                return true;
            // Kept in the launch options, not here, because WindowRunner's loop reads it there to
            // log frame statistics.
            case "--dev":
                options.Dev = true;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Looks at the finished options, since --screenshot may follow --contrast on the command line.
    /// </summary>
    public override string? Check(LaunchOptions options) =>
        ContrastReport is not null && options.ScreenshotPath is null ? "--contrast works only with --screenshot." : null;

    /// <summary>
    /// Adds only the opener: DevScreen survives scene loads and counts 40 updates with a game
    /// controller present before opening its screen.
    /// </summary>
    public override void AddToStartup(Host host)
    {
        if (Show is not string screen) return;
        DevScreen.Add(host, screen);
    }

    /// <summary>
    /// The fallback of 120 must match the one WindowRunner uses for the capture, or report and
    /// screenshot would aim at different frames.
    /// </summary>
    public override WindowRunHooks WindowHooks(LaunchOptions options) => new()
    {
        Startup = AddToStartup,
        QuietInput = DevScreen.Plays(Show),
        UiProbe = ContrastReport is string report ? new ContrastFrame(Path.GetFullPath(report), options.ScreenshotFrames ?? 120) : null,
    };
}
