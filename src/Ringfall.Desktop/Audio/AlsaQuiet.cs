using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ringfall.Desktop.Audio;

/// <summary>
/// Keeps libasound's own error messages off the terminal. Looking for a sound device on a machine without one,
/// the library prints a few dozen "ALSA lib ... cannot find card" lines of its own; the game already says in one
/// line that it plays without sound. The handler is set in the process's one copy of the library, the copy the
/// audio backend opens later, and only counts what it is handed.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static int _silenced;
    private static bool _installed;

    /// <summary>Messages of the library dropped so far.</summary>
    public static int Silenced => Volatile.Read(ref _silenced);

    /// <summary>Installs the handler once; false where there is no libasound (the backend will not use it either).</summary>
    public static bool Install()
    {
        if (_installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        // Loaded for good: unloading could take the handler's library copy away under the backend.
        if (!NativeLibrary.TryLoad("libasound.so.2", out nint lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out nint set)) return false;
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set;
        if (setHandler(&OnError) != 0) return false;
        _installed = true;
        return true;
    }

    // The library declares the handler variadic (a format and its arguments); the fixed arguments come first in
    // the registers either way, and nothing here reads the format's arguments.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnError(sbyte* file, int line, sbyte* function, int err, sbyte* format) => Interlocked.Increment(ref _silenced);
}
