/*
 * Checks the polygons that ShapeGeometry writes into lists given by the caller: outlines, wedges
 * and half-plane clips, along with aspect fitting and clock angles. The polygon tests mostly build
 * an outline, pass it to the operation under test and compare the result of Area with a value
 * worked out by hand. Coordinates have y pointing down, which decides the sign of an area and
 * which way is up.
 */
using System.Numerics;

using Ringfall.Desktop.Ui;
using Ringfall.Engine;

namespace Ringfall.Desktop.Tests;

public class ShapeGeometryTests
{
    private static readonly RectF Box = new(10, 20, 100, 60);

    /// <summary>
    /// Shoelace formula: sums the cross products of neighbouring points, with the modulo joining
    /// the last point to the first. The sign is kept so that callers can test the winding; fewer
    /// than three points give 0.
    /// </summary>
    private static float Area(List<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++)
        {
            Vector2 u = p[i], v = p[(i + 1) % p.Count];
            a += (u.X * v.Y) - (v.X * u.Y);
        }
        return a / 2;
    }

    /// <summary>
    /// For the 100 by 60 box, corners of radius 15 take about 193 off the 6000, and the circle is
    /// an ellipse with half-axes 50 and 30, about 4712.
    /// </summary>
    [Theory]
    [InlineData(ImageShape.Rectangle, 6000f)]
    [InlineData(ImageShape.Rounded, 6000f - ((4 - MathF.PI) * 15 * 15))]
    [InlineData(ImageShape.Circle, MathF.PI * 50 * 30)]
    public void Outlines_cover_the_shape_and_run_clockwise_on_screen(ImageShape shape, float expectedArea)
    {
        List<Vector2> pts = new();
        ShapeGeometry.Outline(shape, Box, 15, 0, pts);
        float area = Area(pts);
        // Positive signed area with y down is clockwise as seen on screen.
        Assert.True(area > 0);
        // One percent leaves room for curves made of straight segments.
        Assert.Equal(expectedArea, area, expectedArea * 0.01f);
        foreach (Vector2 p in pts) Assert.True(p.X >= Box.X - 1e-3f && p.X <= Box.Right + 1e-3f && p.Y >= Box.Y - 1e-3f && p.Y <= Box.Bottom + 1e-3f);
    }

    [Theory]
    [InlineData(ImageShape.Rectangle)]
    [InlineData(ImageShape.Rounded)]
    [InlineData(ImageShape.Circle)]
    public void Inset_outlines_pair_up_point_by_point(ImageShape shape)
    {
        List<Vector2> outer = new(), inner = new();
        ShapeGeometry.Outline(shape, Box, 15, 0, outer);
        ShapeGeometry.Outline(shape, Box, 15, 20, inner);
        // Pairing by index needs equal counts, so the inset of 20 must not drop points although it
        // exceeds the corner radius of 15.
        Assert.Equal(outer.Count, inner.Count);
        Assert.True(Area(inner) < Area(outer));
    }

    // Corner-aligned amounts, where the swept area of a square is proportional to the angle.
    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.625f)]
    [InlineData(1f)]
    public void A_wedge_of_a_square_covers_its_share_of_the_area(float amount)
    {
        RectF square = new(0, 0, 80, 80);
        List<Vector2> outline = new(), wedge = new();
        ShapeGeometry.Outline(ImageShape.Rectangle, square, 0, 0, outline);
        ShapeGeometry.Wedge(outline, square.Center, 360 * amount, wedge);
        Assert.Equal(square.Center, wedge[0]);
        // Starts straight up from the centre.
        Assert.Equal(new Vector2(40, 0), wedge[1]);
        // For 0.125 the wedge is the triangle (40,40), (40,0), (80,0), whose area is 800, an
        // eighth of 6400.
        Assert.Equal(6400 * amount, Area(wedge), 0.5f);
    }

    [Fact]
    public void Between_corners_the_wedge_follows_the_edge()
    {
        RectF square = new(0, 0, 80, 80);
        List<Vector2> outline = new(), wedge = new();
        ShapeGeometry.Outline(ImageShape.Rectangle, square, 0, 0, outline);
        // 288 degrees is 0.8 of a turn, yet the area is about 5060 and not 0.8 of 6400 (5120),
        // since area and angle only keep step at the corners and edge middles.
        ShapeGeometry.Wedge(outline, square.Center, 288, wedge);
        // Three quarters, plus the triangle to the left edge 18 degrees past nine o'clock.
        Assert.Equal(4800 + (800 * MathF.Tan(18 * MathF.PI / 180)), Area(wedge), 0.5f);
    }

    [Fact]
    public void Nothing_is_swept_at_zero()
    {
        // The list starts with a leftover point, so the test also shows that Wedge clears its
        // output.
        List<Vector2> outline = new(), wedge = new() { Vector2.One };
        ShapeGeometry.Outline(ImageShape.Circle, Box, 0, 0, outline);
        ShapeGeometry.Wedge(outline, Box.Center, 0, wedge);
        Assert.Empty(wedge);
    }

    [Theory]
    [InlineData(false, 0.3f, true)]
    [InlineData(true, 0.6f, false)]
    public void Clipping_keeps_the_filled_part(bool vertical, float fraction, bool keepBelow)
    {
        List<Vector2> outline = new(), part = new();
        ShapeGeometry.Outline(ImageShape.Rectangle, Box, 0, 0, outline);
        // A vertical fill grows from the bottom: 0.6 puts the limit at y 44 and keeps what lies
        // beyond it. The horizontal 0.3 puts it at x 40 and keeps the smaller x side.
        float limit = vertical ? Box.Bottom - (Box.Height * fraction) : Box.X + (Box.Width * fraction);
        ShapeGeometry.ClipHalfPlane(outline, vertical, limit, keepBelow, part);
        Assert.Equal(6000 * fraction, Area(part), 0.5f);
    }

    /// <summary>
    /// Aspect is width over height: 2 fills the width of 100 and leaves a height of 50, while 0.5
    /// fills the height of 60 and leaves a width of 30.
    /// </summary>
    [Theory]
    [InlineData(2f, 10, 25, 100, 50)]
    [InlineData(0.5f, 45, 20, 30, 60)]
    public void Fit_keeps_the_aspect_and_centres(float aspect, float x, float y, float w, float h)
    {
        RectF r = ShapeGeometry.Fit(Box, aspect);
        Assert.Equal(new RectF(x, y, w, h), r);
    }

    [Theory]
    [InlineData(0, 0, -10, 0f)]
    [InlineData(0, 10, 0, 90f)]
    [InlineData(0, 0, 10, 180f)]
    [InlineData(0, -10, 0, 270f)]
    public void Clock_angles_start_up_and_run_clockwise(float cx, float px, float py, float expected)
    {
        Assert.Equal(expected, ShapeGeometry.ClockAngle(new Vector2(cx, 0), new Vector2(px, py)), 3);
    }
}
