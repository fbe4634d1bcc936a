using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The back key (Escape on the desktop) on the bare game screen: releasing it asks through the system alert
/// whether to leave the game; the first button quits, the second leaves the game as it was. With a window
/// open the key goes to that window instead (the window stack routes it), so one press never opens the
/// question over a shop or a dialog, and with the question open the key answers it.
/// </summary>
public sealed class AndroidBackButtonHandler : Behaviour
{
    public string title = "Exit Game";
    public string message = "Are you sure you want to exit?";
    public string yesButton = "Yes";
    public string noButton = "No";

    protected override void OnEnable() => Host.Ui.Windows.BareScreenBack += Ask;

    protected override void OnDisable() => Host.Ui.Windows.BareScreenBack -= Ask;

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
}
