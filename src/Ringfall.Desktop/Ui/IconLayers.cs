using System.Numerics;

using Raylib_cs;

using Ringfall.Engine;

using RlColor = Raylib_cs.Color;

namespace Ringfall.Desktop.Ui;

/// <summary>
/// Icons drawn once, white on transparent, into textures, for icons drawn see-through: their overlapping
/// shapes would otherwise show darker seams. The texture is mipmapped so it shrinks cleanly.
/// </summary>
internal sealed class IconLayers(IconPainter icons, Painter2D painter) : IDisposable
{
    public const int Size = 512;

    private readonly Dictionary<UiIcon, RenderTexture2D> _layers = new();

    public bool Has(UiIcon icon) => _layers.ContainsKey(icon);

    /// <summary>Renders the icon's layer; call outside of any scissor or texture mode.</summary>
    public void Prepare(UiIcon icon)
    {
        if (_layers.ContainsKey(icon)) return;
        RenderTexture2D rt = Raylib.LoadRenderTexture(Size, Size);
        Raylib.BeginTextureMode(rt);
        // White with zero alpha around the shape, so filtering at the edge never pulls in a dark fringe.
        Raylib.ClearBackground(new RlColor(255, 255, 255, 0));
        Rlgl.DisableBackfaceCulling();
        painter.Begin();
        icons.Draw(icon, new RectF(0, 0, Size, Size), new RlColor(255, 255, 255, 255));
        Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
        Raylib.GenTextureMipmaps(ref rt.Texture);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Trilinear);
        _layers[icon] = rt;
    }

    public void Draw(UiIcon icon, RectF square, RlColor tint)
    {
        if (!_layers.TryGetValue(icon, out RenderTexture2D rt)) return;
        // Render textures are stored bottom-up; a negative source height turns them the right way round.
        Rectangle src = new(0, 0, Size, -Size);
        Raylib.DrawTexturePro(rt.Texture, src, new Rectangle(square.X, square.Y, square.Width, square.Height), Vector2.Zero, 0, tint);
    }

    public void Dispose()
    {
        foreach (RenderTexture2D rt in _layers.Values) Raylib.UnloadRenderTexture(rt);
        _layers.Clear();
    }
}
