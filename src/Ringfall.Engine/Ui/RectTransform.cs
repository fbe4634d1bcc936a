using System.Numerics;

namespace Ringfall.Engine;

/// <summary>An axis-aligned rectangle in canvas units (origin top-left, y grows downward).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}

/// <summary>
/// Places a UI element inside its parent's rectangle: anchors (fractions of the parent, (0,0) top-left),
/// a pivot, an offset from the anchors and a size added to the anchored span.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Set by layout groups; when set it replaces the anchored placement.</summary>
    internal UiRect? LayoutRect { get; set; }

    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>Stretches to fill the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>A fixed size at an anchor point of the parent, offset by <paramref name="offset"/>.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    /// <summary>The element's rectangle in canvas units.</summary>
    public UiRect GetRect()
    {
        if (LayoutRect is UiRect lr) return lr;
        UiRect parent = ParentRect?.GetRect() ?? CanvasRect();
        float ax0 = parent.X + (AnchorMin.X * parent.Width), ay0 = parent.Y + (AnchorMin.Y * parent.Height);
        float ax1 = parent.X + (AnchorMax.X * parent.Width), ay1 = parent.Y + (AnchorMax.Y * parent.Height);
        float w = (ax1 - ax0) + SizeDelta.X, h = (ay1 - ay0) + SizeDelta.Y;
        float px = ax0 + ((ax1 - ax0) * Pivot.X) + AnchoredPosition.X;
        float py = ay0 + ((ay1 - ay0) * Pivot.Y) + AnchoredPosition.Y;
        return new UiRect(px - (w * Pivot.X), py - (h * Pivot.Y), w, h);
    }

    /// <summary>The rectangle as drawn, with the scales of this element and its parents applied about their pivots.</summary>
    public UiRect GetDrawRect()
    {
        UiRect r = GetRect();
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            RectTransform? rt = t.GameObject.GetComponent<RectTransform>();
            if (rt is null) break;
            Vector3 s = t.LocalScale;
            if (s.X == 1 && s.Y == 1) continue;
            UiRect pr = rt.GetRect();
            Vector2 pivot = new(pr.X + (pr.Width * rt.Pivot.X), pr.Y + (pr.Height * rt.Pivot.Y));
            r = new UiRect(pivot.X + ((r.X - pivot.X) * s.X), pivot.Y + ((r.Y - pivot.Y) * s.Y), r.Width * s.X, r.Height * s.Y);
        }
        return r;
    }

    private UiRect CanvasRect()
    {
        // The nearest canvas above (or on) this element sets the units, even when it has no rectangle itself.
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is Canvas c)
            {
                Vector2 size = c.Size;
                return new UiRect(0, 0, size.X, size.Y);
            }
        }
        return new UiRect(0, 0, Host.Screen.Width, Host.Screen.Height);
    }
}
