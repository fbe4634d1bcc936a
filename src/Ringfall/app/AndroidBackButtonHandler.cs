using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The back key (Escape on the desktop): releasing it asks through the system alert whether to leave the game;
/// the first button quits, the second leaves the game as it was. A press that another window answers (the
/// game-services screens close on it; a dialog, the tip window or the rating prompt is open) asks nothing.
/// </summary>
public sealed class AndroidBackButtonHandler : Behaviour
{
    public string title = "Exit Game";
    public string message = "Are you sure you want to exit?";
    public string yesButton = "Yes";
    public string noButton = "No";

    private bool _pressBelongsElsewhere;
    private bool _windowOpenLastFrame;

    protected override void Update()
    {
        bool windowOpen = OtherWindowOpen();
        // The game-services screen closes on the key going down, possibly earlier in this same frame: the
        // window seen open in the last frame still owns this press.
        if (Input.GetKeyDown(Key.Escape)) _pressBelongsElsewhere = windowOpen || _windowOpenLastFrame;
        if (Input.GetKeyUp(Key.Escape))
        {
            bool ask = !_pressBelongsElsewhere && !windowOpen;
            _pressBelongsElsewhere = false;
            if (ask) Ask();
        }
        _windowOpenLastFrame = windowOpen;
    }

    private void Ask()
    {
        NativeAlert? alert = NativeAlert.ShowTwoButton(title, message, yesButton, noButton);
        if (alert is not null) alert.onComplete += OnAlertComplete;
    }

    private void OnAlertComplete(int buttonIndex)
    {
        if (buttonIndex != 0) return;
        Log.Info("Exit Game: the player chose to quit.");
        Host.App.Quit();
    }

    private static bool OtherWindowOpen() =>
        GameServicesOverlay.Current is not null || Dialog.CheckActivity() || DialogTips.IsShowing || RatePanel.IsShowing;
}
