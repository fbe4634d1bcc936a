using System.Globalization;
using Ringfall.Bench;

// The figures the game is held to, one "name value" line each.
//   (default)   headless autoplay: frame rate, allocation per frame and per scene load, frame-time tail
//   --window    the real window on autoplay, uncapped, beside a bare Raylib loop drawing the same meshes
//   --promo     the promotion's load on the start screen while its GIFs download and decode (see PromoBench)
//   --frames N  frames to measure (a bare number as the first argument means the same)
//   --game P    with --window: the game program whose first frame is timed (default: the one built beside this)
if (args.Length > 0 && args[0] == "--promo")
{
    PromoBench.Run(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath());
    return 0;
}

int? frames = null;
bool window = false;
string? game = null;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    if (a == "--window") window = true;
    else if (a == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out int f) && f > 0) frames = f;
    else if (a == "--game" && i + 1 < args.Length) game = args[++i];
    else if (i == 0 && int.TryParse(a, CultureInfo.InvariantCulture, out int g) && g > 0) frames = g;
    else
    {
        Console.Error.WriteLine($"Unknown argument '{a}'. Usage: Ringfall.Bench [--window [--game PROGRAM]] [--promo] [--frames N]");
        return 2;
    }
}

return window ? WindowBench.Run(frames ?? 600, game) : HeadlessBench.Run(frames ?? 60_000);
