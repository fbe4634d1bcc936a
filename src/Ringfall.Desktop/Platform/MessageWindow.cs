using Raylib_cs;

using Ringfall.Desktop.Rendering;
using Ringfall.Engine;

using Color = Ringfall.Engine.Color;

namespace Ringfall.Desktop.Platform;

/// <summary>
/// A small window with one message and an OK button, for what must be said before the game can start (another
/// game holds the data folder). It is the game's own dialog, drawn by the game's painter: the same card, font,
/// colours and keys (Enter, Space or Escape close it). Its host keeps nothing on disk.
/// </summary>
internal static class MessageWindow
{
    /// <summary>The window: the dialog card with a margin around it, at the scale it has in the game.</summary>
    public const int Width = 500, Height = 460;

    /// <summary>Longest the window stays open without an answer, so a start from a script cannot hang for ever.</summary>
    public static readonly TimeSpan GiveUpAfter = TimeSpan.FromMinutes(10);

    /// <summary>Shows the message until it is answered or the window closed; returns whether it was answered.</summary>
    public static bool Show(string title, string message, Log log)
    {
        RaylibLogBridge.Attach(log);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, "Ringfall");
        if (!Raylib.IsWindowReady()) return false;
        WindowIcon.Set(log);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);

        bool answered = false;
        using Host host = new(new HostOptions { Headless = false, ScreenWidth = Width, ScreenHeight = Height, Log = log });
        using HostScope entered = host.Enter();
        SceneRenderer renderer = new(log);
        try
        {
            // The game's start-screen sky behind the dimmed backdrop, as when a dialog opens over the game.
            new GameObject("Background", host).AddComponent<GradientBackground>().SetColors(Color.FromHex("#EDE6FF"), Color.FromHex("#CBBDF2"));
            Dialog dialog = Dialog.Instance.Alert().SetTitle(title).SetContent(message).SetSubmit("OK", () => answered = true);
            if (dialog.Transform.Parent?.GameObject.GetComponent<Canvas>() is Canvas canvas)
            {
                canvas.ReferenceWidth = Width;
                canvas.ReferenceHeight = Height;
            }
            InputBridge input = new(log);
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            Action draw = () => renderer.Draw(host);
            while (!Raylib.WindowShouldClose() && !answered && System.Diagnostics.Stopwatch.GetElapsedTime(started) < GiveUpAfter)
            {
                input.BeginFrame();
                input.Feed(host.Input);
                host.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                host.Step(Raylib.GetFrameTime(), draw);
                host.Audio.ClearPending();
                // OK is the one answer: Enter or Space presses it at once.
                if (host.Time.FrameCount == 1) host.Ui.KeyFocus.Focus(dialog.btnSubmit);
                // Escape answers the dialog too: its window closes, and so does this one.
                if (!Dialog.CheckActivity() && host.Time.FrameCount > 1) answered = true;
            }
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return answered;
    }
}
