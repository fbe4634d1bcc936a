using Ringfall.Engine;

namespace Ringfall.Tests;

/// <summary>Checks that a window's parts sit inside it, apart from each other, and that texts fit their boxes.</summary>
internal static class LayoutAsserts
{
    public static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f && inner.Right <= outer.Right + 0.01f && inner.Bottom <= outer.Bottom + 0.01f;

    public static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.Right - 0.01f && b.X < a.Right - 0.01f && a.Y < b.Bottom - 0.01f && b.Y < a.Bottom - 0.01f;

    /// <summary>Each part inside the container and no two parts overlapping, except pairs <paramref name="mayOverlap"/> allows.</summary>
    public static void AssertApart(List<(string Name, UiRect Rect)> parts, UiRect container, Func<string, string, bool>? mayOverlap = null)
    {
        foreach ((string name, UiRect rect) in parts) Assert.True(Inside(rect, container), $"{name} sticks out");
        for (int i = 0; i < parts.Count; i++)
        {
            for (int j = i + 1; j < parts.Count; j++)
            {
                if (mayOverlap?.Invoke(parts[i].Name, parts[j].Name) == true) continue;
                Assert.False(Overlap(parts[i].Rect, parts[j].Rect), $"{parts[i].Name} overlaps {parts[j].Name}");
            }
        }
    }

    /// <summary>
    /// The text fits its box by a generous estimate of the game font's advance (0.55 of the size, 0.6 bold),
    /// on one line, or on the lines a wrapped box holds.
    /// </summary>
    public static void AssertFits(Text t)
    {
        UiRect box = t.Rect.GetRect();
        float width = t.Content.Length * t.FontSize * (t.Bold ? 0.6f : 0.55f);
        int lines = t.Wrap ? (int)MathF.Ceiling(width / box.Width) : 1;
        Assert.True(t.Wrap || width <= box.Width, $"'{t.Content}' is too wide for its box ({width:0} > {box.Width:0})");
        Assert.True(lines * t.FontSize * 1.2f <= box.Height + 0.01f, $"'{t.Content}' needs {lines} lines, its box is {box.Height:0} high");
    }
}
