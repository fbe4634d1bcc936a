using Ringfall.Engine;

namespace Ringfall;

/// <summary>Helpers on user-interface graphics.</summary>
public static class Extensions_Graphic
{
    /// <summary>Keeps the graphic's colour and replaces its alpha.</summary>
    public static void SetAlpha(this Graphic graphic, float alpha) => graphic.Color = graphic.Color.WithAlpha(alpha);

    /// <summary>Shows the whole texture on an image control; other graphics are left alone.</summary>
    public static void SetTexture(this Graphic graphic, Texture2D texture)
    {
        if (graphic.GetType() == typeof(Image)) ((Image)graphic).Texture = texture;
    }
}

/// <summary>Debug helpers.</summary>
public static class Extensions_Engine
{
    /// <summary>Logs the caller's text form in green, when there is one.</summary>
    public static void MoreDebugInfo(this object? caller)
    {
        string? text = caller?.ToString();
        if (!string.IsNullOrEmpty(text)) Host.CurrentLog.Info(text.GetRichStr(StrOperatType.Green));
    }
}
