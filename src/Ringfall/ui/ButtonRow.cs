using System.Numerics;
using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// A bar of round buttons along the bottom of a screen that takes any number of buttons: it counts the ones
/// shown and spreads them over as few balanced rows as fit the width, growing upwards from its bottom edge, so
/// every button keeps its full size (a comfortable target even in the smallest window) however many there are.
/// </summary>
public sealed class ButtonRow : Behaviour
{
    /// <summary>Button size in canvas units: 45 pixels in a 360×640 window.</summary>
    public const float Cell = 68;
    public const float Spacing = 12;
    public const float MaxWidth = 500;

    private GridLayoutGroup? _grid;
    private RectTransform? _rect;

    /// <summary>Buttons that fit side by side in one row.</summary>
    public static int MaxPerRow => Math.Max(1, (int)((MaxWidth + Spacing) / (Cell + Spacing)));

    /// <summary>Rows and buttons per row for a number of buttons (the last row may hold fewer, centred).</summary>
    public static (int Rows, int Columns) Arrange(int buttons)
    {
        if (buttons <= 0) return (0, 1);
        int rows = (buttons + MaxPerRow - 1) / MaxPerRow;
        int columns = (buttons + rows - 1) / rows;
        return (rows, columns);
    }

    /// <summary>Height of the bar for a number of rows.</summary>
    public static float HeightFor(int rows) => rows <= 0 ? 0 : (rows * Cell) + ((rows - 1) * Spacing);

    /// <summary>A bar whose bottom edge sits <paramref name="bottomMargin"/> units above the parent's bottom.</summary>
    public static GameObject Build(GameObject parent, string name, float bottomMargin)
    {
        GameObject row = UiBuilder.Node(parent, name);
        row.Rect().Place(new Vector2(0.5f, 1), new Vector2(MaxWidth, Cell), new Vector2(0, -bottomMargin), new Vector2(0.5f, 1));
        GridLayoutGroup grid = row.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(Cell, Cell);
        grid.Spacing = new Vector2(Spacing, Spacing);
        grid.CenterRows = true;
        grid.Columns = MaxPerRow;
        row.AddComponent<ButtonRow>();
        return row;
    }

    protected override void Awake()
    {
        _grid = GameObject.GetComponent<GridLayoutGroup>();
        _rect = GameObject.GetComponent<RectTransform>();
        Arrange();
    }

    protected override void Update() => Arrange();

    /// <summary>Fits the grid to the buttons shown now.</summary>
    public void Arrange()
    {
        if (_grid is null || _rect is null) return;
        int shown = 0;
        // Indexed: this runs every frame on the start screen, and an interface enumerator allocates.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            GameObject c = Transform.GetChild(i).GameObject;
            if (c.ActiveSelf && c.GetComponent<RectTransform>() is not null) shown++;
        }
        (int rows, int columns) = Arrange(shown);
        _grid.Columns = columns;
        float width = (columns * Cell) + ((columns - 1) * Spacing);
        _rect.SizeDelta = new Vector2(width, HeightFor(rows));
    }
}
