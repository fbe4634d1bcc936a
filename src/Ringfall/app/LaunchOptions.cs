using System.Globalization;

namespace Ringfall;

/// <summary>How the game was started (the command line).</summary>
public sealed class LaunchOptions
{
    public string? DataDir { get; set; }
    public int? Seed { get; set; }
    public bool Autoplay { get; set; }
    public bool Headless { get; set; }
    public int? Levels { get; set; }
    public string? ScreenshotPath { get; set; }
    public int? ScreenshotFrames { get; set; }

    /// <summary>A development build (the level jump, frame statistics); the developer tools switch it on.</summary>
    public bool Dev { get; set; }
    public bool NoGameServices { get; set; }
    public bool Help { get; set; }

    /// <summary>The maker's server given on the command line (an http(s) base address).</summary>
    public string? Server { get; set; }

    /// <summary>Send nothing to the maker's server; play from the shipped fall-backs.</summary>
    public bool Offline { get; set; }
    /// <summary>The window size was given with --size (it then wins over the size remembered from last time).</summary>
    public bool SizeGiven { get; set; }

    /// <summary>
    /// These defaults stand unless --size passes all its checks, since Parse writes width and
    /// height together.
    /// </summary>
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>The options of the program the player starts.</summary>
    public const string HelpText = """
        Ringfall: hold to smash down through the tower.

        Usage: Ringfall [options]
          --data-dir DIR        keep stored settings and files in DIR instead of the user's data folder
          --seed N              seed every random source so a run repeats exactly
          --autoplay            a built-in player taps, holds and releases by itself
          --headless            no window and no audio; frames are stepped at 1/60 s as fast as possible
                                (needs --autoplay: nobody could play it)
          --levels N            with --autoplay: stop after N finished attempts, printing one line each
          --screenshot FILE     save the window as a PNG after --frames N frames, then exit
          --frames N            with --screenshot: frames to run before it (default 120)
          --size WxH            window size in pixels (default 540x960)
          --no-game-services    make the local game-services sign-in fail
          --server URL          the maker's server (default from RINGFALL_SERVER, else http://127.0.0.1:5080)
          --offline             send nothing to the maker's server; play with the shipped fall-backs
          --help                show this text

        Controls: hold the left mouse button or Space to smash; A/D or the arrow keys tilt the camera;
        P pauses; Escape is the back key; Tab or the arrows move the focus in a window, Enter or Space
        presses; F11 or Alt+Enter switches full screen. A gamepad: A or the right trigger smashes, B is
        back, Start pauses, the d-pad or stick moves the focus.
        """;

    /// <summary>
    /// Parses the command line; <paramref name="error"/> says what is wrong when it returns null. The rules every
    /// option follows: an option that takes a value never takes a token that starts with "--" as it (that is the
    /// next option, and the value is missing); a run must be able to end and show something (--headless needs
    /// --autoplay); an option that only shapes another one needs it (--levels needs --autoplay, --frames needs
    /// --screenshot); options that contradict each other are refused (--screenshot needs a window).
    /// </summary>
    /// <param name="extension">Options a program built on the game adds (the developer tools); asked about every option the game does not know.</param>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error, ILaunchOptionsExtension? extension = null)
    {
        LaunchOptions o = new();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir":
                    o.DataDir = Next();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder."; return null; }
                    break;
                case "--seed":
                    if (!TryInt(Next(), out int seed)) { error = "--seed needs a whole number."; return null; }
                    o.Seed = seed;
                    break;
                case "--levels":
                    if (!TryInt(Next(), out int levels) || levels < 1) { error = "--levels needs a number of at least 1."; return null; }
                    o.Levels = levels;
                    break;
                case "--frames":
                    if (!TryInt(Next(), out int frames) || frames < 1) { error = "--frames needs a number of at least 1."; return null; }
                    o.ScreenshotFrames = frames;
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Next();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotPath)) { error = "--screenshot needs a file name."; return null; }
                    break;
                case "--size":
                    {
                        string? v = Next();
                        string[] parts = v?.Split('x') ?? [];
                        if (parts.Length != 2 || !TryInt(parts[0], out int w) || !TryInt(parts[1], out int h) || w < 100 || h < 100)
                        {
                            error = "--size needs WIDTHxHEIGHT, each at least 100.";
                            return null;
                        }
                        o.Width = w;
                        o.Height = h;
                        o.SizeGiven = true;
                        break;
                    }
                case "--server":
                    o.Server = Next();
                    if (!MakerServer.TryNormalise(o.Server, out string? server)) { error = "--server needs an http:// or https:// address."; return null; }
                    o.Server = server;
                    break;
                case "--offline": o.Offline = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--headless": o.Headless = true; break;
                case "--no-game-services": o.NoGameServices = true; break;
                case "--help" or "-h": o.Help = true; break;
                default:
                    if (extension is not null && extension.TryTake(a, Next, o, out error))
                    {
                        if (error is not null) return null;
                        break;
                    }
                    error = $"Unknown option '{a}'. Try --help.";
                    return null;
            }
        }
        if (o.Levels is not null && !o.Autoplay) { error = "--levels works only with --autoplay."; return null; }
        if (o.Headless && !o.Autoplay)
        {
            error = "--headless needs --autoplay: without a window nobody can play, and the run would never end. Add --autoplay (and --levels N to stop after N attempts).";
            return null;
        }
        if (o.ScreenshotFrames is not null && o.ScreenshotPath is null) { error = "--frames works only with --screenshot FILE."; return null; }
        if (o.ScreenshotPath is not null && o.Headless) { error = "--screenshot needs a window; leave out --headless."; return null; }
        if (o.ScreenshotPath is not null) o.ScreenshotFrames ??= 120;
        if (extension?.Check(o) is string refused) { error = refused; return null; }
        return o;
    }

    /// <summary>
    /// The invariant culture makes a number read the same on every machine. A sign and surrounding
    /// spaces are allowed, but decimals and thousands separators are not, and a number too big for
    /// an int, such as 3000000000, returns false instead of throwing.
    /// </summary>
    private static bool TryInt(string? s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    /// <summary>The data folder: --data-dir, else $XDG_DATA_HOME/Ringfall, else ~/.local/share/Ringfall.</summary>
    public string ResolveDataDir()
    {
        // A relative folder is resolved against the current directory now, so a later change of
        // directory cannot move the stored files.
        if (!string.IsNullOrEmpty(DataDir)) return Path.GetFullPath(DataDir);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty variable counts as unset; otherwise the result would be a relative "Ringfall"
        // folder.
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "Ringfall");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "Ringfall");
    }
}

/// <summary>Command-line options that a program built on the game adds to the game's own.</summary>
public interface ILaunchOptionsExtension
{
    /// <summary>
    /// Takes <paramref name="option"/> when it is one of its own, reading its value with <paramref
    /// name="value"/> (null when it is missing); <paramref name="error"/> says why a value is refused.
    /// </summary>
    bool TryTake(string option, Func<string?> value, LaunchOptions options, out string? error);

    /// <summary>Once every option is read: why the command line is refused, or null.</summary>
    string? Check(LaunchOptions options);

    /// <summary>Lines added to --help.</summary>
    string HelpText { get; }
}
