/*
 * Checks what HostFixture promises to the tests built on it: the order of its clean-up, a clock
 * that stands still, repeatable random numbers and captured logs. Witness is handed over through
 * Own, so its Dispose runs in the middle of the fixture's and can record the state of the disk at
 * that moment. The waiting tests set StepUntil, which counts frames and fails the test, against
 * WaitUntil, which also watches wall time and returns false, and WaitFor, which fails and names
 * what was missing.
 */
namespace Ringfall.Engine.Tests;

/// <summary>The host fixture every test world stands on: its clock, log capture, stepping, waits and clean-up.</summary>
public class HostFixtureTests
{
    /// <summary>Sees, when disposed, what is on disk and whether the fixture's folders are still there.</summary>
    private sealed class Witness(HostFixture f, List<string> seen) : IDisposable
    {
        public void Dispose()
        {
            // Throws if the settings file has not been written yet, so the settings must be saved
            // before owned objects are disposed.
            string stored = File.ReadAllText(Path.Combine(f.DataDir!, Prefs.FileName));
            seen.Add($"stored {stored.Contains("\"last\"", StringComparison.Ordinal)}, unsaved {f.Host.Prefs.HasUnsavedChanges}");
            // True only if both folders still exist, so deleting either one too early shows.
            seen.Add($"folders {Directory.Exists(f.DataDir) && Directory.Exists(f.ResourceRoot)}");
        }
    }

    [Fact]
    public void Dispose_writes_the_settings_then_stops_what_the_world_owns_then_deletes_its_folders()
    {
        List<string> seen = new();
        HostFixture f = new(new HostFixtureOptions { Files = true, Resources = [("Cfg/A.json", "{\"a\":1}")] });
        // The slash in the resource's name becomes a real subfolder under ResourceRoot.
        Assert.Equal("{\"a\":1}", File.ReadAllText(Path.Combine(f.ResourceRoot!, "Cfg", "A.json")));
        // The paths are taken now because they are checked after the fixture is gone.
        string data = f.DataDir!, resources = f.ResourceRoot!, extra = f.NewTempDir();
        f.Own(new Witness(f, seen));
        f.Host.Prefs.SetInt("last", 1); // changed in the last frame, still queued when the test ends

        f.Dispose();
        // A second Dispose must do nothing: the witness would otherwise add its two lines again
        // and the list below would not match.
        f.Dispose();

        Assert.Equal(["stored True, unsaved False", "folders True"], seen);
        Assert.False(Directory.Exists(data));
        Assert.False(Directory.Exists(resources));
        Assert.False(Directory.Exists(extra));
    }

    [Fact]
    public void A_folder_of_the_tests_own_is_kept()
    {
        using TempFolder mine = new();
        // The caller supplies the data folder here, so the fixture writes its settings into it but
        // must not delete it.
        using (HostFixture f = new(new HostFixtureOptions { DataDir = mine.Path, Files = true }))
        {
            Assert.Equal(mine.Path, f.DataDir);
            f.Host.Prefs.SetString("k", "v");
        }
        Assert.True(File.Exists(mine.File(Prefs.FileName)));
    }

    [Fact]
    public void The_clock_is_fake_from_the_given_start_in_the_given_zone_and_moves_only_when_told()
    {
        // A zone made by hand does not depend on the machine. 22:00 UTC on 29 February plus three
        // hours is 01:00 on 1 March, which crosses the leap day.
        TimeZoneInfo zone = TimeZoneInfo.CreateCustomTimeZone("Test+03", TimeSpan.FromHours(3), "Test+03", "Test+03");
        using HostFixture f = new(new HostFixtureOptions { Start = new DateTimeOffset(2024, 2, 29, 22, 0, 0, TimeSpan.Zero), Zone = zone });
        // Stepping 120 frames leaves LocalNow where it was; only Advance moves it.
        f.Step(120);
        Assert.Equal(new DateTime(2024, 3, 1, 1, 0, 0), f.Host.Time.LocalNow);
        f.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(new DateTime(2024, 3, 1, 1, 5, 0), f.Host.Time.LocalNow);
        Assert.Equal(120, f.FrameCount);

        using HostFixture real = new(new HostFixtureOptions { Clock = TimeProvider.System });
        Assert.Same(TimeProvider.System, real.TimeSource);
        // Clock is there for the fake clock only. With a real time provider it throws, while
        // TimeSource works for both.
        Assert.Throws<InvalidOperationException>(() => real.Clock);
    }

    [Fact]
    public void The_same_seed_gives_the_same_numbers()
    {
        using HostFixture a = new(new HostFixtureOptions { Seed = 9 }), b = new(new HostFixtureOptions { Seed = 9 }), c = new(new HostFixtureOptions { Seed = 10 });
        int[] Draw(HostFixture f) => Enumerable.Range(0, 8).Select(_ => f.Host.Rng.Range(0, 1000)).ToArray();
        // Kept in a variable because drawing moves the generator on; a second Draw(a) would give
        // the next eight numbers.
        int[] first = Draw(a);
        Assert.Equal(first, Draw(b));
        Assert.NotEqual(first, Draw(c));
    }

    [Fact]
    public void Lines_from_any_thread_and_component_exceptions_are_kept_in_order()
    {
        using HostFixture f = new();
        f.Host.Log.Info("one");
        int worker = 0;
        Thread thread = new(() =>
        {
            f.Host.Log.Warn("two");
            worker = Environment.CurrentManagedThreadId;
        });
        thread.Start();
        // Joining before the third line fixes the order of the three and makes the worker's id
        // visible here.
        thread.Join();
        f.Host.Log.Error("three");
        f.Host.Post(() => throw new InvalidOperationException("queued"));
        f.Step();

        // Only the first three lines are compared, which leaves room for what the throwing action
        // may log.
        Assert.Equal(["one", "two", "three"], f.Lines.Take(3));
        Assert.Equal(worker, f.Logs[1].ThreadId);
        Assert.Equal(["two"], f.Warnings);
        Assert.Equal("three", f.Errors[0]);
        (Exception error, string where) = Assert.Single(f.Exceptions);
        Assert.Equal("queued", error.Message);
        Assert.Equal("main-thread queue", where);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(40, 40)]
    public void StepUntil_asks_before_each_frame_and_returns_the_frames_stepped(int after, int expected)
    {
        using HostFixture f = new();
        // The condition is asked before each frame and once more after the last. So 0 returns
        // without a step, and 40 still succeeds with a budget of 40.
        Assert.Equal(expected, f.StepUntil(() => f.FrameCount >= after, maxFrames: 40));
        Assert.Equal(expected, f.FrameCount);
    }

    [Fact]
    public void StepUntil_fails_the_test_after_its_frame_budget_naming_the_errors_logged()
    {
        using HostFixture f = new();
        f.Host.Log.Error("the server said no");
        // ThrowsAny also accepts types derived from XunitException.
        Xunit.Sdk.XunitException e = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => f.StepUntil(static () => false, maxFrames: 30));
        Assert.Equal(30, f.FrameCount);
        Assert.Contains("30 frames", e.Message, StringComparison.Ordinal);
        Assert.Contains("the server said no", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void WaitUntil_gives_work_on_other_threads_wall_time_and_gives_up_after_its_budget()
    {
        using HostFixture f = new();
        using ManualResetEventSlim done = new();
        // Finishes in real time on another thread, which frames alone could not wait for. The 30 s
        // below is only an upper limit.
        _ = Task.Run(async () =>
        {
            await Task.Delay(50);
            done.Set();
        });
        Assert.True(f.WaitUntil(() => done.IsSet, TimeSpan.FromSeconds(30)));
        Assert.True(f.FrameCount > 0);

        System.Diagnostics.Stopwatch wall = System.Diagnostics.Stopwatch.StartNew();
        Assert.False(f.WaitUntil(static () => false, TimeSpan.FromMilliseconds(100)));
        Assert.True(wall.Elapsed >= TimeSpan.FromMilliseconds(100));
        int frames = f.FrameCount;
        // The frame limit ends this wait long before its 30 s, after exactly three frames.
        Assert.False(f.WaitUntil(static () => false, TimeSpan.FromSeconds(30), maxFrames: 3));
        Assert.Equal(frames + 3, f.FrameCount);

        Xunit.Sdk.XunitException e = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => f.WaitFor(static () => false, "the reply", TimeSpan.FromMilliseconds(20)));
        Assert.StartsWith("the reply not met", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_host_made_elsewhere_gets_the_fixtures_options_and_clean_up()
    {
        HostOptions? given = null;
        HostFixture f = new(new HostFixtureOptions { Files = true, Seed = 4, Width = 1080, Height = 1920 }, o =>
        {
            // Keeps the options the fixture prepared, so the test can compare them with the
            // fixture's own values.
            given = o;
            return new Host(o);
        });
        string data = f.DataDir!;
        Assert.NotNull(given);
        Assert.Equal((data, 4, 1080, 1920), (given.DataPath, given.Seed, given.ScreenWidth, given.ScreenHeight));
        Assert.Same(f.Log, given.Log);
        Assert.Same(f.TimeSource, given.Clock);
        f.Dispose();
        // The fixture deletes its folder even though the callback made the host.
        Assert.False(Directory.Exists(data));
    }
}
