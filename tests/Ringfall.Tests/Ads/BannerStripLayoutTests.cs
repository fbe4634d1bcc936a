/*
 * Checks the height of the bottom banner strip and that the leaderboard card, its play button and
 * the start buttons end above it. The first test feeds pixel sizes to the height formula alone.
 * The second builds a full AdGame, resizes its screen, opens the ranking panel and compares
 * rectangles in canvas units, where y grows downwards.
 */
using Ringfall.Engine;

using TestLevels = Ringfall.Tests.Game.Levels;

namespace Ringfall.Tests.Ads;

/// <summary>The bottom banner strip and the screens that must stay clear of it, in upright and wide windows.</summary>
public class BannerStripLayoutTests
{
    private static readonly string Config = Configs.Config(
        banner: Configs.Section(true, Configs.Flow("bn", "AdMob", 1)),
        inter: Configs.WithTable(Configs.Section(true, Configs.Flow("in", "AdMob", 1)), Configs.Table((0, 1))),
        reborn: Configs.WithTable(Configs.Section(true, Configs.Flow("rw", "AdMob", 1)), Configs.Table((0, 1))));

    // Upright windows keep the phone's strip (68 units on a screen 360 wide); a wide window's strip is that of
    // an upright 9:16 window of the same height, not a third of a monitor.
    [Theory]
    [InlineData(540, 960, 102)]
    [InlineData(720, 1600, 136)]
    [InlineData(1080, 1920, 204)]
    [InlineData(1920, 1080, 114.75)]
    [InlineData(1280, 720, 76.5)]
    public void The_strip_is_as_tall_as_on_an_upright_screen_of_the_same_height(int width, int height, double expected)
    {
        // The cases follow the smaller of the width and 9/16 of the height, times 68/360. At
        // 540x960 that is 540 * 68 / 360 = 102. At 1920x1080 an upright window would be 607.5
        // wide, which gives 114.75 instead of the 362.7 its full width would give.
        Assert.Equal(expected, CameraSize2D.StripHeight(width, height), 3);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_leaderboard_and_the_start_buttons_stand_above_the_strip(int width, int height)
    {
        using AdGame g = new(TestLevels.Database([1], TestLevels.Level(0, "0", "0")), Config);
        // Resized before the panel opens; the two steps afterwards let the layout settle before it
        // is measured.
        g.World.Host.Screen.Resize(width, height);
        g.World.Ui.ClickOpenRankingPanel();
        g.World.Step(2);

        Canvas canvas = g.World.Ui.GameObject.GetComponent<Canvas>()!;
        // The strip's upper edge in canvas units. An element stays clear when its y plus height
        // does not go beyond this value; touching it is allowed.
        float stripTop = canvas.Size.Y - BannerStrip.HeightFor(canvas.Size);
        Velmora.RankingPanel panel = g.World.Ui.RankingPanel!.GetComponent<Velmora.RankingPanel>()!;
        // Guards the measurements: the rectangles of a panel that did not open would prove
        // nothing.
        Assert.True(panel.GameObject.ActiveInHierarchy);

        UiRect play = panel.btnFight.GameObject.GetComponent<RectTransform>()!.GetRect();
        Assert.True(play.Y + play.Height <= stripTop, $"the PLAY button ends at {play.Y + play.Height}, the strip starts at {stripTop}");
        UiRect card = panel.GameObject.Transform.Find("SafeArea/Card")!.GameObject.GetComponent<RectTransform>()!.GetRect();
        Assert.True(card.Y + card.Height <= stripTop, $"the card ends at {card.Y + card.Height}, the strip starts at {stripTop}");

        // Inactive objects are included, so the row is found even if the open leaderboard hides
        // it. Without a row, First throws and the test fails.
        UiRect row = g.World.Ui.GameObject.GetComponentsInChildren<ButtonRow>(includeInactive: true)
            .Select(static r => r.GameObject.GetComponent<RectTransform>()!.GetRect())
            .First();
        Assert.True(row.Y + row.Height <= stripTop, $"the start buttons end at {row.Y + row.Height}, the strip starts at {stripTop}");
    }
}
