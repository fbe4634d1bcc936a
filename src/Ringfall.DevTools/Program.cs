namespace Ringfall.DevTools;

/// <summary>The game and its window with the developer options added (see <see cref="DevOptions"/>).</summary>
public static class Program
{
    public static int Main(string[] args) => Desktop.Program.Run(args, new DevOptions());
}
