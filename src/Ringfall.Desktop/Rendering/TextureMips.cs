using Raylib_cs;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// Makes a texture's mipmaps. A CPU rasteriser compiles a shader program for its first mipmap of each pixel
/// format, a tenth of a second each before the first frame; there the levels are made on the CPU from the
/// texture's pixels and uploaded with it instead.
/// </summary>
internal static class TextureMips
{
    /// <summary>Whether levels are made on the CPU (set once the window's renderer is known).</summary>
    public static bool OnCpu { get; set; }

    /// <summary>
    /// Gives <paramref name="texture"/> its mipmaps. On the CPU path the texture is replaced by a new one (new id,
    /// raylib's default filter and wrap), so callers set those after this.
    /// </summary>
    public static unsafe void Make(ref Texture2D texture)
    {
        if (!OnCpu || texture.Id == 0)
        {
            Raylib.GenTextureMipmaps(ref texture);
            return;
        }
        Image image = Raylib.LoadImageFromTexture(texture);
        if (image.Data is null)
        {
            Raylib.GenTextureMipmaps(ref texture);
            return;
        }
        Raylib.ImageMipmaps(ref image);
        Texture2D made = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (made.Id == 0)
        {
            Raylib.GenTextureMipmaps(ref texture);
            return;
        }
        Raylib.UnloadTexture(texture);
        texture = made;
    }
}
