/*
 * Puts main files and backups in place that cannot be read as settings, starts a host on them, and
 * checks the values, the log and the files left behind. StoreGoodCopyThenMain first leaves a
 * different level in each file, so the value read back tells which one was used.
 */
using Microsoft.Extensions.Time.Testing;

namespace Ringfall.Engine.Tests;

/// <summary>A settings file that is there but cannot be used: the game starts from the last good copy, saying so.</summary>
public sealed class PrefsUnusableFileTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2025, 3, 14, 15, 9, 26, TimeSpan.Zero);

    private readonly TempFolder _dir = new();
    private readonly FakeTimeProvider _clock = new(Start);

    private string PrefsFile => _dir.File(Prefs.FileName);

    private string Aside => PrefsFile + ".damaged-20250314150926";

    private Harness NewHost() => new(dataPath: _dir.Path, clock: _clock);

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The flush between the saves keeps them from being merged, so the .bak ends with 41 and the
    /// main file with 42.
    /// </summary>
    private void StoreGoodCopyThenMain()
    {
        using Harness h = NewHost();
        h.Host.Prefs.SetInt("lastLevel", 41);
        h.Step();
        Assert.True(h.Host.Prefs.Flush());
        h.Host.Prefs.SetInt("lastLevel", 42);
        h.Step();
    }

    /// <summary>
    /// These strings also select the case in the test below; one without its own case would be set
    /// up as a folder.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "larger than 2 GB", "just over the limit", "held by another program", "a folder" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_unusable_file_is_set_aside_and_the_game_runs_from_the_last_good_copy(string kind)
    {
        StoreGoodCopyThenMain();
        // The good main file has to go first, since a folder cannot be created where a file of
        // that name exists.
        File.Delete(PrefsFile);
        FileStream? holder = null;
        switch (kind)
        {
            case "larger than 2 GB":
                // Sparse: the length is there without the bytes, as a runaway file would look to the reader.
                using (FileStream fs = new(PrefsFile, FileMode.Create)) fs.SetLength(3L * 1024 * 1024 * 1024);
                break;
            case "just over the limit":
                using (FileStream fs = new(PrefsFile, FileMode.Create)) fs.SetLength(Prefs.MaxFileBytes + 1);
                break;
            case "held by another program":
                File.WriteAllText(PrefsFile, "{\"ints\": {\"lastLevel\": 42}, \"floats\": {}, \"strings\": {}}");
                // The content is valid and says 42, so falling back to 41 can only come from the
                // lock.
                holder = new FileStream(PrefsFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                break;
            default:
                // The inner folder makes it non-empty, so a plain delete would fail and it has to
                // be moved whole.
                Directory.CreateDirectory(Path.Combine(PrefsFile, "inside"));
                break;
        }

        try
        {
            using Harness h = NewHost();

            Assert.Equal(41, h.Host.Prefs.GetInt("lastLevel"));
            Assert.Contains(h.Errors, e => e.Contains("damaged", StringComparison.Ordinal) && e.Contains(Path.GetFileName(Aside), StringComparison.Ordinal));
            Assert.Contains(h.Warnings, w => w.Contains("restored from the last good copy", StringComparison.Ordinal));
            Assert.True(File.Exists(Aside) || Directory.Exists(Aside));

            // The game goes on saving into a fresh main file.
            h.Host.Prefs.SetInt("playerScore", 9);
            h.Step();
            Assert.True(h.Host.Prefs.Flush());
            Assert.Contains("\"playerScore\": 9", File.ReadAllText(PrefsFile), StringComparison.Ordinal);
            Assert.Empty(h.Exceptions);
        }
        finally
        {
            // The handle must be closed before Dispose removes the temporary folder, even when an
            // assert failed.
            holder?.Dispose();
        }
    }

    [Fact]
    public void A_backup_that_is_unusable_too_starts_fresh_and_says_so()
    {
        File.WriteAllText(PrefsFile, "[]");
        using (FileStream fs = new(PrefsFile + ".bak", FileMode.Create)) fs.SetLength(Prefs.MaxFileBytes + 1);

        using Harness h = NewHost();

        Assert.False(h.Host.Prefs.HasKey("lastLevel"));
        Assert.Contains(h.Errors, e => e.Contains("last good copy", StringComparison.Ordinal) && e.Contains("fresh settings", StringComparison.Ordinal));
    }

    [Fact]
    public void Temporaries_left_by_a_killed_writer_are_cleared_at_start()
    {
        // This runs before the leftover is written because its own host start would clear the
        // leftover, and the test would prove nothing.
        StoreGoodCopyThenMain();
        string leftover = AtomicFile.TemporaryPathFor(PrefsFile);
        File.WriteAllText(leftover, "{\"ints\": {");

        using Harness h = NewHost();

        Assert.Equal(42, h.Host.Prefs.GetInt("lastLevel"));
        Assert.False(File.Exists(leftover));
    }
}
