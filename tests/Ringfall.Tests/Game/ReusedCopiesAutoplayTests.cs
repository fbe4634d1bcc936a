using Microsoft.Extensions.Time.Testing;

using Ringfall.Engine;

namespace Ringfall.Tests.Game;

/// <summary>Platform objects kept from one attempt for the next must play exactly as freshly built ones.</summary>
public sealed class ReusedCopiesAutoplayTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ringfall-reuse-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private List<string> Play(int seed, int attempts, bool reuse)
    {
        LaunchOptions options = new()
        {
            Autoplay = true, Headless = true, Levels = attempts, Seed = seed, Offline = true,
            DataDir = Path.Combine(_data, reuse ? "reused" : "fresh"),
        };
        Log log = new() { WriteToStandardError = false };
        using GameSession session = GameSession.Start(options, log, new FakeTimeProvider(new DateTimeOffset(2024, 5, 1, 9, 0, 0, TimeSpan.Zero)));
        PoolStock.Of(session.Host).ReuseUsedCopies = reuse;
        session.RunHeadless(TextWriter.Null, maxFrames: 100_000);
        return [.. session.Results];
    }

    [Fact]
    public void A_seeded_autoplay_plays_the_same_attempts_on_reused_platform_objects_as_on_fresh_ones()
    {
        // With this seed the platform judged last in one attempt first comes back as the first of the next one
        // at attempt 69: a judgement kept across the load would skip a random draw there.
        List<string> fresh = Play(23, 72, reuse: false);
        List<string> reused = Play(23, 72, reuse: true);

        Assert.Equal(72, fresh.Count);
        Assert.Equal(fresh, reused);
    }
}
