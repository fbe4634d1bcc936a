using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

using Raylib_cs;

using Ringfall.Engine;

namespace Ringfall.Desktop.Platform;

/// <summary>
/// Counts mouse-button presses as the windowing layer reports them. Raylib keeps only each button's state at
/// the end of an input poll, so a click whose press and release arrive in the same poll (a touchpad tap, a
/// quick click) leaves no trace in it. Raylib's shared library keeps GLFW's functions internal, but its symbol
/// table still names them: we put our callback in front of raylib's own and pass every event on to it.
/// Where that cannot be done (another platform, a stripped library) the game keeps raylib's plain state.
/// </summary>
internal static unsafe class ButtonPressHook
{
    private const string SetCallbackName = "glfwSetMouseButtonCallback";
    private const string CurrentContextName = "glfwGetCurrentContext";
    private const string AnchorName = "InitWindow";
    private const int GlfwPress = 1;
    private const int Buttons = 8;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _next;
    private static readonly int[] Presses = new int[Buttons];

    public static bool Installed { get; private set; }

    /// <summary>Puts the hook in front of raylib's button callback; call once the window is open.</summary>
    public static bool Install(Log log)
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint lib)) return Fail(log, "raylib is not loaded");
            if (!NativeLibrary.TryGetExport(lib, AnchorName, out nint anchor)) return Fail(log, "no anchor export");
            string? path = MappedFile(anchor);
            if (path is null) return Fail(log, "library file not found");
            Dictionary<string, ulong> symbols = ElfSymbols.Read(path, [SetCallbackName, CurrentContextName, AnchorName]);
            if (!symbols.TryGetValue(SetCallbackName, out ulong setAt) || !symbols.TryGetValue(CurrentContextName, out ulong ctxAt) || !symbols.TryGetValue(AnchorName, out ulong anchorAt))
            {
                return Fail(log, "GLFW functions are not named in the library");
            }
            nint baseAddress = anchor - (nint)anchorAt;
            var getContext = (delegate* unmanaged[Cdecl]<nint>)(void*)(baseAddress + (nint)ctxAt);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(void*)(baseAddress + (nint)setAt);
            nint window = getContext();
            if (window == 0) return Fail(log, "no window");
            _next = setCallback(window, &OnButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            return Fail(log, e.Message);
        }
    }

    /// <summary>Presses of a button seen since the last call (raylib's button numbering).</summary>
    public static int TakePresses(MouseButton button)
    {
        int b = (int)button;
        if ((uint)b >= Buttons) return 0;
        int n = Presses[b];
        Presses[b] = 0;
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (action == GlfwPress && (uint)button < Buttons) Presses[button]++;
        if (_next is not null) _next(window, button, action, mods);
    }

    private static bool Fail(Log log, string why)
    {
        log.Warn($"Quick clicks may be missed: the mouse-button hook is not installed ({why}).");
        return false;
    }

    /// <summary>The file mapped at an address of this process, from /proc/self/maps.</summary>
    internal static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            // "start-end perms offset dev inode path"
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)) continue;
            if (!ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end)) continue;
            if (a < start || a >= end) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..].Trim();
        }
        return null;
    }
}
