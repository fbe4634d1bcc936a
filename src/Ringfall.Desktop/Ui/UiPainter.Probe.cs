using System.Runtime.InteropServices;
using System.Text;

using Raylib_cs;

using Ringfall.Engine;

using Image = Ringfall.Engine.Image;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using Transform = Ringfall.Engine.Transform;

namespace Ringfall.Desktop.Ui;

/// <summary>
/// The contrast check of one frame: every text and icon of the UI measured against what surrounds it on screen
/// (see <see cref="ContrastMeter"/>), written as a report beside the frame's screenshot.
/// </summary>
internal sealed partial class UiPainter
{
    private readonly record struct MaskMode(int Target, RlColor Backdrop);

    private MaskMode? _mask;
    private int _drawing;

    /// <summary>True while the element being drawn is the one a mask picture measures.</summary>
    private bool MaskTarget => _mask is MaskMode m && m.Target == _drawing;

    /// <summary>The colour to draw with: in a mask picture everything but the measured element is the backdrop's colour.</summary>
    private RlColor Masked(RlColor own) => _mask is MaskMode m && m.Target != _drawing ? m.Backdrop with { A = own.A } : own;

    /// <summary>Outlines and shadows belong to the surroundings in a mask picture, the measured element's own too.</summary>
    private RlColor Backdrop(RlColor own) => _mask is MaskMode m ? m.Backdrop with { A = own.A } : own;

    /// <summary>Measures the frame just drawn, then puts it back on screen as it was.</summary>
    private unsafe void Probe(Host host)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        byte[] frame = ReadScreen(w, h);
        List<ContrastProbe.Entry> entries = new();
        int windowStart = FirstItemOf(host.Ui.Windows.Top as Behaviour);
        for (int i = 0; i < _items.Count; i++)
        {
            UiDrawItem item = _items[i];
            if (ContrastProbe.KindOf(item.Graphic) is not ContrastProbe.Kind kind) continue;
            float scale = item.Canvas.ScaleFactor;
            RectF r = RectF.FromUi(item.Rect, scale);
            int pad = ContrastMeter.Reach + ContrastMeter.RingWidth + 2;
            int x0 = (int)MathF.Floor(r.X) - pad, y0 = (int)MathF.Floor(r.Y) - pad;
            int x1 = (int)MathF.Ceiling(r.Right) + pad, y1 = (int)MathF.Ceiling(r.Bottom) + pad;
            if (item.Clip is UiRect clip)
            {
                // Inside a scroll view only its window shows: the cut edges of half-hidden rows are no edges.
                RectF c = RectF.FromUi(clip, scale);
                x0 = Math.Max(x0, (int)MathF.Ceiling(c.X));
                y0 = Math.Max(y0, (int)MathF.Ceiling(c.Y));
                x1 = Math.Min(x1, (int)MathF.Floor(c.Right));
                y1 = Math.Min(y1, (int)MathF.Floor(c.Bottom));
            }
            if (x1 <= x0 || y1 <= y0 || x1 <= 0 || y1 <= 0 || x0 >= w || y0 >= h) continue;

            byte[] overBlack = MaskPicture(i, new RlColor(0, 0, 0, 255), w, h);
            byte[] overWhite = MaskPicture(i, new RlColor(255, 255, 255, 255), w, h);
            ContrastReading reading = ContrastMeter.Measure(frame, overBlack, overWhite, w, h, x0, y0, x1, y1);
            if (!reading.Visible) continue;
            float px = item.Graphic is Text t ? t.FontSize * scale : 0;
            bool bold = item.Graphic is Text { Bold: true };
            entries.Add(new ContrastProbe.Entry(PathOf(item.Graphic.Transform), kind, item.Graphic is Text tx ? tx.PlainContent : "", px, ContrastProbe.Needed(kind, px, bold), reading, i < windowStart || ContrastProbe.InInactiveControl(item.Graphic)));
        }
        _mask = null;

        // Back on screen: the frame as measured, pixel for pixel.
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        for (int i = 3; i < frame.Length; i += 4) frame[i] = 255;
        fixed (byte* data = frame)
        {
            RlImage image = new() { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib_cs.Texture2D tex = Raylib.LoadTextureFromImage(image);
            Raylib.DrawTexture(tex, 0, 0, new RlColor(255, 255, 255, 255));
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(tex);
        }
        ContrastProbe.Write(w, h, entries);
    }

    /// <summary>
    /// The first drawn element of a window: what is drawn before it lies under the window's backdrop, out of
    /// use while the window is open. No window: nothing lies under one.
    /// </summary>
    private int FirstItemOf(Behaviour? window)
    {
        if (window is null) return 0;
        for (int i = 0; i < _items.Count; i++)
        {
            for (Transform? t = _items[i].Graphic.Transform; t is not null; t = t.Parent)
            {
                if (t == window.Transform) return i;
            }
        }
        return 0;
    }

    private byte[] MaskPicture(int target, RlColor backdrop, int w, int h)
    {
        _mask = new MaskMode(target, backdrop);
        Raylib.ClearBackground(backdrop);
        _painter.Begin();
        DrawItems();
        return ReadScreen(w, h);
    }

    private static unsafe byte[] ReadScreen(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        RlImage shot = Raylib.LoadImageFromScreen();
        try
        {
            byte[] pixels = new byte[w * h * 4];
            if (shot.Width != w || shot.Height != h || shot.Format != PixelFormat.UncompressedR8G8B8A8) return pixels;
            Marshal.Copy((nint)shot.Data, pixels, 0, pixels.Length);
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    private static string PathOf(Transform t)
    {
        List<string> names = new();
        for (Transform? at = t; at is not null; at = at.Parent)
        {
            names.Add(at.GameObject.Name);
            if (at.GameObject.GetComponent<Canvas>() is not null) break;
        }
        names.Reverse();
        StringBuilder sb = new();
        foreach (string n in names) sb.Append(sb.Length == 0 ? "" : "/").Append(n);
        return sb.ToString();
    }
}
