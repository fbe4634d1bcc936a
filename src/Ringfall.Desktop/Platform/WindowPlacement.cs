using System.Numerics;
using System.Text.Json;

using Raylib_cs;

using Ringfall.Engine;

namespace Ringfall.Desktop.Platform;

/// <summary>A window's place on the desktop: its windowed rectangle and whether it was full screen.</summary>
internal sealed record WindowState(int X, int Y, int Width, int Height, bool FullScreen);

/// <summary>A monitor's area on the virtual desktop.</summary>
internal readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>
/// F11 and Alt+Enter switch full screen (a borderless window over the whole monitor), and the window's size,
/// position and full-screen state come back at the next start from "window.json" in the data folder. A saved
/// place that no connected monitor shows any more (an unplugged screen, a changed layout) is not used: the
/// window opens at its default size in the middle of the first monitor.
/// </summary>
internal sealed class WindowPlacement : IDisposable
{
    public const string FileName = "window.json";

    /// <summary>Part of the title bar that must lie on a monitor, so the window can still be grabbed.</summary>
    public const int GrabWidth = 120, GrabHeight = 32;

    public const int MinWidth = 200, MinHeight = 300;

    /// <summary>Larger files are not read: the file holds five numbers.</summary>
    public const int MaxFileBytes = 4096;

    private readonly string? _path;
    private readonly Log _log;
    private WindowState _windowed;
    private bool _fullScreen;

    private WindowPlacement(string? path, Log log, WindowState windowed)
    {
        _path = path;
        _log = log;
        _windowed = windowed;
    }

    /// <summary>
    /// Puts the open window where it was last time, unless the window is made for a screenshot or its size was
    /// given on the command line; <paramref name="path"/> null keeps nothing.
    /// </summary>
    public static WindowPlacement Restore(string? path, bool remember, Log log)
    {
        Vector2 pos = Raylib.GetWindowPosition();
        WindowState current = new((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
        WindowPlacement p = new(remember ? path : null, log, current);
        if (!remember || path is null) return p;
        WindowState? saved = Read(path, log);
        if (saved is null) return p;
        WindowState? chosen = Choose(saved, Monitors());
        if (chosen is null)
        {
            log.Info("The saved window place is on no connected monitor; the window opens at its default place.");
            return p;
        }
        Raylib.SetWindowSize(chosen.Width, chosen.Height);
        Raylib.SetWindowPosition(chosen.X, chosen.Y);
        p._windowed = chosen with { FullScreen = false };
        if (chosen.FullScreen) p.Toggle();
        return p;
    }

    /// <summary>Once a frame, with the keys pressed since the last one: F11, or Enter with Alt held, switch.</summary>
    public void Update(IReadOnlyList<int> pressed)
    {
        if (Switches(pressed, AltHeld() || Has(pressed, (int)KeyboardKey.LeftAlt) || Has(pressed, (int)KeyboardKey.RightAlt))) Toggle();
        if (!_fullScreen)
        {
            Vector2 pos = Raylib.GetWindowPosition();
            int x = (int)pos.X, y = (int)pos.Y, w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            // Every frame: a new record only when the window moved or was resized, not one a frame.
            if (x != _windowed.X || y != _windowed.Y || w != _windowed.Width || h != _windowed.Height) _windowed = new WindowState(x, y, w, h, false);
        }
    }

    /// <summary>Whether these pressed keys ask for the switch.</summary>
    internal static bool Switches(IReadOnlyList<int> pressed, bool altHeld)
    {
        // Indexed: this runs every frame, and an enumerator of the list interface is an allocation.
        for (int i = 0; i < pressed.Count; i++)
        {
            int k = pressed[i];
            if (k == (int)KeyboardKey.F11) return true;
            if (altHeld && (k == (int)KeyboardKey.Enter || k == (int)KeyboardKey.KpEnter)) return true;
        }
        return false;
    }

    private static bool Has(IReadOnlyList<int> pressed, int key)
    {
        for (int i = 0; i < pressed.Count; i++)
        {
            if (pressed[i] == key) return true;
        }
        return false;
    }

    /// <summary>Whether Enter belongs to the full-screen switch now (Alt is held), not to the game.</summary>
    public static bool AltHeld() => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    public void Toggle()
    {
        Raylib.ToggleBorderlessWindowed();
        _fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!_fullScreen)
        {
            // Back to the windowed size and place it had before.
            Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
            Raylib.SetWindowPosition(_windowed.X, _windowed.Y);
        }
    }

    /// <summary>Saves the place as the window closes.</summary>
    public void Dispose() => Save();

    /// <summary>Writes the place for the next start (atomically; a failure costs only the place).</summary>
    public void Save()
    {
        if (_path is null) return;
        try
        {
            string tmp = _path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(_windowed with { FullScreen = _fullScreen }));
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"The window place could not be saved: {e.Message}");
        }
    }

    internal static WindowState? Read(string path, Log log)
    {
        try
        {
            FileInfo f = new(path);
            if (!f.Exists) return null;
            if (f.Length > MaxFileBytes) return null;
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"The window place could not be read: {e.Message}");
            return null;
        }
    }

    internal static WindowState? Parse(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<WindowState>(json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The saved place if some monitor shows the top of its title bar, its size kept within that monitor and
    /// above the window's minimum; null when no monitor shows it.
    /// </summary>
    internal static WindowState? Choose(WindowState saved, IReadOnlyList<MonitorArea> monitors)
    {
        foreach (MonitorArea m in monitors)
        {
            if (m.Width <= 0 || m.Height <= 0) continue;
            int grabX = saved.X + Math.Min(GrabWidth, Math.Max(1, saved.Width) / 2);
            if (!m.Contains(grabX, saved.Y) || !m.Contains(grabX, saved.Y + Math.Min(GrabHeight, m.Height - 1) - 1)) continue;
            int w = Math.Clamp(saved.Width, MinWidth, Math.Max(MinWidth, m.Width));
            int h = Math.Clamp(saved.Height, MinHeight, Math.Max(MinHeight, m.Height));
            return saved with { Width = w, Height = h };
        }
        return null;
    }

    private static List<MonitorArea> Monitors()
    {
        List<MonitorArea> list = new();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            Vector2 p = Raylib.GetMonitorPosition(i);
            list.Add(new MonitorArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }
}
