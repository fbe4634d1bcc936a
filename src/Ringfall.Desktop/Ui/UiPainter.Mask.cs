using Raylib_cs;

using Ringfall.Engine;

using RlColor = Raylib_cs.Color;

namespace Ringfall.Desktop.Ui;

/// <summary>A look at a frame's UI once it is drawn and before it is shown (the developer tools measure it).</summary>
internal interface IUiFrameProbe
{
    bool IsDue(int frame);

    void Measure(UiPainter painter, Host host);
}

/// <summary>
/// Mask pictures of a drawn frame: the frame's UI drawn again with one element in its own colours and
/// everything else, outlines and shadows included, in a flat backdrop colour.
/// </summary>
internal sealed partial class UiPainter
{
    private readonly record struct MaskMode(int Target, RlColor Backdrop);

    private MaskMode? _mask;
    private int _drawing;

    /// <summary>Looks at the frame's UI after it is drawn, when it is due.</summary>
    public IUiFrameProbe? Probe { get; set; }

    /// <summary>This frame's UI elements in drawing order (valid until <see cref="EndFrame"/>).</summary>
    public IReadOnlyList<UiDrawItem> Items => _items;

    /// <summary>True while the element being drawn is the one a mask picture shows.</summary>
    private bool MaskTarget => _mask is MaskMode m && m.Target == _drawing;

    /// <summary>The colour to draw with: in a mask picture everything but the shown element is the backdrop's colour.</summary>
    private RlColor Masked(RlColor own) => _mask is MaskMode m && m.Target != _drawing ? m.Backdrop with { A = own.A } : own;

    /// <summary>Outlines and shadows belong to the surroundings in a mask picture, the shown element's own too.</summary>
    private RlColor Backdrop(RlColor own) => _mask is MaskMode m ? m.Backdrop with { A = own.A } : own;

    /// <summary>Draws the mask picture of element <paramref name="target"/> of <see cref="Items"/> over <paramref name="backdrop"/>.</summary>
    public void DrawMask(int target, RlColor backdrop)
    {
        _mask = new MaskMode(target, backdrop);
        Raylib.ClearBackground(backdrop);
        _painter.Begin();
        DrawItems();
    }

    /// <summary>Back to drawing the UI as it is.</summary>
    public void EndMask() => _mask = null;
}
