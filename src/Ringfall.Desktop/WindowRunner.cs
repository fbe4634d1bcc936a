using System.Runtime.InteropServices;

using Raylib_cs;

using Ringfall.Desktop.Audio;
using Ringfall.Desktop.Platform;
using Ringfall.Desktop.Rendering;
using Ringfall.Engine;

namespace Ringfall.Desktop;

/// <summary>The windowed game: opens the window and the audio device and drives the session frame by frame.</summary>
internal static class WindowRunner
{
    /// <summary>How often a development build logs frame statistics.</summary>
    private const int StatsEveryFrames = 600;

    private static volatile bool _stopRequested;

    public static int Run(LaunchOptions options, Log log)
    {
        RaylibLogBridge.Attach(log);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "Ringfall");
        if (!Raylib.IsWindowReady())
        {
            log.Error("Could not open a window (is a display available?). Use --headless to run without one.");
            return 1;
        }
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        Raylib.SetWindowMinSize(200, 300);

        using PosixSignalRegistration sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using PosixSignalRegistration sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);

        AudioPlayer audio = new(log);
        SceneRenderer renderer = new(log);
        GameSession? session = null;
        try
        {
            session = GameSession.Start(options, log);
            log.Info($"Ringfall window {options.Width}x{options.Height}, data folder '{options.ResolveDataDir()}'.");
            return Loop(options, session, renderer, audio);
        }
        finally
        {
            session?.Dispose();
            renderer.Dispose();
            audio.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static void OnStopSignal(PosixSignalContext context)
    {
        // Leave through the loop so stored settings are written and the window closes cleanly.
        context.Cancel = true;
        _stopRequested = true;
    }

    private static int Loop(LaunchOptions options, GameSession session, SceneRenderer renderer, AudioPlayer audio)
    {
        Host host = session.Host;
        host.App.UrlOpener = new XdgUrlOpener(host.Log);
        host.App.Clipboard = new RaylibClipboard();
        session.AttemptFinished += static line =>
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        };
        if (options.ScreenshotPath is string shot) renderer.RequestCapture(Path.GetFullPath(shot), options.ScreenshotFrames ?? 120);
        if (options.ContrastReport is string report) Ui.ContrastProbe.Request(Path.GetFullPath(report), options.ScreenshotFrames ?? 120);

        InputBridge input = new(host.Log, quiet: DevScreen.Plays(options.Show));
        using WindowPlacement placement = WindowPlacement.Restore(Path.Combine(options.ResolveDataDir(), WindowPlacement.FileName), remember: options.ScreenshotPath is null && !options.SizeGiven, host.Log);
        Action draw = () => renderer.Draw(host);
        Action<SoundRequest> play = audio.Play;
        long statsBytes = GC.GetAllocatedBytesForCurrentThread();

        while (!_stopRequested && !Raylib.WindowShouldClose() && !host.App.QuitRequested && !session.Finished)
        {
            placement.Update(input.BeginFrame());
            if (!options.Autoplay) input.Feed(host.Input);
            session.BeforeFrame();
            host.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            host.App.SetFocus(Raylib.IsWindowFocused());
            // A screenshot run steps fixed 1/60 s frames, so frame N shows the same moment on any machine.
            host.Step(options.ScreenshotPath is null ? Raylib.GetFrameTime() : 1f / 60f, draw);
            host.Audio.Drain(play);
            audio.UpdateMusic(host.Audio);
            if (renderer.CaptureDone) return renderer.CaptureSucceeded ? 0 : 1;
            if (options.Dev && renderer.FramesDrawn % StatsEveryFrames == 0)
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                host.Log.Info($"Frame stats: {Raylib.GetFPS()} fps, {renderer.MeshDraws} mesh draws, {renderer.ParticlesDrawn} particles, {(bytes - statsBytes) / StatsEveryFrames} bytes allocated per frame.");
                statsBytes = bytes;
            }
        }
        return 0;
    }
}
