using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Ringfall.Tests;

/// <summary>
/// A game that saves all the time is killed (SIGKILL) at random moments, a few hundred times over one data
/// folder. Every stored file must still read after every kill, nothing may be set aside as damaged, and what is
/// lost is at most what was still queued for the settings writer.
/// </summary>
public sealed class KillDuringSavesTests : IDisposable
{
    private const int Kills = 240;

    /// <summary>Changes handed to the writer longer ago than this before the kill must be on disk.</summary>
    private const int MostQueuedMs = 500;

    private readonly string _dir = Directory.CreateTempSubdirectory("ringfall-kill").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task Every_stored_file_reads_after_hundreds_of_kills_during_saves()
    {
        string child = Path.Combine(AppContext.BaseDirectory, "Ringfall.StoreSoak.dll");
        Random random = new(20_250_314);
        int previousStart = 0, killedWhileSaving = 0;
        long worstLossMs = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            using Process p = Start(child);
            string? ready = await p.StandardOutput.ReadLineAsync();
            if (ready is null || !ready.StartsWith("ready ", StringComparison.Ordinal))
            {
                p.Kill();
                throw new Xunit.Sdk.XunitException($"kill {kill}: the child said '{ready}'; {await p.StandardError.ReadToEndAsync()}");
            }
            int start = int.Parse(ready["ready ".Length..], CultureInfo.InvariantCulture);
            Assert.True(start >= previousStart, $"kill {kill}: the counter went back from {previousStart} to {start}");
            previousStart = start;

            Dictionary<int, long> handedAt = new();
            TaskCompletionSource saving = new(TaskCreationOptions.RunContinuationsAsynchronously);
            Task reader = Task.Run(() =>
            {
                while (p.StandardOutput.ReadLine() is string line)
                {
                    string[] parts = line.Split(' ');
                    if (parts.Length != 3 || parts[0] != "handed") continue;
                    handedAt[int.Parse(parts[1], CultureInfo.InvariantCulture)] = long.Parse(parts[2], CultureInfo.InvariantCulture);
                    saving.TrySetResult();
                }
            });
            // The random moment counts from the first save, not from start-up: on a busy machine the child can
            // take longer than the whole window to get going, and a kill before any save tests nothing.
            await Task.WhenAny(saving.Task, Task.Delay(TimeSpan.FromSeconds(5)));
            await Task.Delay(random.Next(0, 57));
            // The child saves until it is killed; one that stopped by itself crashed, and a crash before the
            // kill would leave this loop testing start-ups only.
            if (p.HasExited)
            {
                await reader;
                throw new Xunit.Sdk.XunitException($"kill {kill}: the child stopped by itself with exit code {p.ExitCode} after {handedAt.Count} saves; {await p.StandardError.ReadToEndAsync()}");
            }
            long killedAt = Environment.TickCount64;
            p.Kill();
            await p.WaitForExitAsync();
            await reader;
            if (handedAt.Count > 0) killedWhileSaving++;

            int stored = CheckFiles(kill);
            Assert.True(stored >= start, $"kill {kill}: stored counter {stored} is below the {start} the run started from");
            // The first change that did not reach the disk was handed over shortly before the kill.
            if (handedAt.TryGetValue(stored + 1, out long firstLost))
            {
                long lossMs = killedAt - firstLost;
                worstLossMs = Math.Max(worstLossMs, lossMs);
                Assert.True(lossMs <= MostQueuedMs, $"kill {kill}: changes handed {lossMs} ms before the kill were lost");
            }
        }

        Assert.True(killedWhileSaving >= Kills / 2, $"only {killedWhileSaving} of {Kills} kills came while the child was saving");
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "*.damaged*"));
        Assert.InRange(worstLossMs, 0, MostQueuedMs);
    }

    private Process Start(string child)
    {
        ProcessStartInfo info = new("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(child);
        info.ArgumentList.Add("soak");
        info.ArgumentList.Add(_dir);
        info.Environment["DOTNET_TieredPGO"] = "0";
        return Process.Start(info)!;
    }

    /// <summary>Reads every stored file as the game would and returns the stored counter.</summary>
    private int CheckFiles(int kill)
    {
        string prefs = Path.Combine(_dir, "prefs.json");
        // A kill between the two renames of a save may leave only the last good copy: that is read then.
        string readable = File.Exists(prefs) ? prefs : prefs + ".bak";
        int counter = 0;
        if (File.Exists(readable))
        {
            using JsonDocument doc = Parse(kill, readable);
            JsonElement root = doc.RootElement;
            Assert.Equal(["floats", "ints", "strings"], root.EnumerateObject().Select(static p => p.Name).Order(StringComparer.Ordinal));
            counter = root.GetProperty("ints").TryGetProperty("counter", out JsonElement c) ? c.GetInt32() : 0;
            if (root.GetProperty("strings").TryGetProperty("SOAK_RECORD", out JsonElement record))
            {
                List<int> values = JsonSerializer.Deserialize<List<int>>(record.GetString()!)!;
                Assert.Equal(3, values.Count);
            }
        }
        if (File.Exists(prefs + ".bak")) Parse(kill, prefs + ".bak").Dispose();
        string store = Path.Combine(_dir, "gameservices.json");
        if (File.Exists(store)) Parse(kill, store).Dispose();
        string analytics = Path.Combine(_dir, "analytics.jsonl");
        if (File.Exists(analytics))
        {
            string text = File.ReadAllText(analytics);
            Assert.True(text.Length == 0 || text[0] == '{', $"kill {kill}: the analytics file does not start with an event");
            foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries)) JsonDocument.Parse(line).Dispose();
        }
        return counter;
    }

    private static JsonDocument Parse(int kill, string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        try
        {
            return JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            throw new Xunit.Sdk.XunitException($"kill {kill}: {Path.GetFileName(path)} ({bytes.Length} bytes) does not read: {e.Message}");
        }
    }
}
