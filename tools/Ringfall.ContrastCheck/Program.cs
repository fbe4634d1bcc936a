/*
 * Each screen is a Case that RunAll plays in its own virtual display through Run, and the results
 * come back as files: a JSON contrast report and a log naming the tower colour. Main builds the
 * game first, runs the fixed screens, then runs play cases in batches until enough colours have
 * been seen or the candidates run out. It repeats up to three of those at the smaller size, then
 * reads the reports and keeps the worst measurement of each element. File names come from Stem, so
 * name and size together must identify a case.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Ringfall.ContrastCheck;

/// <summary>
/// The contrast check of every screen: runs the game in a virtual X display (xvfb-run) for the start screen,
/// every --show screen and play at several levels in every tower colour, at 540×960 and 360×640, lets the game
/// measure each text and icon of the screenshot frame (--contrast), and prints the lowest contrast of each
/// element over all of them. Exits 1 when any element is below its ratio (4.5:1 small text, 3:1 large text,
/// icons and bars).
/// <para>dotnet run --project tools/Ringfall.ContrastCheck [-- --out DIR] [--jobs N]</para>
/// </summary>
public static partial class Program
{
    /// <summary>
    /// The order matters: play runs at the first size and its repeats at the second.
    /// </summary>
    private static readonly string[] Sizes = ["540x960", "360x640"];

    /// <summary>
    /// Each name is both the value given to --show and the case name that --only matches.
    /// </summary>
    private static readonly string[] Shows =
        ["tip", "dialog", "exit", "rate", "achievements", "leaderboard", "shop", "draw", "sweep", "pause", "revive", "gameover", "win"];

    /// <summary>Levels the play screenshots start at (the tower type and the clips change with the level).</summary>
    private static readonly int[] Levels = [1, 4, 9, 17, 30, 55, 80, 120, 160, 199];

    /// <summary>
    /// Distinct colours that play must show; a run without --only fails when it sees fewer.
    /// </summary>
    private const int TowerColours = 10;

    /// <summary>
    /// Keys the results, so a copy with another Size is a separate entry. A null Level writes no
    /// prefs file, and the game starts on an empty data directory.
    /// </summary>
    private sealed record Case(string Name, string Size, string[] Args, int Frames, int? Level = null, int Seed = 1);

    /// <summary>
    /// Elements are ranked by Lowest / Needed, not by Lowest, because the required ratios differ:
    /// 4.2 against 4.5 (0.93) is worse than 3.1 against 3 (1.03).
    /// </summary>
    private sealed record Element(string Name, string Kind, string Text, double Needed, double Lowest, string Case);

    // Elements of a control that cannot be used now (a greyed-out button) are listed but need no ratio.

    public static int Main(string[] args)
    {
        string outDir = Path.Combine(Path.GetTempPath(), "ringfall-contrast");
        int jobs = Math.Max(1, Environment.ProcessorCount / 2);
        string? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            // An option without its value falls through to the usage message. The path is made
            // absolute because the game is started with outDir as its working directory, where a
            // relative path would resolve differently.
            if (args[i] == "--out" && i + 1 < args.Length) outDir = Path.GetFullPath(args[++i]);
            else if (args[i] == "--only" && i + 1 < args.Length) only = args[++i];
            else if (args[i] == "--jobs" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out int j)) jobs = Math.Max(1, j);
            else
            {
                Console.Error.WriteLine("Usage: Ringfall.ContrastCheck [--out DIR] [--jobs N] [--only SCREEN,...|play]");
                return 2;
            }
        }

        string root = RepoRoot();
        // The developer tools' program: the game with --show and --contrast.
        Console.WriteLine("Building the game's developer tools (Release)...");
        if (Run("dotnet", ["build", "-c", "Release", Path.Combine(root, "src", "Ringfall.DevTools"), "-v", "q", "-nologo"], root, TimeSpan.FromMinutes(5)) != 0) return 1;
        // Must match the build above: the configuration and the target framework are both part of
        // this path.
        string game = Path.Combine(root, "src", "Ringfall.DevTools", "bin", "Release", "net10.0", "Ringfall.DevTools.dll");
        Directory.CreateDirectory(outDir);

        List<Case> cases = new();
        foreach (string size in Sizes)
        {
            cases.Add(new Case("start", size, [], 90));
            foreach (string show in Shows) cases.Add(new Case(show, size, ["--show", show], show is "draw" or "sweep" or "revive" or "gameover" or "win" ? 260 : 120));
        }
        // Play, level by level, until every tower colour has been seen at the larger size; the smaller size
        // repeats the first three.
        List<Case> play = new();
        // Forty candidates go four times through the ten levels, each with its own seed: k = 12
        // gives level 9 with seed 13.
        for (int k = 0; k < 40; k++)
        {
            play.Add(new Case($"play-level{Levels[k % Levels.Length]}-seed{k + 1}", Sizes[0], ["--autoplay"], 170, Levels[k % Levels.Length], k + 1));
        }

        // Names must match exactly. "play" is no fixed case, so it is looked for separately and
        // keeps or empties the play list.
        if (only is not null)
        {
            string[] names = only.Split(',');
            cases = cases.Where(c => names.Contains(c.Name)).ToList();
            if (!names.Contains("play")) play.Clear();
        }
        Dictionary<Case, string?> results = RunAll(cases, game, outDir, jobs);
        HashSet<string> colours = new();
        int next = 0;
        // Colours are counted between batches, so a batch always finishes even when its first case
        // completes the set. With 4 jobs, play runs 8 cases at a time.
        while (colours.Count < TowerColours && next < play.Count)
        {
            List<Case> batch = play.Skip(next).Take(jobs * 2).ToList();
            next += batch.Count;
            foreach ((Case c, string? colour) in RunAll(batch, game, outDir, jobs))
            {
                results[c] = colour;
                if (colour is not null) colours.Add(colour);
            }
        }
        // Limited to cases that have run, so nothing is repeated when play was left out. The copy
        // keeps level and seed and changes only the size.
        foreach (Case c in play.Take(Math.Min(3, next)).ToList())
        {
            Case small = c with { Name = c.Name, Size = Sizes[1] };
            foreach ((Case cc, string? colour) in RunAll([small], game, outDir, jobs)) results[cc] = colour;
        }

        List<Element> all = new();
        int missing = 0;
        foreach (Case c in results.Keys)
        {
            string report = ReportPath(outDir, c);
            // A case that left no report is counted and fails the check; otherwise a crashed
            // screen would look like one without problems.
            if (!File.Exists(report))
            {
                Console.WriteLine($"MISSING report of {c.Name} at {c.Size}");
                missing++;
                continue;
            }
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
            foreach (JsonElement e in doc.RootElement.GetProperty("elements").EnumerateArray())
            {
                if (e.GetProperty("inactive").GetBoolean()) continue;
                all.Add(new Element(
                    e.GetProperty("name").GetString() ?? "",
                    e.GetProperty("kind").GetString() ?? "",
                    e.GetProperty("text").GetString() ?? "",
                    e.GetProperty("needed").GetDouble(),
                    e.GetProperty("lowest").GetDouble(),
                    $"{c.Name}@{c.Size}"));
            }
        }

        // One line per element: its lowest contrast over every screen it appears on.
        List<Element> worst = all
            .GroupBy(static e => (e.Name, e.Kind))
            .Select(static g => g.OrderBy(static e => e.Lowest / e.Needed).First())
            .OrderBy(static e => e.Lowest / e.Needed)
            .ToList();
        Console.WriteLine();
        Console.WriteLine($"Tower colours seen in play: {string.Join(", ", colours.Order(StringComparer.Ordinal))}");
        Console.WriteLine($"{"",-4} {"lowest",7} {"needs",5}  {"kind",-7} element (text) on its worst screen");
        foreach (Element e in worst)
        {
            string text = e.Text.Length == 0 ? "" : $" \"{(e.Text.Length > 28 ? e.Text[..28] + "…" : e.Text)}\"";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(e.Lowest >= e.Needed ? "ok" : "LOW"),-4} {e.Lowest,7:0.00} {e.Needed,5:0.0}  {e.Kind,-7} {e.Name}{text}  [{e.Case}]"));
        }
        // Counting the worst entries is enough: if an element falls short on any screen, its worst
        // entry does too.
        int low = worst.Count(static e => e.Lowest < e.Needed);
        Console.WriteLine();
        Console.WriteLine($"{worst.Count} elements on {results.Count} screens; {low} below their ratio; {colours.Count} of {TowerColours} tower colours; reports and screenshots in {outDir}");
        return low > 0 || missing > 0 || (only is null && colours.Count < TowerColours) ? 1 : 0;
    }

    /// <summary>
    /// Base of the screenshot, report and output names, and of the data directory's name.
    /// </summary>
    private static string Stem(string outDir, Case c) => Path.Combine(outDir, $"{c.Name}-{c.Size}");

    private static string ReportPath(string outDir, Case c) => Stem(outDir, c) + ".json";

    /// <summary>Runs the cases, <paramref name="jobs"/> at a time, each in its own display; answers the tower colour of each.</summary>
    private static Dictionary<Case, string?> RunAll(IReadOnlyList<Case> cases, string game, string outDir, int jobs)
    {
        Dictionary<Case, string?> done = new();
        object gate = new();
        // Starts between 200 and 599 depending on the process id, so checks running side by side
        // tend to use different displays: process 12345 starts at 545.
        int display = 200 + (Environment.ProcessId % 400);
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = jobs }, c =>
        {
            int n;
            lock (gate) n = display++;
            string stem = Stem(outDir, c);
            string data = Path.Combine(outDir, "data", Path.GetFileName(stem));
            // A leftover prefs file or log would give this run an earlier level or colour.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            Directory.CreateDirectory(data);
            // The stored level is one lower than the case's: level 30 is written as 29, level 1 as
            // 0.
            if (c.Level is int level) File.WriteAllText(Path.Combine(data, "prefs.json"), $"{{\"ints\":{{\"lastLevel\":{level - 1}}},\"floats\":{{}},\"strings\":{{}}}}");
            // The display number must stay at index 1, where the retry below replaces it.
            List<string> args =
            [
                "-n", n.ToString(CultureInfo.InvariantCulture), "-s", "-screen 0 1080x1920x24",
                "dotnet", game, "--offline", "--seed", c.Seed.ToString(CultureInfo.InvariantCulture), "--size", c.Size,
                "--data-dir", data, "--screenshot", stem + ".png", "--frames", c.Frames.ToString(CultureInfo.InvariantCulture),
                "--contrast", stem + ".json",
                .. c.Args,
            ];
            int code = Run("xvfb-run", args, outDir, TimeSpan.FromMinutes(2), stem + ".out");
            // Any failure is retried once, a timeout (-1) included, so one case can take about
            // four minutes. The second run overwrites the first one's output file.
            if (code != 0)
            {
                // A display number taken by someone else: once more on another one.
                lock (gate) n = display++;
                args[1] = n.ToString(CultureInfo.InvariantCulture);
                code = Run("xvfb-run", args, outDir, TimeSpan.FromMinutes(2), stem + ".out");
            }
            string? colour = ColourOf(Path.Combine(data, "ringfall.log"));
            lock (gate)
            {
                // Recorded even after a failure, so Main still looks for the report and can list
                // it as missing.
                done[c] = colour;
                Console.WriteLine($"{(code == 0 ? "ran " : "FAILED")} {c.Name} at {c.Size}{(colour is null ? "" : $" ({colour})")}");
            }
        });
        return done;
    }

    [GeneratedRegex("played in the colours '([^']*)'")]
    private static partial Regex ColourLine();

    private static string? ColourOf(string log)
    {
        if (!File.Exists(log)) return null;
        // The last matching line wins; null means no log or no such line, and adds no colour.
        string? colour = null;
        foreach (string line in File.ReadLines(log))
        {
            Match m = ColourLine().Match(line);
            if (m.Success) colour = m.Groups[1].Value;
        }
        return colour;
    }

    private static int Run(string file, IEnumerable<string> args, string dir, TimeSpan limit, string? outputFile = null)
    {
        ProcessStartInfo psi = new(file) { WorkingDirectory = dir, RedirectStandardOutput = outputFile is not null, RedirectStandardError = outputFile is not null, UseShellExecute = false };
        // Passed one by one, so a value with spaces, such as the -screen setting, reaches the
        // program as a single argument.
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException($"Could not start {file}.");
        using StreamWriter? output = outputFile is null ? null : new StreamWriter(outputFile);
        if (output is not null)
        {
            // The two streams raise their events independently, so the shared writer needs a lock.
            // A null Data marks the end of a stream.
            object write = new();
            void Line(object _, DataReceivedEventArgs e)
            {
                if (e.Data is null) return;
                lock (write) output.WriteLine(e.Data);
            }
            p.OutputDataReceived += Line;
            p.ErrorDataReceived += Line;
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }
        if (!p.WaitForExit(limit))
        {
            // xvfb-run has the display server and the game as children; killing it alone could
            // leave them running.
            p.Kill(entireProcessTree: true);
            return -1;
        }
        // The wait with a limit can return before the last output events. This one also waits for
        // them, so no line is lost or written after the file is closed.
        p.WaitForExit();
        return p.ExitCode;
    }

    private static string RepoRoot()
    {
        // Climbs from the program's own directory to the one holding the solution file, so the
        // tool works from any working directory. Without a match it uses the current one.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Ringfall.slnx"))) return d.FullName;
        }
        return Directory.GetCurrentDirectory();
    }
}
