/*
 * Checks that settings reach the disk intact, off the frame thread, and survive restarts, damaged
 * files and failing writes. A setter marks the settings dirty, the end of a frame hands a snapshot
 * to a writer thread, and Flush waits for that thread and reports whether the write went through.
 * IsDirty covers changes not yet handed over, while HasUnsavedChanges stays true until they are on
 * disk. Tests play a restart by opening a second host on the same temporary folder, and inspect
 * the main file, its .bak copy and the damaged files set aside.
 */
using System.Text.Json;

using Microsoft.Extensions.Time.Testing;

namespace Ringfall.Engine.Tests;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// The fake clock stands still unless advanced, so the time stamp in a damaged file's name is
    /// known in advance.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2025, 3, 14, 15, 9, 26, TimeSpan.Zero);

    private readonly TempFolder _dir = new();
    private readonly FakeTimeProvider _clock = new(Start);

    private string PrefsFile => _dir.File(Prefs.FileName);

    /// <summary>
    /// Folder and clock are shared by all hosts of one test, so a second call after the first host
    /// has closed plays a restart.
    /// </summary>
    private Harness NewHost() => new(dataPath: _dir.Path, clock: _clock);

    /// <summary>The file as the writer thread left it once everything queued is written.</summary>
    private string Written(Harness h)
    {
        // False means the write did not go through; the assert then stops the test before it reads
        // older content.
        Assert.True(h.Host.Prefs.Flush());
        return File.ReadAllText(PrefsFile);
    }

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Settings_survive_a_restart_through_the_file()
    {
        // The values are picked for trouble in text form: a negative number, the smallest normal
        // float, which must come back bit for bit, and a string with quotes, a line break and
        // non-ASCII letters. An empty string must count as present, not fall back to the default.
        using (Harness h = NewHost())
        {
            h.Host.Prefs.SetInt("lastLevel", 41);
            h.Host.Prefs.SetInt("negative", -7);
            h.Host.Prefs.SetFloat("settings_music", 0.35f);
            h.Host.Prefs.SetFloat("tiny", 1.17549435E-38f);
            h.Host.Prefs.SetString("name", "Zoë \"the\" ring\nfaller ✓");
            h.Host.Prefs.SetString("empty", "");
            h.Step();
        }

        using Harness again = NewHost();
        Prefs p = again.Host.Prefs;
        Assert.Equal(41, p.GetInt("lastLevel"));
        Assert.Equal(-7, p.GetInt("negative"));
        Assert.Equal(0.35f, p.GetFloat("settings_music"));
        Assert.Equal(1.17549435E-38f, p.GetFloat("tiny"));
        Assert.Equal("Zoë \"the\" ring\nfaller ✓", p.GetString("name"));
        Assert.True(p.HasKey("empty"));
        Assert.Equal("", p.GetString("empty", "default"));
        Assert.False(p.HasKey("missing"));
        Assert.Equal(9, p.GetInt("missing", 9));
        Assert.Empty(again.Errors);
    }

    [Fact]
    public void The_file_is_indented_json_a_person_can_read()
    {
        // No step runs and Flush is not called, so leaving this block must itself bring the values
        // to disk: the file is read directly afterwards.
        using (Harness h = NewHost())
        {
            h.Host.Prefs.SetInt("playerBestScore", 120);
            h.Host.Prefs.SetString("ISVIBRATE", "1");
            h.Host.Prefs.SetFloat("settings_sound", 0.5f);
        }

        string text = File.ReadAllText(PrefsFile);
        // The match is exact, with two-space indents and \n line ends, so a writer using the
        // platform's own line ends would fail here on Windows.
        Assert.Contains("\n  \"ints\": {\n    \"playerBestScore\": 120\n  }", text, StringComparison.Ordinal);
        Assert.Contains("\"ISVIBRATE\": \"1\"", text, StringComparison.Ordinal);
        Assert.Contains("\"settings_sound\": 0.5", text, StringComparison.Ordinal);
        using JsonDocument doc = JsonDocument.Parse(text);
        Assert.Equal(120, doc.RootElement.GetProperty("ints").GetProperty("playerBestScore").GetInt32());
    }

    /// <summary>
    /// The first save has nothing to keep, so no .bak appears; the second turns the old main file
    /// into the .bak. The folder must then hold just those two names, which shows that the
    /// temporary file is gone.
    /// </summary>
    [Fact]
    public void Writes_go_through_a_temporary_file_and_keep_the_previous_copy()
    {
        using Harness h = NewHost();
        h.Host.Prefs.SetInt("lastLevel", 1);
        h.Step();
        string firstCopy = Written(h);
        Assert.False(File.Exists(PrefsFile + ".bak"));

        h.Host.Prefs.SetInt("lastLevel", 2);
        h.Step();

        Assert.Contains("\"lastLevel\": 2", Written(h), StringComparison.Ordinal);
        Assert.Equal(firstCopy, File.ReadAllText(PrefsFile + ".bak"));
        Assert.Equal([Prefs.FileName, Prefs.FileName + ".bak"], Directory.GetFiles(_dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The change is made inside an update, where it is still dirty, and the same step must hand it
    /// over before it returns. The hook notes the writing thread's id, and since Written waits for
    /// the write, the id is set before it is compared with the main thread's.
    /// </summary>
    [Fact]
    public void Changes_of_a_frame_are_handed_over_at_its_end_and_written_off_the_frame_thread()
    {
        using Harness h = NewHost();
        int writerThread = 0;
        h.Host.Prefs.BeforeWriteForTests = () => writerThread = Environment.CurrentManagedThreadId;
        Probe p = h.Object().AddComponent(new Probe(new List<string>()) { Quiet = true });
        h.Step();
        Assert.False(h.Host.Prefs.HasUnsavedChanges);

        p.OnUpdate = q =>
        {
            h.Host.Prefs.SetInt("playerScore", 17);
            Assert.True(h.Host.Prefs.IsDirty);
            q.OnUpdate = null;
        };
        h.Step();
        Assert.False(h.Host.Prefs.IsDirty);
        Assert.Contains("\"playerScore\": 17", Written(h), StringComparison.Ordinal);
        Assert.Equal(1, h.Host.Prefs.WriteCount);
        Assert.NotEqual(0, writerThread);
        Assert.NotEqual(h.Host.MainThreadId, writerThread);

        // Frames without a change must hand nothing over, so the count stays at 1.
        h.Step(5);
        Assert.True(h.Host.Prefs.Flush());
        Assert.Equal(1, h.Host.Prefs.WriteCount);
    }

    [Fact]
    public void A_slow_disk_holds_no_frame_and_the_snapshots_that_queue_up_are_coalesced()
    {
        using Harness h = NewHost();
        using ManualResetEventSlim disk = new(false);
        // The hook holds the writer just before its write until the event is set, which makes the
        // slow disk repeatable. The limit of 20 seconds keeps a failed test from hanging for good.
        h.Host.Prefs.BeforeWriteForTests = () => disk.Wait(TimeSpan.FromSeconds(20));

        for (int frame = 1; frame <= 30; frame++)
        {
            h.Host.Prefs.SetInt("playerScore", frame);
            h.Step();
        }
        // Thirty frames went by while the first write was still held at the disk.
        Assert.True(h.Host.Prefs.HasUnsavedChanges);
        Assert.Equal(0, h.Host.Prefs.WriteCount);

        disk.Set();
        string text = Written(h);
        Assert.Contains("\"playerScore\": 30", text, StringComparison.Ordinal);
        Assert.InRange(h.Host.Prefs.WriteCount, 1, 2); // the held snapshot, then only the newest
        Assert.False(h.Host.Prefs.HasUnsavedChanges);
    }

    [Fact]
    public void Settings_reopened_on_the_same_file_see_what_was_still_queued()
    {
        using ManualResetEventSlim disk = new(false);
        // Only the Host is disposed, at a chosen moment, so its write is still held when the next
        // host opens the same file. Nothing sets the event: the hold ends after 300 ms, and the
        // second host must still read 77.
        Harness first = NewHost();
        first.Host.Prefs.BeforeWriteForTests = () => disk.Wait(TimeSpan.FromMilliseconds(300));
        first.Host.Prefs.SetInt("lastLevel", 77);
        first.Host.Dispose(); // hands the change over, does not wait for it

        using Harness again = NewHost();
        Assert.Equal(77, again.Host.Prefs.GetInt("lastLevel"));
        again.Host.Prefs.BeforeWriteForTests = null;
    }

    /// <summary>
    /// The setting changes in the destroy callback, during the step, so the handover has to come
    /// after destroyed objects are dealt with, or the value would wait for another frame.
    /// </summary>
    [Fact]
    public void A_change_made_while_an_object_is_destroyed_is_written_in_the_same_frame()
    {
        using Harness h = NewHost();
        GameObject go = h.Object();
        go.AddComponent(new Probe(new List<string>()) { Quiet = true, OnDestroyed = _ => h.Host.Prefs.SetInt("savedOnDestroy", 1) });
        h.Step();

        GameObject.Destroy(go);
        h.Step();

        Assert.Contains("\"savedOnDestroy\": 1", Written(h), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void Setting_the_same_value_again_does_not_rewrite_the_file(string type)
    {
        using Harness h = NewHost();
        void Set()
        {
            switch (type)
            {
                case "int": h.Host.Prefs.SetInt("k", 3); break;
                case "float": h.Host.Prefs.SetFloat("k", 0.25f); break;
                default: h.Host.Prefs.SetString("k", "same"); break;
            }
        }
        Set();
        h.Step();
        Assert.True(h.Host.Prefs.Flush());
        Assert.Equal(1, h.Host.Prefs.WriteCount);

        // Each setter must compare with the stored value and leave the settings clean when it is
        // equal; otherwise these five frames would raise the write count.
        for (int i = 0; i < 5; i++)
        {
            Set();
            h.Step();
        }

        Assert.True(h.Host.Prefs.Flush());
        Assert.Equal(1, h.Host.Prefs.WriteCount);
    }

    /// <summary>
    /// Each row gives the first type, the second type and the file section that must hold the key
    /// at the end. Every type occurs both as the old and as the new one.
    /// </summary>
    public static TheoryData<string, string, string> Replacements => new()
    {
        { "int", "string", "strings" },
        { "string", "float", "floats" },
        { "float", "int", "ints" },
        { "int", "float", "floats" },
    };

    [Theory]
    [MemberData(nameof(Replacements))]
    public void Setting_a_key_with_another_type_replaces_the_old_value(string first, string second, string section)
    {
        static void Set(Prefs p, string type)
        {
            switch (type)
            {
                case "int": p.SetInt("key", 5); break;
                case "float": p.SetFloat("key", 2.5f); break;
                default: p.SetString("key", "text"); break;
            }
        }

        using (Harness h = NewHost())
        {
            Set(h.Host.Prefs, first);
            h.Step();
            Set(h.Host.Prefs, second);
            h.Step();
        }

        using Harness again = NewHost();
        Prefs prefs = again.Host.Prefs;
        // A getter of the wrong type must return its default, not a converted or left-over value,
        // so each default differs from the value that could be stored.
        Assert.Equal(second == "int" ? 5 : -1, prefs.GetInt("key", -1));
        Assert.Equal(second == "float" ? 2.5f : -1f, prefs.GetFloat("key", -1f));
        Assert.Equal(second == "string" ? "text" : "none", prefs.GetString("key", "none"));
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(PrefsFile));
        // GetProperty throws when a section is missing, so this also requires that all three are
        // written even when empty.
        foreach (string s in new[] { "ints", "floats", "strings" })
        {
            Assert.Equal(s == section, doc.RootElement.GetProperty(s).TryGetProperty("key", out _));
        }
    }

    /// <summary>
    /// The key is handed over before it is deleted, so the deletion must count as a change of its
    /// own. Deleting an unknown key must do no harm.
    /// </summary>
    [Fact]
    public void Deleted_keys_stay_deleted_after_a_restart()
    {
        using (Harness h = NewHost())
        {
            h.Host.Prefs.SetInt("a", 1);
            h.Host.Prefs.SetString("b", "x");
            h.Step();
            h.Host.Prefs.DeleteKey("a");
            h.Host.Prefs.DeleteKey("never there");
            h.Step();
        }

        using Harness again = NewHost();
        Assert.False(again.Host.Prefs.HasKey("a"));
        Assert.True(again.Host.Prefs.HasKey("b"));
    }

    /// <summary>
    /// Being valid JSON is not enough: these show that the root must be an object with the three
    /// known sections, each once, and that a key may occur once across them. Values must fit their
    /// type too: 9.5 is no int, 99999999999 is past the int limit of 2147483647, and 1e39 is past
    /// the float limit of about 3.4e38.
    /// </summary>
    public static TheoryData<string> DamagedContents => new()
    {
        "{\n  \"ints\": {\n    \"lastLevel\": 9",
        "this is not json",
        "",
        "[1, 2, 3]",
        "null",
        "{\"ints\": {\"lastLevel\": \"nine\"}}",
        "{\"ints\": {\"lastLevel\": 9.5}}",
        "{\"ints\": {\"lastLevel\": 99999999999}}",
        "\0\0\0\0\0\0",
        // Sections of the wrong kind or a shape the writer never makes: not empty settings but a damaged file.
        "{\"ints\": [10, 237], \"floats\": {}, \"strings\": {}}",
        "{\"ints\": {}, \"floats\": \"none\", \"strings\": {}}",
        "{\"ints\": {}, \"floats\": {}, \"strings\": {\"name\": null}}",
        "{\"ints\": {}, \"floats\": {}, \"strings\": {\"name\": 5}}",
        "{\"ints\": {}, \"floats\": {\"huge\": 1e39}, \"strings\": {}}",
        "{\"ints\": {\"lastLevel\": 9}, \"floats\": {}}",
        "{\"ints\": {}, \"floats\": {}, \"strings\": {}, \"extra\": {}}",
        "{\"ints\": {}, \"ints\": {}, \"floats\": {}, \"strings\": {}}",
        "{\"ints\": {\"lastLevel\": 9, \"lastLevel\": 10}, \"floats\": {}, \"strings\": {}}",
        "{\"ints\": {\"lastLevel\": 9}, \"floats\": {}, \"strings\": {\"lastLevel\": \"9\"}}",
        "{}",
        "\"settings\"",
    };

    /// <summary>
    /// After the two saves the main file holds 5 and the .bak holds 4, so reading 4 proves that the
    /// backup was used. The damaged text must survive unchanged under the new name.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void A_damaged_file_is_set_aside_and_the_last_good_copy_is_used(string damaged)
    {
        using (Harness h = NewHost())
        {
            h.Host.Prefs.SetInt("lastLevel", 4);
            h.Step();
            Assert.True(h.Host.Prefs.Flush()); // two saves far enough apart that neither is coalesced away
            h.Host.Prefs.SetInt("lastLevel", 5);
            h.Step();
        }
        File.WriteAllText(PrefsFile, damaged);

        using Harness again = NewHost();

        Assert.Equal(4, again.Host.Prefs.GetInt("lastLevel"));
        string aside = PrefsFile + ".damaged-20250314150926";
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(again.Errors, e => e.Contains("damaged", StringComparison.Ordinal) && e.Contains("prefs.json.damaged-20250314150926", StringComparison.Ordinal));

        // The restored settings are written back as the main file from the end of the first frame, and the good
        // copy is not replaced by the damaged file.
        again.Step();
        // Nothing was set on this host, so the restore itself must mark the settings as changed
        // for the main file to be written again.
        Assert.Contains("\"lastLevel\": 4", Written(again), StringComparison.Ordinal);
        Assert.Contains("\"lastLevel\": 4", File.ReadAllText(PrefsFile + ".bak"), StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void A_damaged_file_without_a_good_copy_starts_fresh(string damaged)
    {
        File.WriteAllText(PrefsFile, damaged);

        using Harness h = NewHost();

        Assert.False(h.Host.Prefs.HasKey("lastLevel"));
        Assert.True(File.Exists(PrefsFile + ".damaged-20250314150926"));
        h.Host.Prefs.SetInt("lastLevel", 1);
        h.Step();
        using JsonDocument doc = JsonDocument.Parse(Written(h));
        Assert.Equal(1, doc.RootElement.GetProperty("ints").GetProperty("lastLevel").GetInt32());
    }

    [Fact]
    public void A_number_too_large_for_a_float_does_not_break_later_saves()
    {
        // .NET reads 1e39 as a float infinity, which its JSON writer refuses; if that value were
        // kept, each later save would fail.
        File.WriteAllText(PrefsFile, "{\"ints\": {\"lastLevel\": 2}, \"floats\": {\"huge\": 1e39}, \"strings\": {}}");

        using Harness h = NewHost();
        h.Host.Prefs.SetInt("playerScore", 5);
        h.Step();

        Assert.False(h.Host.Prefs.IsDirty);
        using JsonDocument doc = JsonDocument.Parse(Written(h));
        Assert.Equal(5, doc.RootElement.GetProperty("ints").GetProperty("playerScore").GetInt32());
    }

    [Fact]
    public void A_damaged_backup_as_well_starts_fresh()
    {
        File.WriteAllText(PrefsFile, "{ broken");
        File.WriteAllText(PrefsFile + ".bak", "also broken");

        using Harness h = NewHost();

        Assert.False(h.Host.Prefs.HasKey("lastLevel"));
        Assert.Contains(h.Errors, e => e.Contains("damaged", StringComparison.Ordinal));
    }

    /// <summary>
    /// With no main file, the backup must be tried before starting fresh, or the settings would be
    /// lost.
    /// </summary>
    [Fact]
    public void A_missing_file_with_a_backup_left_from_an_interrupted_write_uses_the_backup()
    {
        File.WriteAllText(PrefsFile + ".bak", "{\"ints\": {\"lastLevel\": 12}, \"floats\": {}, \"strings\": {}}");

        using Harness h = NewHost();

        Assert.Equal(12, h.Host.Prefs.GetInt("lastLevel"));
    }

    [Fact]
    public void A_write_that_keeps_failing_is_logged_once_then_counted_and_kept_until_it_goes_through()
    {
        using Harness h = NewHost();
        // A folder in the file's place makes each write fail until it is deleted. It is created
        // after the host has started, since at start it would be set aside as an unusable file.
        Directory.CreateDirectory(PrefsFile);
        h.Host.Prefs.SetInt("lastLevel", 3);
        h.Step();
        Assert.False(h.Host.Prefs.Flush());

        for (int frame = 0; frame < 20; frame++)
        {
            h.Host.Prefs.SetInt("playerScore", frame);
            h.Step();
            Assert.False(h.Host.Prefs.Flush());
        }

        Assert.True(h.Host.Prefs.HasUnsavedChanges);
        Assert.Single(h.Errors, e => e.Contains("Could not save settings", StringComparison.Ordinal));
        // The flush before the loop and the 20 inside it each fail once, which makes 21;
        // background retries may add more, so only the lower bound is fixed.
        Assert.True(h.Host.Prefs.SaveFailures >= 21, $"{h.Host.Prefs.SaveFailures} failures counted");

        Directory.Delete(PrefsFile);
        Assert.True(h.Host.Prefs.Flush());
        Assert.False(h.Host.Prefs.HasUnsavedChanges);
        Assert.Equal(0, h.Host.Prefs.SaveFailures);
        string text = File.ReadAllText(PrefsFile);
        Assert.Contains("\"lastLevel\": 3", text, StringComparison.Ordinal);
        Assert.Contains("\"playerScore\": 19", text, StringComparison.Ordinal);
        Assert.Contains(h.Lines, l => l.StartsWith("Settings saved again after", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_write_is_retried_in_the_background_without_a_new_change()
    {
        using Harness h = NewHost();
        Directory.CreateDirectory(PrefsFile);
        h.Host.Prefs.SetInt("lastLevel", 6);
        h.Step();
        Assert.False(h.Host.Prefs.Flush());
        Directory.Delete(PrefsFile);

        // While this waits, nothing is set or flushed, so the file can only appear through the
        // writer's own retry.
        System.Diagnostics.Stopwatch sw = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(PrefsFile) && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Yield();

        Assert.Contains("\"lastLevel\": 6", Written(h), StringComparison.Ordinal);
    }

    /// <summary>
    /// The bad value is turned away when it is set, so the old 0.5 stays and the log names the key.
    /// Were it stored, the whole file could not be written and lastLevel would be lost with it.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_that_JSON_cannot_hold_is_refused_and_the_other_settings_still_save(float bad)
    {
        using Harness h = NewHost();
        h.Host.Prefs.SetFloat("volume", 0.5f);
        h.Step();

        h.Host.Prefs.SetFloat("volume", bad);
        h.Host.Prefs.SetInt("lastLevel", 8);
        h.Step();

        Assert.Equal(0.5f, h.Host.Prefs.GetFloat("volume"));
        Assert.Contains(h.Errors, e => e.Contains("volume", StringComparison.Ordinal));
        using JsonDocument doc = JsonDocument.Parse(Written(h));
        Assert.Equal(8, doc.RootElement.GetProperty("ints").GetProperty("lastLevel").GetInt32());
        Assert.Equal(0.5f, doc.RootElement.GetProperty("floats").GetProperty("volume").GetSingle());
    }

    /// <summary>
    /// Without a data path Path is null, yet Save must still clear the dirty flag, and reads and
    /// deletes work on the values in memory.
    /// </summary>
    [Fact]
    public void In_memory_settings_touch_no_file()
    {
        using Harness h = new();
        Prefs prefs = h.Host.Prefs;
        prefs.SetInt("a", 1);
        prefs.SetFloat("b", 2f);
        prefs.SetString("c", "3");
        prefs.Save();

        Assert.Null(prefs.Path);
        Assert.Equal((1, 2f, "3"), (prefs.GetInt("a"), prefs.GetFloat("b"), prefs.GetString("c")));
        Assert.False(prefs.IsDirty);
        prefs.DeleteKey("a");
        Assert.False(prefs.HasKey("a"));
    }
}
