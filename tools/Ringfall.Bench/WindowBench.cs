using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Ringfall.Desktop;
using Ringfall.Desktop.Rendering;
using Ringfall.Engine;

namespace Ringfall.Bench;

/// <summary>
/// The real window on autoplay, uncapped, at a late level: first fire mode held on (the ball smashes without
/// pause, so the tower is full and the debris never stops), then normal play (the autoplayer holds and lets go);
/// then, in the same window, a bare raylib loop that draws the same meshes one draw call each. Frame rates are
/// wall-clock frames over wall-clock time; bytes are those allocated on the frame thread, over all measured
/// frames and over the frames without a scene load. Last, the time from starting the game program to its first
/// drawn frame. The measured game runs offline, as the headless one does; the first-frame runs start the program
/// as a player does.
/// </summary>
internal static class WindowBench
{
    /// <summary>Frames of normal play before its stretch is measured.</summary>
    private const int WarmupFrames = 180;
    private const int LateLevelIndex = 299;

    /// <summary>
    /// What BareLoop needs to repeat one draw: the mesh with its world matrix and colour as they
    /// stood on the last measured frame.
    /// </summary>
    private sealed record Snapshot(Engine.Mesh Mesh, Matrix4x4 World, Engine.Color Tint);

    /// <summary>What one stretch of measured frames saw.</summary>
    private sealed class Stretch
    {
        public int Frames;
        public long Start;
        public long BytesStart;
        public double Fps;
        public long Bytes;
        public long SteadyBytes;
        public int SteadyFrames;
        public int DrawsMax, MeshesMax, DrawsSum;
        public long[] PhaseBytes = new long[FrameProfiler.PhaseNames.Count];
        public double[] PhaseMs = new double[FrameProfiler.PhaseNames.Count];

        public double BytesPerSteadyFrame => SteadyFrames == 0 ? 0 : SteadyBytes / (double)SteadyFrames;
    }

    public static int Run(int frames, string? game)
    {
        string dataDir = Report.MakeDataFolder();
        try
        {
            Log log = new() { MinimumConsoleLevel = LogLevel.Warning };
            LaunchOptions options = new() { Autoplay = true, Seed = 7, DataDir = dataDir, Offline = true };
            // Normal play first (the autoplayer holds and lets go, the gauge fills and empties), then fire mode held on.
            Stretch normal = new(), fire = new();
            List<Snapshot> snapshot = new();
            double bareFps = 0;
            int frame = 0;
            long lastBytes = 0;
            int lastLoads = 0;

            WindowRunHooks hooks = new()
            {
                Uncapped = true,
                Started = session => session.Host.Prefs.SetInt(GameController.LAST_LEVEL_PREFS_NAME, LateLevelIndex),
                AfterFrame = (session, renderer) =>
                {
                    frame++;
                    // Fire mode first: its warm-up grows the platform pool to what a long smash needs and puts every
                    // mesh on the GPU, as in any game played a while; then normal play, the autoplayer holding and
                    // letting go, after a warm-up of its own.
                    bool firePart = frame <= FireWarmupFrames + frames;
                    if (firePart) HoldFireMode();
                    int normalFrom = FireWarmupFrames + frames + WarmupFrames;
                    Stretch? at = frame > FireWarmupFrames && frame <= FireWarmupFrames + frames ? fire : frame > normalFrom ? normal : null;
                    if (frame == FireWarmupFrames || frame == normalFrom) Begin(session.Host, frame == FireWarmupFrames ? fire : normal);
                    else if (at is not null && at.Frames < frames)
                    {
                        // Frames without a scene load (a level ends within the measured frames and the next loads).
                        long now = GC.GetAllocatedBytesForCurrentThread();
                        if (session.Host.Scenes.LoadCount == lastLoads)
                        {
                            at.SteadyBytes += now - lastBytes;
                            at.SteadyFrames++;
                        }
                        at.Frames++;
                        at.DrawsSum += renderer.MeshDraws;
                        at.DrawsMax = Math.Max(at.DrawsMax, renderer.MeshDraws);
                        at.MeshesMax = Math.Max(at.MeshesMax, renderer.MeshesDrawn);
                        if (at.Frames == frames) End(session.Host, at);
                        if (at == fire && at.Frames == frames) Snap(session.Host, snapshot);
                    }
                    lastBytes = GC.GetAllocatedBytesForCurrentThread();
                    lastLoads = session.Host.Scenes.LoadCount;
                    return normal.Frames < frames;
                },
                Finished = (session, _) => bareFps = BareLoop(session.Host, snapshot, frames),
            };
            int rc = WindowRunner.Run(options, log, hooks);
            if (rc != 0 || normal.Frames == 0)
            {
                Console.Error.WriteLine("The window did not run (is a display available? try xvfb-run).");
                return 1;
            }
            int draw = FrameProfiler.PhaseNames.Count - 2;
            int tweens = IndexOf("tweens");
            Report.Line("window_frames_per_second", fire.Fps);
            Report.Line("bare_loop_frames_per_second", bareFps);
            Report.Line("window_bytes_per_frame", fire.Bytes / (double)fire.Frames);
            Report.Line("window_bytes_per_steady_frame", fire.BytesPerSteadyFrame, 1);
            Report.Line("draw_bytes_per_frame", fire.PhaseBytes[draw] / (double)fire.Frames);
            Report.Line("window_frames_per_second_normal", normal.Fps);
            Report.Line("window_bytes_per_frame_normal", normal.Bytes / (double)normal.Frames);
            Report.Line("window_bytes_per_steady_frame_normal", normal.BytesPerSteadyFrame, 1);
            Report.Line("draw_bytes_per_frame_normal", normal.PhaseBytes[draw] / (double)normal.Frames);
            Report.Line("tween_bytes_per_frame_normal", normal.PhaseBytes[tweens] / (double)normal.Frames);
            Report.Line("draw_calls_per_frame", fire.DrawsSum / (double)fire.Frames, 1);
            Report.Line("draw_calls_max", fire.DrawsMax);
            Report.Line("meshes_drawn_max", fire.MeshesMax);
            Report.Line("bare_loop_draw_calls", snapshot.Count);
            for (int k = 0; k < fire.PhaseMs.Length; k++) Report.Line("window_ms_" + FrameProfiler.PhaseNames[k], fire.PhaseMs[k], 3);
            for (int k = 0; k < normal.PhaseBytes.Length; k++) Report.Line("normal_bytes_" + FrameProfiler.PhaseNames[k], normal.PhaseBytes[k] / (double)normal.Frames, 1);
            double first = FirstFrameMs(game ?? Path.Combine(AppContext.BaseDirectory, "Ringfall.Desktop"));
            Report.Line("first_frame_ms", first);
        }
        finally
        {
            Report.DeleteFolder(dataDir);
        }
        return 0;
    }

    /// <summary>Frames of fire mode before its stretch is measured: the platform pool grows to its size in them.</summary>
    private const int FireWarmupFrames = 600;

    private static int IndexOf(string phase)
    {
        for (int k = 0; k < FrameProfiler.PhaseNames.Count; k++)
        {
            if (FrameProfiler.PhaseNames[k] == phase) return k;
        }
        return 0;
    }

    private static void Begin(Host host, Stretch s)
    {
        host.Profiler.Enabled = true;
        host.Profiler.Reset();
        s.BytesStart = GC.GetAllocatedBytesForCurrentThread();
        s.Start = Stopwatch.GetTimestamp();
    }

    private static void End(Host host, Stretch s)
    {
        s.Fps = s.Frames / Stopwatch.GetElapsedTime(s.Start).TotalSeconds;
        s.Bytes = GC.GetAllocatedBytesForCurrentThread() - s.BytesStart;
        ReadOnlySpan<long> bytes = host.Profiler.Bytes, ticks = host.Profiler.Ticks;
        for (int k = 0; k < FrameProfiler.PhaseNames.Count; k++)
        {
            s.PhaseBytes[k] = bytes[k];
            s.PhaseMs[k] = ticks[k] * 1000.0 / Stopwatch.Frequency / s.Frames;
        }
        host.Profiler.Enabled = false;
    }

    /// <summary>The combo gauge stays full, so the autoplayer holds and the ball smashes without a stop.</summary>
    private static void HoldFireMode()
    {
        // Called after each frame, warm-up included, to set the gauge back to 1; it does nothing
        // while there is no enabled player.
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
        // Without a camera or a visible mesh there is nothing to compare, and the rate is reported
        // as 0.
        if (cam is null || meshes.Count == 0) return 0;
        (Vector3 eye, Vector3 target, Vector3 up) = ViewMath.CameraFrame(cam.Transform.Position, cam.Transform.Rotation);
        Camera3D camera = new(eye, target, up, cam.FieldOfView, CameraProjection.Perspective);
        using MeshCache cache = new();
        Raylib_cs.Material material = Raylib.LoadMaterialDefault();
        // Meshes, matrices and colours are converted before the loop, so the timed part holds
        // drawing and not conversion.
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
        // Negative values of f are the untimed warm-up: with 600 frames, f runs from -60 to 599
        // and the clock starts at 0.
        for (int f = -WarmupFrames / 3; f < frames; f++)
        {
            if (f == 0) start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.RayWhite);
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < gpu.Length; i++)
            {
                // Maps is a pointer, so the material passed by value to DrawMesh still sees the
                // tint written here; it has to be set before each draw.
                material.Maps[0].Color = tints[i];
                Raylib.DrawMesh(gpu[i], material, transforms[i]);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            cache.EndFrame();
        }
        double fps = frames / Stopwatch.GetElapsedTime(start).TotalSeconds;
        // Only the map array was allocated for this material; its shader and texture are raylib's
        // shared defaults, so the array alone is freed.
        Raylib.MemFree(material.Maps);
        return fps;
    }

    /// <summary>
    /// Starts the game program and waits for its first drawn frame (a one-frame screenshot run, which logs when
    /// that frame is on disk); the time includes the runtime's own start.
    /// </summary>
    private static double FirstFrameMs(string program)
    {
        // A missing program gives -1, which is printed as the result without failing the
        // benchmark.
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"No game program at '{program}'; first_frame_ms not measured.");
            return -1;
        }
        // MakeDataFolder names its folder by process id and so returns the one Run already holds;
        // the suffix makes a sibling that can be deleted on its own.
        string dir = Report.MakeDataFolder() + "-first";
        Directory.CreateDirectory(dir);
        try
        {
            List<double> runs = new();
            // Each run gets its own data folder, so none starts with the saves of the one before.
            for (int i = 0; i < 5; i++)
            {
                string shot = Path.Combine(dir, $"first{i}.png");
                ProcessStartInfo psi = new(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
                foreach (string a in new[] { "--screenshot", shot, "--frames", "1", "--data-dir", Path.Combine(dir, $"data{i}") }) psi.ArgumentList.Add(a);
                Stopwatch sw = Stopwatch.StartNew();
                // Stays -1 until the log line arrives, and a run that never logs it is left out of
                // the result.
                double at = -1;
                using Process p = new() { StartInfo = psi };
                p.ErrorDataReceived += (_, e) =>
                {
                    // The text has to match the game's log message. Data is null at the end of the
                    // stream, and only the first match sets the time.
                    if (at < 0 && e.Data is string line && line.Contains("Screenshot of frame 1 saved", StringComparison.Ordinal)) at = sw.Elapsed.TotalMilliseconds;
                };
                // Standard output is redirected, so it has to be read even though it is ignored; a
                // full pipe would block the game.
                p.OutputDataReceived += (_, _) => { };
                p.Start();
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                if (!p.WaitForExit(30_000)) p.Kill(entireProcessTree: true);
                // The wait without a limit also waits for the redirected streams to end, so the
                // handler has finished with the time before it is read.
                p.WaitForExit();
                if (at >= 0) runs.Add(at);
            }
            if (runs.Count == 0) return -1;
            runs.Sort();
            // The median, which one slow start does not shift: the third of five runs, or the
            // upper of the middle two when four succeeded.
            return runs[runs.Count / 2];
        }
        finally
        {
            Report.DeleteFolder(dir);
        }
    }
}
