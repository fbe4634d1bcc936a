using System.Runtime.InteropServices;

namespace Ringfall.Desktop.Platform;

/// <summary>
/// Whether a window can open here, asked before the window library is touched: without a display it crashes
/// the process inside its own code, before it can say anything.
/// </summary>
internal static partial class DisplayCheck
{
    public const string Advice =
        "Run Ringfall in a desktop session, use --headless --autoplay to run without a window, " +
        "or start it under xvfb-run (xvfb-run -a dotnet run --project src/Ringfall.Desktop).";

    /// <summary>How long connecting to the display may take before it counts as not answering.</summary>
    private static readonly TimeSpan ConnectLimit = TimeSpan.FromSeconds(5);

    /// <summary>Why no window can open here, or null when the display answers.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable, TryConnect);

    /// <summary>The same, with the environment and the connection attempt given (tests give both).</summary>
    internal static string? Problem(Func<string, string?> environment, Func<string, string?> connect)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"))
                ? "no display was found (DISPLAY is not set)."
                : "the window needs an X display and DISPLAY is not set (in a Wayland session, through XWayland).";
        }
        return connect(display);
    }

    /// <summary>Connects to the X display the way the window library will; null when it answers.</summary>
    private static string? TryConnect(string display)
    {
        string? problem = $"no X display answers at DISPLAY={display}.";
        Thread probe = new(() =>
        {
            try
            {
                IntPtr connection = XOpenDisplay(display);
                if (connection == IntPtr.Zero) return;
                _ = XCloseDisplay(connection);
                problem = null;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                problem = "the X11 library (libX11.so.6) the window needs is not installed.";
            }
        })
        { IsBackground = true, Name = "Display check" };
        probe.Start();
        // A display on another machine that never answers must not hold the start for ever.
        return probe.Join(ConnectLimit) ? problem : $"the X display at DISPLAY={display} does not answer.";
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
