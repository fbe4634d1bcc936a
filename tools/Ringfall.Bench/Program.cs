using System.Globalization;
using Ringfall.Bench;

// The figures the game is held to, one "name value" line each.
//   (default)   headless autoplay: frame rate, allocation per frame and per scene load, frame-time tail
//   --window    the real window on autoplay, uncapped, beside a bare Raylib loop drawing the same meshes
//   --frames N  frames to measure (a bare number as the first argument means the same)
int? frames = null;
bool window = false;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    if (a == "--window") window = true;
    else if (a == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out int f) && f > 0) frames = f;
    else if (i == 0 && int.TryParse(a, CultureInfo.InvariantCulture, out int g) && g > 0) frames = g;
    else
    {
        Console.Error.WriteLine($"Unknown argument '{a}'. Usage: Ringfall.Bench [--window] [--frames N]");
        return 2;
    }
}

return window ? WindowBench.Run(frames ?? 1200) : HeadlessBench.Run(frames ?? 60_000);
