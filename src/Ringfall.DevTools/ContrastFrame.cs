using System.Runtime.InteropServices;
using System.Text;

using Raylib_cs;

using Ringfall.Desktop.Rendering;
using Ringfall.Desktop.Ui;
using Ringfall.Engine;

using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using Transform = Ringfall.Engine.Transform;

namespace Ringfall.DevTools;

/// <summary>
/// The contrast check of one frame: every text and icon of the UI measured against what surrounds it on screen
/// (see <see cref="ContrastMeter"/>), written as a report beside the frame's screenshot.
/// </summary>
internal sealed class ContrastFrame(string path, int frame) : IUiFrameProbe
{
    private readonly int _frame = Math.Max(1, frame);
    private bool _done;

    public bool IsDue(int frame) => !_done && frame >= _frame;

    /// <summary>Measures the frame just drawn, then puts it back on screen as it was.</summary>
    public unsafe void Measure(UiPainter painter, Host host)
    {
        _done = true;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        byte[] frame = ReadScreen(w, h);
        List<ContrastProbe.Entry> entries = new();
        IReadOnlyList<UiDrawItem> items = painter.Items;
        int windowStart = FirstItemOf(items, host.Ui.Windows.Top as Behaviour);
        for (int i = 0; i < items.Count; i++)
        {
            UiDrawItem item = items[i];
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

            painter.DrawMask(i, new RlColor(0, 0, 0, 255));
            byte[] overBlack = ReadScreen(w, h);
            painter.DrawMask(i, new RlColor(255, 255, 255, 255));
            byte[] overWhite = ReadScreen(w, h);
            ContrastReading reading = ContrastMeter.Measure(frame, overBlack, overWhite, w, h, x0, y0, x1, y1);
            if (!reading.Visible) continue;
            float px = item.Graphic is Text t ? t.FontSize * scale : 0;
            bool bold = item.Graphic is Text { Bold: true };
            entries.Add(new ContrastProbe.Entry(PathOf(item.Graphic.Transform), kind, item.Graphic is Text tx ? tx.PlainContent : "", px, ContrastProbe.Needed(kind, px, bold), reading, i < windowStart || ContrastProbe.InInactiveControl(item.Graphic)));
        }
        painter.EndMask();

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
        ContrastProbe.Write(path, w, h, entries);
    }

    /// <summary>
    /// The first drawn element of a window: what is drawn before it lies under the window's backdrop, out of
    /// use while the window is open. No window: nothing lies under one.
    /// </summary>
    private static int FirstItemOf(IReadOnlyList<UiDrawItem> items, Behaviour? window)
    {
        if (window is null) return 0;
        for (int i = 0; i < items.Count; i++)
        {
            for (Transform? t = items[i].Graphic.Transform; t is not null; t = t.Parent)
            {
                if (t == window.Transform) return i;
            }
        }
        return 0;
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
