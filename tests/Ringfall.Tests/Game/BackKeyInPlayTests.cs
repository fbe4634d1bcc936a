/*
 * Plays a run on the headless GameWorld and presses keys against the three things that can
 * interrupt it: the exit question, the pause screen and the revive offer. Each test starts a run,
 * opens one of them, and then reads the open alerts, the key focus, the quit request and the time
 * scale, which is 0 while the game is held and 1 while it runs.
 */
using Ringfall.Engine;

namespace Ringfall.Tests.Game;

/// <summary>
/// Escape, Space and P during a run, where Space is the smash key and is pressed by reflex: the exit question
/// takes a deliberate answer, and the pause screen and the revive offer close on Escape like any window.
/// </summary>
public class BackKeyInPlayTests
{
    /// <summary>
    /// Forty rows without an obstacle keep the run from ending while a test presses keys.
    /// rebornTimes is static, so it is set for each run and not left to what an earlier one had.
    /// </summary>
    private static GameWorld Run(int rebornTimes = 2)
    {
        GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Repeat(0, "0", 40)));
        new GameObject("BackKey", w.Host).AddComponent<AndroidBackButtonHandler>();
        GameController.rebornTimes = rebornTimes;
        w.TapToStart();
        w.Step(10);
        return w;
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so two taps of the same key count as two
    /// presses and not as one long hold.
    /// </summary>
    private static void Tap(GameWorld w, Key key)
    {
        w.Host.Input.SetKey(key, true);
        w.Step();
        w.Host.Input.SetKey(key, false);
        w.Step();
    }

    private static NativeAlert Question(GameWorld w)
    {
        Tap(w, Key.Escape);
        return Assert.Single(NativeAlert.OpenAlerts);
    }

    public static TheoryData<Key[]> ReflexPresses => new()
    {
        new[] { Key.Space, Key.Space },
        new[] { Key.Space, Key.Space, Key.Space, Key.Space },
        // The focus moved onto Yes by the arrows: Space still does not press it.
        new[] { Key.Left, Key.Space, Key.Space },
        new[] { Key.Tab, Key.Space, Key.Tab, Key.Space },
    };

    [Theory]
    [MemberData(nameof(ReflexPresses))]
    public void Space_never_answers_the_exit_question(Key[] keys)
    {
        using GameWorld w = Run();
        NativeAlert question = Question(w);
        w.Step();
        // The focus starts on the second button, which is No. Yes is the first button, one Left
        // away.
        Assert.Same(question.btnSecond, w.Host.Ui.KeyFocus.Focused);

        foreach (Key k in keys) Tap(w, k);

        Assert.False(w.Host.App.QuitRequested);
        Assert.True(question.Alive);
        Assert.Single(NativeAlert.OpenAlerts);
    }

    /// <summary>
    /// Answering No closes the question and sets the time scale back to 1. The same Enter quits
    /// only after Left has moved the focus from No to Yes.
    /// </summary>
    [Fact]
    public void Enter_answers_no_as_the_question_opens_and_yes_only_once_the_focus_is_moved_onto_it()
    {
        using GameWorld w = Run();
        Question(w);
        Tap(w, Key.Enter);
        Assert.Empty(NativeAlert.OpenAlerts);
        Assert.False(w.Host.App.QuitRequested);
        Assert.Equal(1, w.Host.Time.TimeScale);

        NativeAlert again = Question(w);
        Tap(w, Key.Left);
        Assert.Same(again.btnFirst, w.Host.Ui.KeyFocus.Focused);
        Tap(w, Key.Enter);
        Assert.True(w.Host.App.QuitRequested);
    }

    /// <summary>
    /// A pointer press away from the buttons clears the focus. The first Enter then only brings it
    /// back to No and answers nothing; it takes the second Enter to close the question.
    /// </summary>
    [Fact]
    public void After_the_mouse_hid_the_focus_the_first_key_shows_no_again()
    {
        using GameWorld w = Run();
        NativeAlert question = Question(w);
        w.Host.Input.SetPointer(true, new System.Numerics.Vector2(5, 5));
        w.Step();
        w.Host.Input.SetPointer(false, new System.Numerics.Vector2(5, 5));
        w.Step();
        Assert.Null(w.Host.Ui.KeyFocus.Focused);

        Tap(w, Key.Enter);
        Assert.Same(question.btnSecond, w.Host.Ui.KeyFocus.Focused);
        Tap(w, Key.Enter);
        Assert.False(w.Host.App.QuitRequested);
        Assert.Empty(NativeAlert.OpenAlerts);
    }

    [Fact]
    public void Escape_on_the_question_answers_no()
    {
        using GameWorld w = Run();
        NativeAlert question = Question(w);
        Tap(w, Key.Escape);
        Assert.False(question.Alive);
        Assert.False(w.Host.App.QuitRequested);
        Assert.Equal(1, w.Host.Time.TimeScale);
    }

    [Fact]
    public void Escape_on_the_pause_screen_resumes_the_run_and_asks_nothing()
    {
        using GameWorld w = Run();
        Tap(w, Key.P);
        GameObject overlay = w.Gc.uiController.GetComponentInChildren<PausePanel>()!.pausePanel;
        Assert.True(overlay.ActiveInHierarchy);
        Assert.Equal(0, w.Host.Time.TimeScale);

        Tap(w, Key.Escape);

        Assert.Empty(NativeAlert.OpenAlerts);
        Assert.False(overlay.ActiveInHierarchy);
        Assert.False(w.Host.Pause.IsPaused);
        Assert.Equal(1, w.Host.Time.TimeScale);
        // On the bare run again, Escape asks.
        Question(w);
    }

    /// <summary>
    /// The question already holds the time at 0, so P must not put the pause screen on top of it.
    /// Once Escape has answered No, P switches the pause on and off again.
    /// </summary>
    [Fact]
    public void P_does_nothing_while_the_exit_question_is_open_and_pauses_again_once_it_is_answered()
    {
        using GameWorld w = Run();
        GameObject overlay = w.Gc.uiController.GetComponentInChildren<PausePanel>()!.pausePanel;
        NativeAlert question = Question(w);

        Tap(w, Key.P);
        Assert.True(question.Alive);
        Assert.False(overlay.ActiveInHierarchy);
        Assert.Equal(0, w.Host.Time.TimeScale);

        Tap(w, Key.Escape);
        Assert.Equal(1, w.Host.Time.TimeScale);
        Tap(w, Key.P);
        Assert.True(overlay.ActiveInHierarchy);
        Tap(w, Key.P);
        Assert.False(overlay.ActiveInHierarchy);
        Assert.Equal(1, w.Host.Time.TimeScale);
    }

    /// <summary>
    /// The top row is an obstacle, so the first press ends the run. With rebornTimes at 1 the
    /// revive offer comes up, where 2 would lead to the plain panel.
    /// </summary>
    [Fact]
    public void Escape_on_the_revive_offer_declines_it_and_space_there_starts_no_video()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Level(0, "1", "0")));
        new GameObject("BackKey", w.Host).AddComponent<AndroidBackButtonHandler>();
        GameController.rebornTimes = 1;
        w.TapToStart();
        w.Press();
        w.StepUntil(() => w.Ui.gameOverPanel.ActiveSelf);
        // Press holds Space down, so it has to be let go first, or the taps below would not be new
        // presses.
        w.Release();
        w.Step();
        Assert.True(w.Ui.reviveGameOverPanel.ActiveInHierarchy);
        int reborn = GameController.rebornTimes;

        Tap(w, Key.Space);
        Tap(w, Key.Space);
        Assert.True(w.Ui.reviveGameOverPanel.ActiveInHierarchy);
        Assert.Equal(reborn, GameController.rebornTimes);

        // Declining swaps the offer for the plain game-over panel, and the same Escape must not
        // also open the exit question.
        Tap(w, Key.Escape);
        Assert.False(w.Ui.reviveGameOverPanel.ActiveInHierarchy);
        Assert.True(w.Ui.defaultGameOverPanel.ActiveInHierarchy);
        Assert.Empty(NativeAlert.OpenAlerts);
    }
}
