using System.Numerics;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>Helpers on renderers.</summary>
public static class Extensions_Renderer
{
    /// <summary>The renderer's shared material.</summary>
    public static Material? GetMaterial(this MeshRenderer renderer) => renderer.Material;

    /// <summary>Sets the texture scale of the shared material.</summary>
    public static void SetMaterialTiling(this MeshRenderer renderer, float Scale_x, float Scale_y)
    {
        if (renderer.Material is Material m) m.TextureScale = new Vector2(Scale_x, Scale_y);
    }
}
