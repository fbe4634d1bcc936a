using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Ringfall.Desktop;
using Ringfall.Desktop.Rendering;
using Ringfall.Engine;

namespace Ringfall.Bench;

/// <summary>
/// The real window on autoplay, uncapped, at a late level with fire mode held on (the ball smashes without
/// pause, so the tower is full and the debris never stops); then, in the same window, a bare raylib loop that
/// draws the same meshes one draw call each. Frame rates are wall-clock frames over wall-clock time. Last, the
/// time from starting the game program to its first drawn frame. The measured game runs offline, as the
/// headless one does; the first-frame runs start the program as a player does.
/// </summary>
internal static class WindowBench
{
    private const int WarmupFrames = 180;
    private const int LateLevelIndex = 299;

    private sealed record Snapshot(Engine.Mesh Mesh, Matrix4x4 World, Engine.Color Tint);

    public static int Run(int frames, string? game)
    {
        string dataDir = Report.MakeDataFolder();
        try
        {
            Log log = new() { MinimumConsoleLevel = LogLevel.Warning };
            LaunchOptions options = new() { Autoplay = true, Seed = 7, DataDir = dataDir, Offline = true };
            int measured = 0;
            long start = 0, bytesStart = 0, drawBytes = 0;
            int drawsMax = 0, meshesMax = 0, drawsSum = 0;
            double windowFps = 0;
            long windowBytes = 0;
            List<Snapshot> snapshot = new();
            double bareFps = 0;
            double[] phaseMs = new double[FrameProfiler.PhaseNames.Count];
            int frame = 0;
            long lastBytes = 0, steadyBytes = 0;
            int lastLoads = 0, steadyFrames = 0;

            WindowRunHooks hooks = new()
            {
                Uncapped = true,
                Started = session => session.Host.Prefs.SetInt(GameController.LAST_LEVEL_PREFS_NAME, LateLevelIndex),
                AfterFrame = (session, renderer) =>
                {
                    HoldFireMode();
                    frame++;
                    if (frame == WarmupFrames)
                    {
                        session.Host.Profiler.Enabled = true;
                        session.Host.Profiler.Reset();
                        bytesStart = GC.GetAllocatedBytesForCurrentThread();
                        start = Stopwatch.GetTimestamp();
                    }
                    else if (frame > WarmupFrames)
                    {
                        // Frames without a scene load (a level ends within the measured frames and the next loads).
                        long now = GC.GetAllocatedBytesForCurrentThread();
                        if (session.Host.Scenes.LoadCount == lastLoads)
                        {
                            steadyBytes += now - lastBytes;
                            steadyFrames++;
                        }
                        measured++;
                        drawsSum += renderer.MeshDraws;
                        drawsMax = Math.Max(drawsMax, renderer.MeshDraws);
                        meshesMax = Math.Max(meshesMax, renderer.MeshesDrawn);
                    }
                    lastBytes = GC.GetAllocatedBytesForCurrentThread();
                    lastLoads = session.Host.Scenes.LoadCount;
                    if (measured < frames) return true;
                    windowFps = measured / Stopwatch.GetElapsedTime(start).TotalSeconds;
                    windowBytes = GC.GetAllocatedBytesForCurrentThread() - bytesStart;
                    drawBytes = session.Host.Profiler.Bytes[FrameProfiler.PhaseNames.Count - 2];
                    for (int k = 0; k < FrameProfiler.PhaseNames.Count; k++)
                    {
                        phaseMs[k] = session.Host.Profiler.Ticks[k] * 1000.0 / Stopwatch.Frequency / measured;
                    }
                    session.Host.Profiler.Enabled = false;
                    Snap(session.Host, snapshot);
                    return false;
                },
                Finished = (session, _) => bareFps = BareLoop(session.Host, snapshot, frames),
            };
            int rc = WindowRunner.Run(options, log, hooks);
            if (rc != 0 || measured == 0)
            {
                Console.Error.WriteLine("The window did not run (is a display available? try xvfb-run).");
                return 1;
            }
            Report.Line("window_frames_per_second", windowFps);
            Report.Line("bare_loop_frames_per_second", bareFps);
            Report.Line("window_bytes_per_frame", windowBytes / (double)measured);
            Report.Line("window_bytes_per_steady_frame", steadyFrames == 0 ? 0 : steadyBytes / (double)steadyFrames, 1);
            Report.Line("draw_bytes_per_frame", drawBytes / (double)measured);
            Report.Line("draw_calls_per_frame", drawsSum / (double)measured, 1);
            Report.Line("draw_calls_max", drawsMax);
            Report.Line("meshes_drawn_max", meshesMax);
            Report.Line("bare_loop_draw_calls", snapshot.Count);
            for (int k = 0; k < phaseMs.Length; k++) Report.Line("window_ms_" + FrameProfiler.PhaseNames[k], phaseMs[k], 3);
            double first = FirstFrameMs(game ?? Path.Combine(AppContext.BaseDirectory, "Ringfall.Desktop"));
            Report.Line("first_frame_ms", first);
        }
        finally
        {
            Report.DeleteFolder(dataDir);
        }
        return 0;
    }

    /// <summary>The combo gauge stays full, so the autoplayer holds and the ball smashes without a stop.</summary>
    private static void HoldFireMode()
    {
        if (PlayerController.instance is not { isEnabled: true } p) return;
        p.isComboEnabled = true;
        p.isComboReached = true;
        p.comboTimer = 1;
    }

    private static void Snap(Host host, List<Snapshot> into)
    {
        foreach (MeshRenderer r in host.Effects.Renderers)
        {
            if (r.IsVisible) into.Add(new Snapshot(r.Mesh!, r.Transform.LocalToWorld, r.EffectiveColor));
        }
    }

    /// <summary>The same meshes at the same places, one DrawMesh each with raylib's own material, uncapped.</summary>
    private static unsafe double BareLoop(Host host, List<Snapshot> meshes, int frames)
    {
        Engine.Camera? cam = host.Effects.MainCamera;
        if (cam is null || meshes.Count == 0) return 0;
        (Vector3 eye, Vector3 target, Vector3 up) = ViewMath.CameraFrame(cam.Transform.Position, cam.Transform.Rotation);
        Camera3D camera = new(eye, target, up, cam.FieldOfView, CameraProjection.Perspective);
        using MeshCache cache = new();
        Raylib_cs.Material material = Raylib.LoadMaterialDefault();
        Raylib_cs.Mesh[] gpu = new Raylib_cs.Mesh[meshes.Count];
        Matrix4x4[] transforms = new Matrix4x4[meshes.Count];
        Raylib_cs.Color[] tints = new Raylib_cs.Color[meshes.Count];
        for (int i = 0; i < meshes.Count; i++)
        {
            cache.TryGet(meshes[i].Mesh, out gpu[i]);
            transforms[i] = ViewMath.ToRaylib(ViewMath.Model(meshes[i].World));
            tints[i] = RlConvert.ToRl(meshes[i].Tint);
        }
        long start = 0;
        for (int f = -WarmupFrames / 3; f < frames; f++)
        {
            if (f == 0) start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.RayWhite);
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < gpu.Length; i++)
            {
                material.Maps[0].Color = tints[i];
                Raylib.DrawMesh(gpu[i], material, transforms[i]);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            cache.EndFrame();
        }
        double fps = frames / Stopwatch.GetElapsedTime(start).TotalSeconds;
        Raylib.MemFree(material.Maps);
        return fps;
    }

    private static bool LogSays(string path, string text)
    {
        try
        {
            using FileStream f = new(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using StreamReader r = new(f);
            return r.ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Starts the game program and waits for its first drawn frame (a one-frame screenshot run, which logs to its
    /// log file when that frame is on disk); the time includes the runtime's own start.
    /// </summary>
    private static double FirstFrameMs(string program)
    {
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"No game program at '{program}'; first_frame_ms not measured.");
            return -1;
        }
        string dir = Report.MakeDataFolder() + "-first";
        Directory.CreateDirectory(dir);
        try
        {
            List<double> runs = new();
            for (int i = 0; i < 5; i++)
            {
                string shot = Path.Combine(dir, $"first{i}.png");
                string data = Path.Combine(dir, $"data{i}");
                string log = Path.Combine(data, "ringfall.log");
                ProcessStartInfo psi = new(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
                foreach (string a in new[] { "--screenshot", shot, "--frames", "1", "--data-dir", data }) psi.ArgumentList.Add(a);
                Stopwatch sw = Stopwatch.StartNew();
                double at = -1;
                using Process p = new() { StartInfo = psi };
                p.ErrorDataReceived += (_, _) => { };
                p.OutputDataReceived += (_, _) => { };
                p.Start();
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                // The game's information lines go to its log file only: watch it for the frame's line.
                while (at < 0 && sw.Elapsed < TimeSpan.FromSeconds(30))
                {
                    if (LogSays(log, "Screenshot of frame 1 saved")) at = sw.Elapsed.TotalMilliseconds;
                    else if (p.HasExited) break;
                    else Thread.Sleep(1);
                }
                if (!p.WaitForExit(30_000)) p.Kill(entireProcessTree: true);
                p.WaitForExit();
                if (at >= 0) runs.Add(at);
            }
            if (runs.Count == 0) return -1;
            runs.Sort();
            return runs[runs.Count / 2];
        }
        finally
        {
            Report.DeleteFolder(dir);
        }
    }
}
