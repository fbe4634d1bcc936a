using Raylib_cs;

using Ringfall.Engine;

using Image = Raylib_cs.Image;

namespace Ringfall.Desktop.Platform;

/// <summary>
/// The window's icon: the game's art in every size it ships in (Icons/ beside the program, drawn by
/// tools/Ringfall.IconGen), so the window manager picks the one that fits its task bar or switcher.
/// </summary>
internal static unsafe class WindowIcon
{
    public const string Folder = "Icons";

    /// <summary>The sizes shipped, smallest first; the desktop entry's icons are three of them.</summary>
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256];

    public static string PathOf(int size) => Path.Combine(AppContext.BaseDirectory, Folder, $"ringfall-{size}.png");

    /// <summary>Sets the icon of the open window; a missing or unreadable file costs that size only.</summary>
    public static void Set(Log log)
    {
        List<Image> images = new(Sizes.Length);
        try
        {
            foreach (int size in Sizes)
            {
                string path = PathOf(size);
                if (!File.Exists(path)) continue;
                Image image = Raylib.LoadImage(path);
                if (image.Width != size || image.Height != size)
                {
                    Raylib.UnloadImage(image);
                    continue;
                }
                // The window system takes 8-bit RGBA.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images.Add(image);
            }
            if (images.Count == 0)
            {
                log.Warn($"No window icon found in '{Path.Combine(AppContext.BaseDirectory, Folder)}'.");
                return;
            }
            Image[] array = images.ToArray();
            fixed (Image* first = array) Raylib.SetWindowIcons(first, array.Length);
        }
        finally
        {
            foreach (Image image in images) Raylib.UnloadImage(image);
        }
    }
}
