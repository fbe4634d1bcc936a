using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;

namespace Ringfall.Desktop.Tests;

/// <summary>
/// A virtual X display of our own (Xvfb on a free display number) whose screen can be read back, and the X
/// tools the window tests drive it with. Stopped when disposed.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;
    private readonly string _fbDir;

    public static string? MissingTool => new[] { "Xvfb", "xdotool", "xprop", "xwininfo" }.FirstOrDefault(static t => !OnPath(t));

    public string Name { get; }

    private VirtualDisplay(Process server, string name, string fbDir)
    {
        _server = server;
        Name = name;
        _fbDir = fbDir;
    }

    public static VirtualDisplay Start(int width, int height)
    {
        for (int n = 120 + (Environment.ProcessId % 300); ; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            string fb = Directory.CreateTempSubdirectory("ringfall-fb").FullName;
            ProcessStartInfo info = new("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-fbdir", fb, "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            Process p = Process.Start(info)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            Stopwatch wait = Stopwatch.StartNew();
            while (wait.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualDisplay(p, $":{n}", fb);
            // Taken meanwhile by someone else: the next number.
            if (!p.HasExited) p.Kill();
            p.Dispose();
            Directory.Delete(fb, recursive: true);
        }
    }

    /// <summary>Starts the built game on this display.</summary>
    public Process StartGame(params string[] args)
    {
        ProcessStartInfo info = new("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ringfall.Desktop.dll"));
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = Name;
        info.Environment.Remove("WAYLAND_DISPLAY");
        return Process.Start(info)!;
    }

    /// <summary>Runs an X tool on this display and answers its standard output.</summary>
    public string Tool(string file, params string[] args)
    {
        ProcessStartInfo info = new(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = Name;
        using Process p = Process.Start(info)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20))) p.Kill();
        _ = err.Result;
        return output;
    }

    /// <summary>The id of the first window with exactly this title, waiting for it to appear; null when none does.</summary>
    public string? WaitForWindow(string title, Process owner, TimeSpan limit)
    {
        Stopwatch wait = Stopwatch.StartNew();
        while (wait.Elapsed < limit && !owner.HasExited)
        {
            string ids = Tool("xdotool", "search", "--onlyvisible", "--name", $"^{title}$").Trim();
            if (ids.Length > 0) return ids.Split('\n')[0].Trim();
            Thread.Sleep(100);
        }
        return null;
    }

    /// <summary>The window's place on the screen.</summary>
    public (int X, int Y, int Width, int Height) Geometry(string window)
    {
        string info = Tool("xwininfo", "-id", window);
        int Field(string name)
        {
            string line = info.Split('\n').First(l => l.Trim().StartsWith(name, StringComparison.Ordinal));
            return int.Parse(line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim(), CultureInfo.InvariantCulture);
        }
        return (Field("Absolute upper-left X"), Field("Absolute upper-left Y"), Field("Width"), Field("Height"));
    }

    /// <summary>The colour of one pixel of the screen, as the display server holds it now.</summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        // Xvfb keeps its screen as an XWD image: a header, a colour map, then 32-bit pixels, blue first.
        byte[] xwd = File.ReadAllBytes(Path.Combine(_fbDir, "Xvfb_screen0"));
        uint Header(int field) => BinaryPrimitives.ReadUInt32BigEndian(xwd.AsSpan(field * 4));
        int offset = (int)Header(0) + ((int)Header(19) * 12);
        int at = offset + (y * (int)Header(12)) + (x * 4);
        return (xwd[at + 2], xwd[at + 1], xwd[at]);
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(5000);
        }
        finally
        {
            _server.Dispose();
            Directory.Delete(_fbDir, recursive: true);
        }
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));
}
