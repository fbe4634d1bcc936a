/*
 * Turns an icon name into a few overlapping filled shapes and strokes, all in one colour. Draw
 * stores the target square and colour in the instance fields, then picks a case; the icon methods
 * give unit coordinates, which P and L convert to pixels before Painter2D receives them. Because
 * those fields are shared by the whole drawing, an instance can paint just one icon at a time, and
 * no icon method may run before Draw has set them. The Painter2D must have had its Begin call for
 * the frame.
 */
using System.Numerics;

using Ringfall.Engine;

using RlColor = Raylib_cs.Color;

namespace Ringfall.Desktop.Ui;

/// <summary>
/// Draws the UI's icons as vector shapes in one colour, each designed on a unit square (x right, y down) and
/// scaled into the largest square that fits the image. Shapes may overlap, so this draws opaque colour;
/// see-through icons go through <see cref="IconLayers"/>.
/// </summary>
internal sealed class IconPainter(Painter2D p)
{
    /// <summary>
    /// Top-left corner of the current square in pixels, followed by its side length in pixels and
    /// the icon colour. Each Draw call overwrites all three.
    /// </summary>
    private Vector2 _o;
    private float _s;
    private RlColor _c;

    /// <summary>
    /// Positions add the origin, while lengths passed through L are just scaled. For a square at
    /// (100, 40) with side 50, P(0.31, 0.19) is (115.5, 49.5) and L(0.07) is 3.5.
    /// </summary>
    private Vector2 P(float x, float y) => new(_o.X + (x * _s), _o.Y + (y * _s));

    private float L(float v) => v * _s;

    /// <summary>The square an icon occupies inside a rectangle.</summary>
    public static RectF Square(RectF r)
    {
        // The shorter side wins and the spare space is split evenly: a 120 by 80 rectangle at (0,
        // 0) gives an 80-pixel square at (20, 0).
        float s = MathF.Min(r.Width, r.Height);
        return new RectF(r.X + ((r.Width - s) / 2), r.Y + ((r.Height - s) / 2), s, s);
    }

    public void Draw(UiIcon icon, RectF square, RlColor color)
    {
        _o = new Vector2(square.X, square.Y);
        // The width alone sets the scale and the height is never read, so pass a rectangle that is
        // already square, such as the result of Square.
        _s = square.Width;
        _c = color;
        // Zero, negative and sub-pixel sizes draw nothing.
        if (_s <= 0.5f) return;
        switch (icon)
        {
            // RoundedTriangle takes pixels, hence the P and L calls here; Rect, Stroke and Circle
            // take unit values and convert them themselves.
            case UiIcon.Play: RoundedTriangle(P(0.31f, 0.19f), P(0.31f, 0.81f), P(0.83f, 0.50f), L(0.07f)); break;
            case UiIcon.Pause:
                Rect(0.25f, 0.20f, 0.17f, 0.60f, 0.05f);
                Rect(0.58f, 0.20f, 0.17f, 0.60f, 0.05f);
                break;
            case UiIcon.SoundOn: Speaker(); Waves(); break;
            case UiIcon.SoundOff: Speaker(); Cross(0.74f, 0.50f, 0.12f); break;
            case UiIcon.MusicOn: Note(); break;
            case UiIcon.MusicOff: Note(); Slash(); break;
            case UiIcon.VibrateOn: Phone(); Buzz(); break;
            case UiIcon.VibrateOff: Phone(); Slash(); break;
            case UiIcon.Trophy: Trophy(); break;
            case UiIcon.Medal: Medal(); break;
            // A five-pointed star reaches a full radius up but about 0.81 of it down, so its
            // centre sits below 0.5. Here it spans roughly y 0.07 to 0.90. The outline version has
            // a smaller radius because its stroke also extends outside the loop.
            case UiIcon.Star: Star(0.5f, 0.53f, 0.46f, filled: true); break;
            case UiIcon.StarOutline: Star(0.5f, 0.53f, 0.42f, filled: false); break;
            case UiIcon.Share: Share(); break;
            case UiIcon.Shop: Bag(); break;
            case UiIcon.Video: VideoCamera(); break;
            case UiIcon.Close:
                Stroke(0.25f, 0.25f, 0.75f, 0.75f, 0.12f);
                Stroke(0.75f, 0.25f, 0.25f, 0.75f, 0.12f);
                break;
            case UiIcon.Back:
                Stroke(0.22f, 0.50f, 0.80f, 0.50f, 0.11f);
                Stroke(0.22f, 0.50f, 0.46f, 0.26f, 0.11f);
                Stroke(0.22f, 0.50f, 0.46f, 0.74f, 0.11f);
                break;
            case UiIcon.Restart: Restart(); break;
            case UiIcon.Check:
                Stroke(0.20f, 0.53f, 0.41f, 0.74f, 0.12f);
                Stroke(0.41f, 0.74f, 0.81f, 0.30f, 0.12f);
                break;
            case UiIcon.Lock: Lock(); break;
            case UiIcon.Gift: Gift(); break;
            case UiIcon.Hand: Hand(); break;
            case UiIcon.Crown: Crown(); break;
            case UiIcon.Heart: Heart(); break;
            case UiIcon.Info:
                p.Arc(P(0.5f, 0.5f), L(0.41f), L(0.075f), 0, 360, _c, roundCaps: false);
                p.Disc(P(0.5f, 0.31f), L(0.062f), _c);
                Rect(0.455f, 0.42f, 0.09f, 0.32f, 0.035f);
                break;
            case UiIcon.Dice: Dice(); break;
            case UiIcon.Mouse: Mouse(); break;
            default: break;
        }
    }

    // ---- building blocks (unit coordinates) ----

    private void Rect(float x, float y, float w, float h, float radius) => p.RoundedRect(new RectF(_o.X + L(x), _o.Y + L(y), L(w), L(h)), L(radius), _c);

    /// <summary>
    /// Line adds round caps by default, so a stroke reaches half its width past both ends: the
    /// Close cross starts at 0.25 with width 0.12 and its ink begins at 0.19. Strokes sharing an
    /// endpoint therefore join with a rounded corner.
    /// </summary>
    private void Stroke(float x0, float y0, float x1, float y1, float width) => p.Line(P(x0, y0), P(x1, y1), L(width), _c);

    private void Circle(float x, float y, float r) => p.Disc(P(x, y), L(r), _c);

    private void Slash() => Stroke(0.16f, 0.14f, 0.86f, 0.86f, 0.08f);

    private void Cross(float cx, float cy, float half)
    {
        Stroke(cx - half, cy - half, cx + half, cy + half, 0.075f);
        Stroke(cx + half, cy - half, cx - half, cy + half, 0.075f);
    }

    /// <summary>A triangle with corners rounded by <paramref name="r"/> pixels, as one smooth outline.</summary>
    private void RoundedTriangle(Vector2 a, Vector2 b, Vector2 c, float r)
    {
        // Either winding works, because each arc takes the short way round and Painter2D detects
        // the winding itself. The three corners must be distinct, since normalizing a zero-length
        // edge gives NaN.
        Span<Vector2> corners = [a, b, c];
        Span<Vector2> pts = stackalloc Vector2[3 * 9];
        int k = 0;
        for (int i = 0; i < 3; i++)
        {
            Vector2 prev = corners[(i + 2) % 3], p0 = corners[i], next = corners[(i + 1) % 3];
            Vector2 e1 = Vector2.Normalize(prev - p0), e2 = Vector2.Normalize(next - p0);
            // Half the corner angle fixes the rounding circle: its centre is r / sin(half) from
            // the corner and it touches the edges at r / tan(half). At a 60-degree corner that is
            // 2r and about 1.73r. The 0.05 floors below keep a needle-thin corner from dividing by
            // almost zero; the clamp keeps rounding error out of Acos's invalid range.
            float half = MathF.Acos(Math.Clamp(Vector2.Dot(e1, e2), -1f, 1f)) / 2;
            // The rounding circle touches both edges; its centre lies on the corner's bisector.
            Vector2 centre = p0 + (Vector2.Normalize(e1 + e2) * (r / MathF.Max(0.05f, MathF.Sin(half))));
            Vector2 t1 = p0 + (e1 * (r / MathF.Max(0.05f, MathF.Tan(half))));
            Vector2 t2 = p0 + (e2 * (r / MathF.Max(0.05f, MathF.Tan(half))));
            float a1 = MathF.Atan2(t1.Y - centre.Y, t1.X - centre.X), a2 = MathF.Atan2(t2.Y - centre.Y, t2.X - centre.X);
            // Atan2 jumps at plus or minus 180 degrees, so the raw difference may go the long way
            // round. From 170 to -130 degrees it is -300, which the loops turn into 60.
            float sweep = a2 - a1;
            while (sweep > MathF.PI) sweep -= 2 * MathF.PI;
            while (sweep < -MathF.PI) sweep += 2 * MathF.PI;
            for (int j = 0; j < 9; j++)
            {
                // Dividing by 8 makes the nine points include both tangent points, and the
                // straight edges then run from one corner's last point to the next corner's first.
                float t = a1 + (sweep * j / 8);
                pts[k++] = centre + (new Vector2(MathF.Cos(t), MathF.Sin(t)) * r);
            }
        }
        p.Polygon(pts, _c);
    }

    private void Speaker()
    {
        Rect(0.12f, 0.37f, 0.17f, 0.26f, 0.03f);
        // The cone starts at 0.26, inside the box that ends at 0.29. Edges fade out over a pixel,
        // so shapes that merely touched would show a faint seam.
        Span<Vector2> cone = [P(0.26f, 0.37f), P(0.50f, 0.17f), P(0.50f, 0.83f), P(0.26f, 0.63f)];
        p.Polygon(cone, _c);
    }

    private void Waves()
    {
        // Clock angle 90 points right, so both ranges are centred on the direction the speaker
        // faces.
        p.Arc(P(0.50f, 0.50f), L(0.16f), L(0.075f), 50, 130, _c);
        p.Arc(P(0.50f, 0.50f), L(0.31f), L(0.075f), 42, 138, _c);
    }

    private void Note()
    {
        Circle(0.30f, 0.74f, 0.12f);
        Circle(0.70f, 0.66f, 0.12f);
        // Each stem ends at the height of its note head's centre, with its right side just past
        // the head's edge, so the two merge.
        Rect(0.36f, 0.26f, 0.065f, 0.48f, 0.0f);
        Rect(0.765f, 0.18f, 0.065f, 0.48f, 0.0f);
        Span<Vector2> beam = [P(0.36f, 0.24f), P(0.83f, 0.14f), P(0.83f, 0.27f), P(0.36f, 0.37f)];
        p.Polygon(beam, _c);
    }

    private void Phone()
    {
        p.RoundedRectOutline(new RectF(_o.X + L(0.33f), _o.Y + L(0.15f), L(0.34f), L(0.70f)), L(0.08f), L(0.07f), _c);
        Rect(0.44f, 0.71f, 0.12f, 0.05f, 0.025f);
    }

    private void Buzz()
    {
        // The first pair is centred on 270 degrees, left of the phone, and the second on 90, right
        // of it.
        p.Arc(P(0.5f, 0.5f), L(0.26f), L(0.06f), 240, 300, _c);
        p.Arc(P(0.5f, 0.5f), L(0.38f), L(0.06f), 244, 296, _c);
        p.Arc(P(0.5f, 0.5f), L(0.26f), L(0.06f), 60, 120, _c);
        p.Arc(P(0.5f, 0.5f), L(0.38f), L(0.06f), 64, 116, _c);
    }

    private void Trophy()
    {
        // Cup: a band across the top and a half-ellipse bowl below it.
        Span<Vector2> bowl = stackalloc Vector2[20];
        // Two top corners plus 18 curve points fill the 20 slots. With y down, a positive sine
        // goes downward, so the curve runs from the right side (0.73, 0.28) through the bottom
        // near y 0.58 to the left side. The outline stays convex, as this Polygon overload
        // requires.
        bowl[0] = P(0.27f, 0.16f);
        bowl[1] = P(0.73f, 0.16f);
        for (int i = 0; i < 18; i++)
        {
            float a = MathF.PI * i / 17;
            bowl[2 + i] = P(0.5f + (0.23f * MathF.Cos(a)), 0.28f + (0.30f * MathF.Sin(a)));
        }
        p.Polygon(bowl, _c);
        p.Arc(P(0.27f, 0.31f), L(0.12f), L(0.06f), 185, 350, _c);
        p.Arc(P(0.73f, 0.31f), L(0.12f), L(0.06f), 10, 175, _c);
        Rect(0.45f, 0.56f, 0.10f, 0.16f, 0.0f);
        Rect(0.36f, 0.69f, 0.28f, 0.06f, 0.02f);
        Rect(0.28f, 0.75f, 0.44f, 0.10f, 0.03f);
    }

    private void Medal()
    {
        Span<Vector2> left = [P(0.24f, 0.08f), P(0.41f, 0.08f), P(0.57f, 0.40f), P(0.40f, 0.40f)];
        Span<Vector2> right = [P(0.59f, 0.08f), P(0.76f, 0.08f), P(0.60f, 0.40f), P(0.43f, 0.40f)];
        p.Polygon(left, _c);
        p.Polygon(right, _c);
        // The ring's outer edge reaches up to y 0.375, overlapping the ribbon ends at 0.40. Its
        // inner radius of 0.205 leaves a gap around the 0.15 star.
        p.Arc(P(0.5f, 0.64f), L(0.235f), L(0.06f), 0, 360, _c, roundCaps: false);
        Star(0.5f, 0.645f, 0.15f, filled: true);
    }

    private void Star(float cx, float cy, float r, bool filled)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        Vector2 c = P(cx, cy);
        for (int i = 0; i < 10; i++)
        {
            // Even points are tips and odd ones are notches, 36 degrees apart starting straight
            // up. OnCircle works in pixels, so the radius is scaled here.
            float rad = (i % 2 == 0 ? r : r * 0.45f) * _s;
            pts[i] = ShapeGeometry.OnCircle(c, rad, 36f * i);
        }
        if (filled) p.Polygon(pts, c, _c);
        else p.StrokeLoop(pts, L(0.07f), _c);
    }

    private void Share()
    {
        Stroke(0.29f, 0.50f, 0.71f, 0.24f, 0.065f);
        Stroke(0.29f, 0.50f, 0.71f, 0.76f, 0.065f);
        Circle(0.71f, 0.24f, 0.12f);
        Circle(0.29f, 0.50f, 0.12f);
        Circle(0.71f, 0.76f, 0.12f);
    }

    private void Bag()
    {
        Span<Vector2> body = [P(0.20f, 0.36f), P(0.80f, 0.36f), P(0.84f, 0.86f), P(0.16f, 0.86f)];
        p.Polygon(body, _c);
        // Writing 90 degrees as 450 makes the sweep +180, over the top; 270 to 90 would sweep back
        // through the bottom. The short strokes carry the square arc ends down into the bag.
        p.Arc(P(0.5f, 0.36f), L(0.15f), L(0.065f), 270, 450, _c, roundCaps: false);
        Stroke(0.35f, 0.36f, 0.35f, 0.42f, 0.065f);
        Stroke(0.65f, 0.36f, 0.65f, 0.42f, 0.065f);
    }

    private void VideoCamera()
    {
        Rect(0.08f, 0.27f, 0.58f, 0.46f, 0.09f);
        RoundedTriangle(P(0.60f, 0.50f), P(0.93f, 0.28f), P(0.93f, 0.72f), L(0.04f));
    }

    private void Restart()
    {
        const float from = 45, to = 330;
        Vector2 c = P(0.5f, 0.53f);
        float r = L(0.28f), w = L(0.10f);
        // Caps are off because the two ends differ: the start gets its own disc below and the
        // other end gets the arrowhead.
        p.Arc(c, r, w, from, to, _c, roundCaps: false);
        p.Disc(ShapeGeometry.OnCircle(c, r, from), w / 2, _c);
        // Arrowhead at the end, pointing along the clockwise direction of travel.
        Vector2 end = ShapeGeometry.OnCircle(c, r, to);
        float a = to * MathX.Deg2Rad;
        // OnCircle places a point at (sin, -cos), so its derivative (cos, sin) is the clockwise
        // direction. At 330 degrees that is about (0.87, -0.5), right and up.
        Vector2 tangent = new(MathF.Cos(a), MathF.Sin(a));
        Vector2 radial = new(MathF.Sin(a), -MathF.Cos(a));
        // Pulling the base back by 0.03 makes the arrowhead overlap the arc's square end.
        Vector2 baseCentre = end - (tangent * L(0.03f));
        RoundedTriangle(baseCentre + (radial * L(0.16f)), baseCentre - (radial * L(0.16f)), end + (tangent * L(0.19f)), L(0.02f));
    }

    private void Lock()
    {
        p.Arc(P(0.5f, 0.40f), L(0.17f), L(0.08f), 270, 450, _c, roundCaps: false);
        // The legs continue the shackle from y 0.40 to 0.48, past the body's top at 0.45, so no
        // gap opens between them.
        Stroke(0.33f, 0.40f, 0.33f, 0.48f, 0.08f);
        Stroke(0.67f, 0.40f, 0.67f, 0.48f, 0.08f);
        Rect(0.20f, 0.45f, 0.60f, 0.43f, 0.08f);
    }

    private void Gift()
    {
        // The ribbon is unpainted space: the halves of the lid are 0.05 apart, those of the box
        // 0.07, and the background shows through.
        Rect(0.12f, 0.33f, 0.355f, 0.16f, 0.03f);
        Rect(0.525f, 0.33f, 0.355f, 0.16f, 0.03f);
        Rect(0.17f, 0.52f, 0.295f, 0.36f, 0.03f);
        Rect(0.535f, 0.52f, 0.295f, 0.36f, 0.03f);
        p.Arc(P(0.385f, 0.21f), L(0.085f), L(0.055f), 0, 360, _c, roundCaps: false);
        p.Arc(P(0.615f, 0.21f), L(0.085f), L(0.055f), 0, 360, _c, roundCaps: false);
    }

    private void Hand()
    {
        // A hand tapping with its index finger, with a ripple at the fingertip.
        p.Arc(P(0.45f, 0.22f), L(0.13f), L(0.045f), 292, 428, _c);
        // Angles past 360 carry the sweep across straight up: 298 to 422 is 62 degrees either side
        // of it. The ripple shares the index finger's centre line, x 0.45.
        p.Arc(P(0.45f, 0.22f), L(0.21f), L(0.045f), 298, 422, _c);
        Rect(0.385f, 0.20f, 0.13f, 0.46f, 0.065f);
        Rect(0.515f, 0.45f, 0.115f, 0.24f, 0.0575f);
        Rect(0.625f, 0.48f, 0.11f, 0.23f, 0.055f);
        Rect(0.73f, 0.52f, 0.10f, 0.21f, 0.05f);
        Rect(0.385f, 0.58f, 0.445f, 0.36f, 0.12f);
        Stroke(0.41f, 0.74f, 0.25f, 0.57f, 0.12f);
    }

    private void Mouse()
    {
        // A mouse seen from above with its left button pressed: the button that smashes.
        p.RoundedRectOutline(new RectF(_o.X + L(0.22f), _o.Y + L(0.06f), L(0.56f), L(0.88f)), L(0.26f), L(0.10f), _c);
        // Both dividing strokes begin inside the outline's 0.10-wide band, so their round caps
        // stay hidden in it.
        Stroke(0.25f, 0.44f, 0.75f, 0.44f, 0.08f);
        Stroke(0.50f, 0.09f, 0.50f, 0.44f, 0.08f);
        Rect(0.27f, 0.11f, 0.23f, 0.33f, 0.12f);
    }

    private void Crown()
    {
        Span<Vector2> body = [
            P(0.17f, 0.70f), P(0.13f, 0.32f), P(0.34f, 0.50f), P(0.50f, 0.24f), P(0.66f, 0.50f), P(0.87f, 0.32f), P(0.83f, 0.70f),
        ];
        p.Polygon(body, P(0.5f, 0.62f), _c);
        Rect(0.17f, 0.73f, 0.66f, 0.11f, 0.03f);
        // Each ball is centred 0.03 above a peak with radius 0.055, so it covers the sharp tip.
        Circle(0.13f, 0.29f, 0.055f);
        Circle(0.50f, 0.21f, 0.055f);
        Circle(0.87f, 0.29f, 0.055f);
    }

    private void Heart()
    {
        const float r = 0.20f;
        Vector2 cl = new(0.315f, 0.38f), cr = new(0.685f, 0.38f), tip = new(0.5f, 0.87f);
        Circle(cl.X, cl.Y, r);
        Circle(cr.X, cr.Y, r);
        // Tangent points are found in unit coordinates and converted afterwards. The left one
        // comes out near (0.17, 0.52), so the straight sides leave the lobes without a kink. The
        // body's top point at y 0.30 fills the space down to where the two circles cross, near
        // 0.304.
        Vector2 tl = Tangent(cl, r, tip, left: true), tr = Tangent(cr, r, tip, left: false);
        Span<Vector2> body = [P(cl.X, cl.Y), P(0.5f, 0.30f), P(cr.X, cr.Y), P(tr.X, tr.Y), P(tip.X, tip.Y), P(tl.X, tl.Y)];
        p.Polygon(body, _c);
    }

    /// <summary>The outer point where a line from <paramref name="from"/> touches a circle.</summary>
    private static Vector2 Tangent(Vector2 c, float r, Vector2 from, bool left)
    {
        Vector2 d = c - from;
        float dist = d.Length();
        // The tangent makes an angle of asin(r / dist) with the line to the centre. With y down,
        // subtracting it turns anticlockwise on screen, which is left when looking up from the
        // tip. If the start lies inside the circle, the clamp and the Max below give length 0 and
        // the start itself is returned.
        float a = MathF.Asin(Math.Clamp(r / dist, -1f, 1f));
        float baseAngle = MathF.Atan2(d.Y, d.X) + (left ? -a : a);
        float len = MathF.Sqrt(MathF.Max(0, (dist * dist) - (r * r)));
        return from + (new Vector2(MathF.Cos(baseAngle), MathF.Sin(baseAngle)) * len);
    }

    private void Dice()
    {
        p.RoundedRectOutline(new RectF(_o.X + L(0.13f), _o.Y + L(0.13f), L(0.74f), L(0.74f)), L(0.15f), L(0.07f), _c);
        Circle(0.34f, 0.34f, 0.065f);
        Circle(0.66f, 0.34f, 0.065f);
        Circle(0.50f, 0.50f, 0.065f);
        Circle(0.34f, 0.66f, 0.065f);
        Circle(0.66f, 0.66f, 0.065f);
    }
}
