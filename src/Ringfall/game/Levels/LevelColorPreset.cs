using Ringfall.Engine;

namespace Ringfall;

/// <summary>Colours of one playthrough: the platform gradient (top to bottom) and the background gradient.</summary>
public sealed class LevelColorPreset
{
    /// <summary>For people reading the data and the logs; the game does not use it.</summary>
    public string name = "";

    /// <summary>Colour of the top platform.</summary>
    public Color startColor = Color.White;

    /// <summary>Colour of the bottom platform.</summary>
    public Color endColor = Color.White;

    public Color cameraStartColor = Color.White;
    public Color cameraEndColor = Color.White;
}
