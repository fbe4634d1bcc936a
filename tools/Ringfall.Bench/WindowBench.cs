namespace Ringfall.Bench;

/// <summary>The real window under autoplay, uncapped, beside a bare Raylib loop drawing the same meshes.</summary>
internal static class WindowBench
{
    public static int Run(int frames)
    {
        Console.Error.WriteLine($"The window benchmark ({frames} frames) is not built yet.");
        return 1;
    }
}
