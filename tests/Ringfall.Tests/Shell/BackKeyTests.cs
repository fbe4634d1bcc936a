/*
 * Checks what the back key (Escape) does: releasing it opens a NativeAlert asking whether to exit,
 * whose first button quits and whose second returns to the game. Each test builds a ShellWorld and
 * in most cases calls Launch to get the controller that listens for the key, then drives it
 * through key input, taps or direct presses. Open questions are read from the static
 * NativeAlert.OpenAlerts, and their effect from the host's quit flag, pause state and time scale.
 */
using Ringfall.Engine;

namespace Ringfall.Tests.Shell;

public class BackKeyTests
{
    [Fact]
    public void Releasing_the_back_key_asks_to_exit_and_yes_quits()
    {
        using ShellWorld w = new();
        w.Launch();
        w.Host.Input.SetKey(Key.Escape, true);
        w.Step();
        Assert.Empty(NativeAlert.OpenAlerts); // asked on the release, not the press
        w.Host.Input.SetKey(Key.Escape, false);
        w.Step();

        NativeAlert alert = Assert.Single(NativeAlert.OpenAlerts);
        Assert.Equal(("Exit Game", "Are you sure you want to exit?", "Yes", "No"),
            (alert.txtTitle.Content, alert.txtMessage.Content, alert.txtFirst.Content, alert.txtSecond.Content));
        // The quit request, the emptied list and the dead alert must all follow from this one tap.
        w.Tap(alert.btnFirst);

        Assert.True(w.Host.App.QuitRequested);
        Assert.Empty(NativeAlert.OpenAlerts);
        Assert.False(alert.Alive);
    }

    [Fact]
    public void No_leaves_the_game_as_it_was_and_game_time_waits_while_the_question_is_open()
    {
        using ShellWorld w = new();
        w.Launch();
        w.BackKey();
        NativeAlert alert = Assert.Single(NativeAlert.OpenAlerts);
        // An open question stops game time and also counts as a pause; both have to be undone when
        // it is answered.
        Assert.Equal(0, w.Host.Time.TimeScale);
        Assert.True(w.Host.Pause.IsPaused);

        w.Tap(alert.btnSecond);

        Assert.False(w.Host.App.QuitRequested);
        Assert.Equal(1, w.Host.Time.TimeScale);
        Assert.False(w.Host.Pause.IsPaused);
        Assert.Empty(NativeAlert.OpenAlerts);
    }

    [Fact]
    public void A_game_paused_before_the_question_stays_paused_after_it()
    {
        using ShellWorld w = new();
        w.Launch();
        // This pause belongs to the game, not to the question, so closing the question must not
        // lift it.
        w.Host.Pause.SetPause(true, announce: true);
        w.BackKey();
        // Press takes the button index: 0 is the first button, Yes, and 1 is the second, No.
        NativeAlert.OpenAlerts[0].Press(1);
        Assert.True(w.Host.Pause.IsPaused);
        Assert.Equal(0, w.Host.Time.TimeScale);
    }

    [Fact]
    public void The_back_key_again_answers_the_open_question_with_no()
    {
        using ShellWorld w = new();
        w.Launch();
        w.BackKey();
        NativeAlert question = Assert.Single(NativeAlert.OpenAlerts);

        // With a question open, the key answers it with No and must not stack a second one on top.
        w.BackKey();

        Assert.Empty(NativeAlert.OpenAlerts);
        Assert.False(question.Alive);
        Assert.False(w.Host.App.QuitRequested);
        Assert.Equal(1, w.Host.Time.TimeScale);
        // A further press asks again, which shows that answering by key leaves the handler ready
        // for use.
        w.BackKey();
        Assert.Single(NativeAlert.OpenAlerts);
    }

    /// <summary>
    /// The newer question is answered first. In row (0, 1) it gets No and the older one then quits;
    /// in row (1, 0) the newer one quits at once and the older No does not take that back; in row
    /// (1, 1) nothing quits.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, false)]
    public void Two_questions_opened_by_code_each_quit_only_on_their_first_button(int firstAnswer, int secondAnswer, bool quits)
    {
        using ShellWorld w = new();
        w.Launch();
        NativeAlert older = NativeAlert.ShowTwoButton("Exit Game", "?", "Yes", "No")!;
        // Code that opens a question attaches its own handler, which receives the index of the
        // pressed button.
        older.onComplete += i => { if (i == 0) w.Host.App.Quit(); };
        NativeAlert newer = NativeAlert.ShowTwoButton("Exit Game", "?", "Yes", "No")!;
        newer.onComplete += i => { if (i == 0) w.Host.App.Quit(); };
        // The later question must be drawn above the earlier one, or the player would see the
        // wrong one on top.
        Assert.True(newer.GetComponent<Canvas>()!.SortOrder > older.GetComponent<Canvas>()!.SortOrder);

        newer.Press(secondAnswer);
        Assert.Equal(secondAnswer == 0, w.Host.App.QuitRequested);
        Assert.Equal(0, w.Host.Time.TimeScale); // one question is still open
        older.Press(firstAnswer);
        Assert.Equal(quits, w.Host.App.QuitRequested);
        // Time runs again only after the last open question is answered, whichever buttons were
        // used.
        Assert.Equal(1, w.Host.Time.TimeScale);
    }

    public static TheoryData<string> OtherWindows => new() { "dialog", "tip", "rating prompt" };

    [Theory]
    [MemberData(nameof(OtherWindows))]
    public void The_back_key_asks_nothing_while_another_window_is_open(string window)
    {
        using ShellWorld w = new();
        w.Launch();
        // Each window type is opened through its own singleton, so the back key handler has to
        // recognise all three.
        switch (window)
        {
            case "dialog": Dialog.Instance.Alert("Busy"); break;
            case "tip": DialogTips.Instance.ShowTips("Busy"); break;
            default: RatePanel.Instance.Show(); break;
        }
        w.Step();
        w.BackKey();
        Assert.Empty(NativeAlert.OpenAlerts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_press_that_closes_a_game_services_screen_does_not_also_ask_to_exit(bool handlerMadeAfterScreen)
    {
        using ShellWorld w = new();
        // This first handler exists before the screen, so in a frame it runs ahead of it; the
        // second row adds one that runs behind it.
        w.Launch(frames: 2);
        GooglePlayManager.ShowAchievementsUI();
        // A handler made after the screen runs after it in the frame and sees it already closed on the press.
        if (handlerMadeAfterScreen) w.Launch();
        Assert.NotNull(GameServicesOverlay.Current);
        w.Step();

        // The press closes the screen, and the release that follows must not count as a new
        // request to exit. Only the next full press and release opens the question.
        w.BackKey();
        Assert.Null(GameServicesOverlay.Current);
        Assert.Empty(NativeAlert.OpenAlerts);

        w.BackKey();
        Assert.Single(NativeAlert.OpenAlerts);
    }

    [Fact]
    public void The_start_up_scene_makes_the_identity_and_the_controller_and_escape_asks_over_the_game()
    {
        using TempFolder folder = new("shell");
        string dir = folder.Path;
        using ShellWorld w = new(dataDir: dir);
        GameScenes.Register(w.Host, null);
        w.Host.Scenes.LoadNow(GameScenes.StartupScene);
        // Enough frames for the start-up scene to hand over to the game scene and for the local
        // sign-in to be answered.
        w.Step(40);

        Assert.Equal(GameScenes.GameScene, w.Host.Scenes.ActiveScene);
        Assert.NotNull(AppInfo.Instance);
        Assert.NotNull(WholeGameCtrl.Instance);
        // The data folder is new, so this is login day 1, and the value must also have been
        // written to storage.
        Assert.Equal(1, WholeGameCtrl.totalLoginDay);
        Assert.NotNull(w.Stored("Vx_TotalLoginDay"));
        Assert.True(GooglePlayManager.Authenticated());

        w.BackKey();
        NativeAlert alert = Assert.Single(NativeAlert.OpenAlerts);
        // Answers No, so the run ends with the game still going and no exception recorded along
        // the way.
        alert.Press(1);
        Assert.False(w.Host.App.QuitRequested);
        Assert.Empty(w.Exceptions);
    }
}
