/*
 * Runs AtomicFile on real files in a folder of the test's own. Two tests have a reader thread poll
 * a file while it is being replaced, and count each read that is not one whole, known content. The
 * other two first put a special state on disk, then check what a failed write or a clean-up leaves
 * in the folder. The reader threads share plain counters with the test body, which looks at them
 * only after joining the thread.
 */
namespace Ringfall.Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so files of one test never show up in
    /// another's folder listing.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static byte[] Content(char c, int length) => System.Text.Encoding.ASCII.GetBytes(new string(c, length));

    [Fact]
    public void Two_writers_of_one_file_never_publish_each_others_half_written_copy()
    {
        string path = _dir.File("shared.json");
        // Letter and length both differ, so a cut copy of b, or a's bytes with b's tail, equals
        // neither array and counts as torn.
        byte[] a = Content('a', 20_000), b = Content('b', 60_000);
        using CancellationTokenSource stop = new();
        // Both writers may add to this list, hence the lock; the assertion runs after both joins
        // and needs none.
        List<Exception> failures = new();
        int torn = 0, reads = 0;

        Thread Writer(byte[] content) => new(() =>
        {
            try
            {
                for (int i = 0; i < 150; i++) AtomicFile.WriteAllBytes(path, content);
            }
            catch (Exception e)
            {
                // An exception that escapes a thread's body would end the whole test process, so
                // it is kept and asserted on the test's thread.
                lock (failures) failures.Add(e);
            }
        });
        Thread reader = new(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                byte[] seen;
                try
                {
                    seen = File.ReadAllBytes(path);
                }
                catch (FileNotFoundException)
                {
                    // No file exists before the first write, which is no fault.
                    // FileNotFoundException derives from IOException, so its catch has to come
                    // first.
                    continue;
                }
                catch (IOException)
                {
                    torn++; // held by a writer mid-copy: a reader would see no settings
                    continue;
                }
                reads++;
                if (!seen.AsSpan().SequenceEqual(a) && !seen.AsSpan().SequenceEqual(b)) torn++;
            }
        });

        Thread w1 = Writer(a), w2 = Writer(b);
        // The reader starts before the writers and is stopped only after both have ended, so it
        // polls through all 300 writes.
        reader.Start();
        w1.Start();
        w2.Start();
        w1.Join();
        w2.Join();
        stop.Cancel();
        reader.Join();

        Assert.Empty(failures);
        Assert.Equal(0, torn);
        // Without a single successful read, zero torn reads would prove nothing.
        Assert.True(reads > 0);
        Assert.Equal([System.IO.Path.GetFileName(path)], Directory.GetFiles(_dir.Path).Select(System.IO.Path.GetFileName));
    }

    [Fact]
    public void The_backup_copy_is_never_seen_empty_or_partial()
    {
        string path = _dir.File("prefs.json");
        string bak = path + ".bak";
        byte[][] versions = [Content('x', 30_000), Content('y', 50_000)];
        AtomicFile.WriteAllBytes(path, versions[0]);
        using CancellationTokenSource stop = new();
        int bad = 0, reads = 0;
        Thread reader = new(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                byte[] seen;
                try
                {
                    seen = File.ReadAllBytes(bak);
                }
                catch (FileNotFoundException)
                {
                    continue;
                }
                catch (IOException)
                {
                    bad++; // held by a writer mid-copy
                    continue;
                }
                reads++;
                if (!seen.AsSpan().SequenceEqual(versions[0]) && !seen.AsSpan().SequenceEqual(versions[1])) bad++;
            }
        });
        reader.Start();
        // Odd rounds write versions[1], even ones versions[0]. Round 400 writes versions[0], so
        // the backup ends up with versions[1] from round 399.
        for (int i = 1; i <= 400; i++) AtomicFile.WriteAllBytes(path, versions[i % 2], keepBackup: true);
        stop.Cancel();
        reader.Join();

        Assert.Equal(0, bad);
        Assert.True(reads > 0);
        Assert.Equal(versions[1], File.ReadAllBytes(bak)); // the copy before the last write
        Assert.Equal(versions[0], File.ReadAllBytes(path));
    }

    [Fact]
    public void A_write_that_fails_leaves_the_old_file_and_no_temporary_behind()
    {
        string path = _dir.File("target.bin");
        File.WriteAllText(path, "old");
        Directory.CreateDirectory(_dir.File("target.bin.bak")); // the backup cannot be replaced

        Exception? e = Record.Exception(() => AtomicFile.WriteAllBytes(path, Content('n', 10), keepBackup: true));
        Assert.True(e is IOException or UnauthorizedAccessException, e?.ToString());

        Assert.Equal("old", File.ReadAllText(path));
        // GetFiles lists files only, so the directory standing in the backup's place does not
        // count.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*" + AtomicFile.TemporarySuffix));
    }

    [Fact]
    public void Leftover_temporaries_of_a_killed_writer_are_removed_and_other_files_kept()
    {
        string path = _dir.File("prefs.json");
        File.WriteAllText(path, "{}");
        File.WriteAllText(AtomicFile.TemporaryPathFor(path), "half");
        File.WriteAllText(AtomicFile.TemporaryPathFor(path + ".bak"), "half");
        // It ends like a temporary but starts with another file's name, so the ending alone must
        // not decide what is deleted.
        File.WriteAllText(_dir.File("other.json.0123.tmp"), "someone else's");

        Assert.Equal(2, AtomicFile.DeleteLeftoverTemporaries(path));

        Assert.Equal(["other.json.0123.tmp", "prefs.json"], Directory.GetFiles(_dir.Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
