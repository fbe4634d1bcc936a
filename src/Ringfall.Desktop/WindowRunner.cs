using System.Runtime.InteropServices;

using Raylib_cs;

using Ringfall.Desktop.Audio;
using Ringfall.Desktop.Platform;
using Ringfall.Desktop.Rendering;
using Ringfall.Engine;

namespace Ringfall.Desktop;

/// <summary>What a benchmark or the developer tools change about the window run.</summary>
internal sealed class WindowRunHooks
{
    /// <summary>No vsync and no frame cap: frames as fast as the machine draws them.</summary>
    public bool Uncapped { get; init; }

    /// <summary>Called once the session has started, before the first frame.</summary>
    public Action<GameSession>? Started { get; init; }

    /// <summary>Called after every frame; returning false ends the run.</summary>
    public Func<GameSession, SceneRenderer, bool>? AfterFrame { get; init; }

    /// <summary>Called with the window still open once the game loop has ended.</summary>
    public Action<GameSession, SceneRenderer>? Finished { get; init; }

    /// <summary>Adds objects of its own to the start-up scene, after the game's.</summary>
    public Action<Host>? Startup { get; init; }

    /// <summary>The window's own input is not fed to the game (a scripted run plays it).</summary>
    public bool QuietInput { get; init; }

    /// <summary>Looks at a frame's UI once it is drawn.</summary>
    public Ui.IUiFrameProbe? UiProbe { get; init; }
}

/// <summary>The windowed game: opens the window and the audio device and drives the session frame by frame.</summary>
internal static class WindowRunner
{
    /// <summary>How often a development build logs frame statistics.</summary>
    private const int StatsEveryFrames = 600;

    private static volatile bool _stopRequested;

    public static int Run(LaunchOptions options, Log log, WindowRunHooks? hooks = null)
    {
        RaylibLogBridge.Attach(log);
        bool uncapped = hooks?.Uncapped ?? false;
        // A multisampled window costs a software renderer a tenth of a second to make, and it draws without
        // multisampling anyway (see SceneRenderer): where no GPU is there to be asked for, none is asked.
        ConfigFlags msaa = GpuInfo.SoftwareExpected() ? 0 : ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(msaa | ConfigFlags.ResizableWindow | (uncapped ? 0 : ConfigFlags.VSyncHint));
        Raylib.InitWindow(options.Width, options.Height, "Ringfall");
        if (!Raylib.IsWindowReady())
        {
            log.Error("Could not open a window (is a display available?). Use --headless to run without one.");
            return 1;
        }
        WindowIcon.Set(log);
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(uncapped ? 0 : 60);
        Raylib.SetWindowMinSize(200, 300);

        using PosixSignalRegistration sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using PosixSignalRegistration sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);

        AudioPlayer audio = new(log);
        SceneRenderer renderer = new(log);
        GameSession? session = null;
        try
        {
            session = GameSession.Start(options, log, startup: hooks?.Startup);
            log.Info($"Ringfall window {options.Width}x{options.Height}, data folder '{options.ResolveDataDir()}'.");
            hooks?.Started?.Invoke(session);
            int result = Loop(options, session, renderer, audio, hooks);
            hooks?.Finished?.Invoke(session, renderer);
            return result;
        }
        finally
        {
            session?.Dispose();
            // The settings reach the disk before the data folder is given back to another start.
            session?.Host.Prefs.Flush();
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

    private static int Loop(LaunchOptions options, GameSession session, SceneRenderer renderer, AudioPlayer audio, WindowRunHooks? hooks)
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
        renderer.UiProbe = hooks?.UiProbe;

        InputBridge input = new(host.Log, quiet: hooks?.QuietInput ?? false);
        using WindowPlacement placement = WindowPlacement.Restore(Path.Combine(options.ResolveDataDir(), WindowPlacement.FileName), remember: options.ScreenshotPath is null && !options.SizeGiven, host.Log);
        Action draw = () => renderer.Draw(host);
        Action<SoundRequest> play = audio.Play;
        long statsBytes = GC.GetAllocatedBytesForCurrentThread();
        // Frame statistics count frames over wall-clock time, not raylib's estimate from the last frame times.
        long statsStart = System.Diagnostics.Stopwatch.GetTimestamp();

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
            if (hooks?.AfterFrame is { } after && !after(session, renderer)) return 0;
            if (options.Dev && renderer.FramesDrawn % StatsEveryFrames == 0)
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                double fps = StatsEveryFrames / System.Diagnostics.Stopwatch.GetElapsedTime(statsStart, now).TotalSeconds;
                host.Log.Info($"Frame stats: {fps:F0} fps, {renderer.MeshDraws} mesh draws for {renderer.MeshesDrawn} meshes, {renderer.ParticlesDrawn} particles, {(bytes - statsBytes) / StatsEveryFrames} bytes allocated per frame.");
                statsBytes = bytes;
                statsStart = now;
            }
        }
        return 0;
    }
}
