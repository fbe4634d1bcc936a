/*
 * Checks that a level file can be read ahead and that the result is used by the later load of that
 * file. LevelPrefetch.Plan returns the work as a delegate, or null for a missing file; after it
 * has run, LoadFromResources or TryTake can take the result out once. Results are looked up by
 * file path through static calls. xUnit makes a new instance of the class per test, so a test has
 * its own folder and path and cannot pick up a result from another one.
 */
using Ringfall.Engine;

namespace Ringfall.Tests.Levels;

public sealed class LevelPrefetchTests : IDisposable
{
    private const string Doc = """
        { "version": 1,
          "levelPlatformTypes": [ { "name": "Classic8", "elementsAmount": 8, "look": "Classic" } ],
          "levelColorPresets": [ { "name": "Sun", "startColor": "#FF0000FF", "endColor": "#00FF00", "cameraStartColor": "#0000FF", "cameraEndColor": "#FFFFFF" } ],
          "levels": [ { "levelPlatformTypeID": 0, "levelPlatformsData": ["00000000", "10000001"] } ] }
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "ringfall-prefetch-" + Guid.NewGuid().ToString("N"));
    private readonly string _file;

    public LevelPrefetchTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Levels"));
        _file = Path.Combine(_root, "Levels", "Test.json");
        File.WriteAllText(_file, Doc);
    }

    /// <summary>
    /// Runs after the test method has returned, when the hosts it declared with using are already
    /// disposed.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    private HostFixture NewHost() => new(new HostFixtureOptions { ResourceRoot = _root });

    [Fact]
    public void A_database_read_ahead_is_handed_once_to_the_load_of_its_file_with_its_templates()
    {
        // The read-ahead is keyed by path, so the resource lookup has to produce the very same
        // text as _file.
        Assert.Equal(_file, ResourceStore.FindFile(_root, "Levels/Test"));
        LevelPrefetch.Plan(_file)!.Invoke();
        Prefab classic = new("classic", h => new GameObject("c", h));

        using HostFixture host = NewHost();
        // The read-ahead was planned without a resolver, so the templates can only be attached by
        // this load.
        LevelDatabase early = LevelDatabase.LoadFromResources(host.Host, "Levels/Test", _ => classic);

        // Null here means that the load has taken the result out.
        Assert.Null(LevelPrefetch.TryTake(_file));
        Assert.Same(classic, early.levelPlatformTypes[0].templateObject);
        Assert.Equal([1, 0, 0, 0, 0, 0, 0, 1], early.levels[0].levelPlatformsData[1].data);
        Assert.Same(early.levelPlatformTypes[0], early.levels[0].levelPlatformType);

        // A second load (another host) reads the file itself, into objects of its own.
        using HostFixture other = NewHost();
        LevelDatabase own = LevelDatabase.LoadFromResources(other.Host, "Levels/Test");
        Assert.NotSame(early, own);
        Assert.Equal(early.levels[0].levelPlatformsData[1].data, own.levels[0].levelPlatformsData[1].data);
    }

    [Fact]
    public void A_file_changed_after_its_read_ahead_is_read_again()
    {
        LevelPrefetch.Plan(_file)!.Invoke();
        // The replaced row is as long as the old one, so only the added line break changes the
        // file's size. Two writes this close together may carry the same time stamp.
        File.WriteAllText(_file, Doc.Replace("10000001", "11111110", StringComparison.Ordinal) + "\n");

        using HostFixture host = NewHost();
        LevelDatabase db = LevelDatabase.LoadFromResources(host.Host, "Levels/Test");

        Assert.Equal([1, 1, 1, 1, 1, 1, 1, 0], db.levels[0].levelPlatformsData[1].data);
    }

    [Fact]
    public void A_damaged_file_read_ahead_still_fails_its_load_with_the_reason()
    {
        File.WriteAllText(_file, "{ \"version\": 1, \"levels\": [");
        // The damage must not surface here: an exception from the delegate would end the test
        // before the load could report it.
        LevelPrefetch.Plan(_file)!.Invoke();

        using HostFixture host = NewHost();
        FormatException e = Assert.Throws<FormatException>(() => LevelDatabase.LoadFromResources(host.Host, "Levels/Test"));
        Assert.StartsWith("Levels/Test:", e.Message, StringComparison.Ordinal);
        Assert.Null(LevelPrefetch.TryTake(_file));
    }

    [Fact]
    public void No_read_ahead_is_planned_for_a_missing_file_and_none_is_used_for_a_registered_resource()
    {
        Assert.Null(LevelPrefetch.Plan(Path.Combine(_root, "Levels", "Missing.json")));
        LevelPrefetch.Plan(_file)!.Invoke();

        using HostFixture host = NewHost();
        host.Host.Resources.Register("Levels/Test", new TextAsset("Test", Doc.Replace("10000001", "01111110", StringComparison.Ordinal)));
        LevelDatabase db = LevelDatabase.LoadFromResources(host.Host, "Levels/Test");

        Assert.Equal([0, 1, 1, 1, 1, 1, 1, 0], db.levels[0].levelPlatformsData[1].data);
        // The registered text won, so the result read from the file is still waiting. Taking it
        // here also removes it.
        Assert.NotNull(LevelPrefetch.TryTake(_file));
    }
}
