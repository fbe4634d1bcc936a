using System.Runtime.InteropServices;

namespace Ringfall.Desktop.Rendering;

/// <summary>What the OpenGL driver behind the window is, read once the window's context exists.</summary>
internal static partial class GpuInfo
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlMultisample = 0x809D;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void GlDisable(uint cap);

    /// <summary>The driver's renderer name, or null when it cannot be read.</summary>
    public static string? Renderer()
    {
        try
        {
            IntPtr s = GlGetString(GlRenderer);
            return s == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(s);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Mesa's CPU rasterisers: every sample of a multisampled frame is shaded and stored by the CPU.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Whether the window's OpenGL will be a CPU rasteriser, known before the window exists: Mesa is told so, or
    /// the machine has no GPU device (no DRM render node or card, no NVIDIA device).
    /// </summary>
    public static bool SoftwareExpected()
    {
        string? always = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (always is "1" or "true" or "yes") return true;
        string? gallium = Environment.GetEnvironmentVariable("GALLIUM_DRIVER");
        if (gallium is "llvmpipe" or "softpipe") return true;
        try
        {
            bool dri = Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri").Any(static e =>
            {
                string name = Path.GetFileName(e);
                return name.StartsWith("renderD", StringComparison.Ordinal) || name.StartsWith("card", StringComparison.Ordinal);
            });
            return !dri && !File.Exists("/dev/nvidia0");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Rasterises single-sampled into the multisampled window (smooth edges traded for frame rate).</summary>
    public static void DisableMultisample()
    {
        try
        {
            GlDisable(GlMultisample);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }
}
