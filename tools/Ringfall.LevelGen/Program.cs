/*
 * Runs each generated file through one loop that either writes it or compares it with the copy on
 * disk, then parses the JSON with LevelDatabase.FromJson and prints counts and timing. Mismatches
 * are counted rather than ending the run, and the exit code sums it up: 0 for success, 1 for any
 * mismatch, 2 for wrong arguments.
 */
using System.Diagnostics;

using Ringfall;
using Ringfall.LevelGen;

// Writes the shipped level databases, or checks that a folder holds exactly what this generator makes.
//   dotnet run --project tools/Ringfall.LevelGen -- src/Ringfall/Resources/Levels
//   dotnet run --project tools/Ringfall.LevelGen -- --check src/Ringfall/Resources/Levels
bool check = args.Length == 2 && args[0] == "--check";
if (!(args.Length == 1 && !args[0].StartsWith("--", StringComparison.Ordinal)) && !check)
{
    Console.Error.WriteLine("usage: Ringfall.LevelGen <output folder> | --check <folder>");
    return 2;
}
string folder = args[^1];

int failures = 0;
foreach ((string fileName, string json) in LevelGenerator.Generate())
{
    string path = Path.Combine(folder, fileName);
    if (check)
    {
        // Line endings are normalised to \n, so a checkout with CRLF still compares equal; a
        // missing file gives null, which counts as different.
        string? existing = File.Exists(path) ? File.ReadAllText(path).ReplaceLineEndings("\n") : null;
        if (existing != json)
        {
            Console.Error.WriteLine($"{path}: differs from the generator's output; run the generator again.");
            failures++;
            continue;
        }
    }
    else
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, json);
    }

    Stopwatch watch = Stopwatch.StartNew();
    LevelDatabase db = LevelDatabase.FromJson(json);
    watch.Stop();
    int rows = db.levels.Sum(l => l.levelPlatformsData.Length);
    Console.WriteLine(
        $"{path}: {db.levels.Length} levels, {rows} rows, {db.levelPlatformTypes.Length} types, "
        + $"{db.levelColorPresets.Length} presets, {json.Length / 1024} KiB, read back in {watch.Elapsed.TotalMilliseconds:F1} ms");
}
return failures == 0 ? 0 : 1;
