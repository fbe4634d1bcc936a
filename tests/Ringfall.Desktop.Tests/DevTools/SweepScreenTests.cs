/*
 * Runs the "sweep" screen in a headless, seeded session with a data folder of its own, and reads
 * from the saved preferences that exactly one draw was made.
 */
using Ringfall.DevTools;
using Ringfall.Engine;

namespace Ringfall.Desktop.Tests.DevTools;

public sealed class SweepScreenTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ringfall-show").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Show_sweep_opens_its_screens_once_and_makes_one_draw()
    {
        LaunchOptions options = new() { DataDir = _dir, Headless = true, Seed = 3 };
        Log log = new() { WriteToStandardError = false };
        using (GameSession session = GameSession.Start(options, log, startup: static h => DevScreen.Add(h, "sweep")))
        {
            // 360 steps of 1/60 s give the sweep six seconds of game time.
            for (int frame = 0; frame < 60 * 6; frame++) session.Host.Step(1f / 60f);
            Assert.Equal(1, session.Host.Prefs.GetInt(ShopManager.randomTimesRecoder));
            session.Host.Prefs.Flush();
        }
    }
}
