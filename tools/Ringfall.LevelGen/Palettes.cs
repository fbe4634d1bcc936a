using Ringfall.Engine;

namespace Ringfall.LevelGen;

/// <summary>
/// Colour presets: saturated platforms over a soft, complementary background, so both the platforms and the
/// black obstacle segments stand out. Platforms blend from the first colour (top) to the second (bottom).
/// </summary>
public static class Palettes
{
    public static LevelColorPreset[] All() =>
    [
        Make("Coral Pop", "#FF4E6A", "#FF9A3C", "#FFF4DC", "#FFD3E0"),
        Make("Lagoon", "#00B4DB", "#0061C2", "#FFF6E5", "#FFD8B0"),
        Make("Lime Fizz", "#8BE022", "#17B978", "#F6EBFA", "#DCC3F0"),
        Make("Grape Soda", "#A24BFF", "#5B1FD6", "#FFFBD1", "#FFE38A"),
        Make("Tangerine", "#FF7A00", "#FFC837", "#E6F4FF", "#B9DCFF"),
        Make("Berry Burst", "#F0246E", "#A3125A", "#E2FAFC", "#AEEBF2"),
        Make("Mint Candy", "#1DE9B6", "#00897B", "#FFEAF2", "#F9B9D2"),
        Make("Royal Sky", "#3D5AFE", "#00B0FF", "#FFF3E2", "#FFCC85"),
        Make("Neon Night", "#F9F871", "#FF6F91", "#2E2A5A", "#5A4E9C"),
        Make("Bubblegum", "#FF4FC8", "#FF6B6B", "#E8FFF8", "#B4F0E2"),
    ];

    private static LevelColorPreset Make(string name, string top, string bottom, string cameraTop, string cameraBottom) => new()
    {
        name = name,
        startColor = Color.FromHex(top),
        endColor = Color.FromHex(bottom),
        cameraStartColor = Color.FromHex(cameraTop),
        cameraEndColor = Color.FromHex(cameraBottom),
    };
}
