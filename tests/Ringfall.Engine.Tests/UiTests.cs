/*
 * Checks the UI layer through a Harness: where rectangles land, which control gets the pointer,
 * how layout groups arrange children, how text fields take typing, and how losing focus pauses the
 * game. The static Ui class builds canvases, panels and buttons on harness objects, and the test
 * classes act on them by stepping frames, feeding Host.Input or calling Host.Ui directly.
 * Positions count from the top left with Y growing downwards. The default window of 540 by 960 has
 * a canvas scale of 1, so screen points and canvas units agree there; tests with a larger window
 * must convert.
 */
using System.Numerics;

namespace Ringfall.Engine.Tests;

/// <summary>
/// Builders shared by the test classes below. The overloads taking a Component pass its Transform
/// on, so a Canvas, an Image or a RectTransform can serve as parent.
/// </summary>
internal static class Ui
{
    public static Canvas Canvas(Harness h, int sortOrder = 0, string name = "canvas")
    {
        GameObject go = h.Object(name);
        Canvas c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        go.AddComponent<RectTransform>().Stretch();
        return c;
    }

    public static RectTransform Element(Harness h, Component parent, string name = "element") => Element(h, parent.Transform, name);

    public static RectTransform Element(Harness h, Transform parent, string name = "element")
    {
        GameObject go = h.Object(name, parent);
        return go.AddComponent<RectTransform>();
    }

    public static Image Panel(Harness h, Component parent, UiRect at, string name = "panel") => Panel(h, parent.Transform, at, name);

    public static Image Panel(Harness h, Transform parent, UiRect at, string name = "panel")
    {
        RectTransform rt = Element(h, parent, name);
        // Vector2.Zero puts both anchor and pivot in the parent's top left corner, so at becomes
        // the element's rectangle relative to the parent, in canvas units.
        rt.Place(Vector2.Zero, new Vector2(at.Width, at.Height), new Vector2(at.X, at.Y));
        return rt.GameObject.AddComponent<Image>();
    }

    public static Button Button(Harness h, Component parent, UiRect at, List<string> clicks, string name = "button") => Button(h, parent.Transform, at, clicks, name);

    /// <summary>
    /// The button sits on the same object as a panel's Image. A click appends the object's name to
    /// the caller's list, so tests read order and count from that list.
    /// </summary>
    public static Button Button(Harness h, Transform parent, UiRect at, List<string> clicks, string name = "button")
    {
        Image image = Panel(h, parent, at, name);
        Button b = image.GameObject.AddComponent<Button>();
        b.AddListener(() => clicks.Add(name));
        return b;
    }
}

public sealed class RectTransformTests
{
    /// <summary>
    /// Size is the anchor span times the parent size plus the size delta, and the pivot says which
    /// point of the element sits at the anchored position. In the fifth row the width is 540 - 20 =
    /// 520 and the left edge 270 - 260 = 10; in the fourth, pivot Y 1 puts the bottom edge on the
    /// middle line, so the top is 480 - 50 = 430.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UiRect> Placements => new()
    {
        // anchor min, anchor max, pivot, anchored position, size delta → rectangle in a 540×960 canvas
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new UiRect(220, 455, 100, 50) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new UiRect(10, 20, 100, 50) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(100, 50), new UiRect(430, 890, 100, 50) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 1), Vector2.Zero, new(100, 50), new UiRect(270, 430, 100, 50) },
        { new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(-20, 80), new UiRect(10, 440, 520, 80) },
        { new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), new(5, 0), new(-20, 80), new UiRect(15, 440, 520, 80) },
        { new(0.25f, 0), new(0.75f, 1), new(0.5f, 0), Vector2.Zero, Vector2.Zero, new UiRect(135, 0, 270, 960) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_offset_and_size_place_an_element(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, UiRect expected)
    {
        using Harness h = new();
        RectTransform rt = Ui.Element(h, Ui.Canvas(h));
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;

        Assert.Equal(expected, rt.GetRect());
    }

    [Fact]
    public void Stretch_insets_from_each_side_and_children_place_inside_their_parent()
    {
        using Harness h = new();
        RectTransform panel = Ui.Element(h, Ui.Canvas(h)).Stretch(left: 10, top: 20, right: 30, bottom: 40);
        RectTransform badge = Ui.Element(h, panel).Place(new Vector2(1, 0), new Vector2(40, 40), new Vector2(-5, 5));

        // The panel is 540 - 10 - 30 = 500 wide and 960 - 20 - 40 = 900 high. The badge hangs by
        // its own top right corner on the panel's: left is 10 + 500 - 40 - 5 = 465 and top 20 + 5
        // = 25.
        Assert.Equal(new UiRect(10, 20, 500, 900), panel.GetRect());
        Assert.Equal(new UiRect(465, 25, 40, 40), badge.GetRect());
    }

    /// <summary>
    /// The scale is the smaller of width / 540 and height / 960, and the canvas size is the window
    /// divided by it. For 270 × 960 the ratios are 0.5 and 1, so the canvas becomes 540 × 1920.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f, 540f, 960f)]
    [InlineData(1080, 1920, 2f, 540f, 960f)]
    [InlineData(1080, 960, 1f, 1080f, 960f)] // a wide window widens the canvas
    [InlineData(270, 960, 0.5f, 540f, 1920f)]
    public void A_canvas_fits_its_reference_size_into_the_window(int width, int height, float scale, float canvasWidth, float canvasHeight)
    {
        using Harness h = new(width: width, height: height);
        Canvas canvas = Ui.Canvas(h);

        Assert.Equal(scale, canvas.ScaleFactor);
        Assert.Equal(new Vector2(canvasWidth, canvasHeight), canvas.Size);
        Assert.Equal(new UiRect(0, 0, canvasWidth, canvasHeight), canvas.GetComponent<RectTransform>()!.GetRect());
    }

    [Fact]
    public void Elements_under_a_canvas_without_a_rectangle_of_its_own_use_canvas_units()
    {
        using Harness h = new(width: 1080, height: 1920);
        GameObject root = h.Object("canvas");
        root.AddComponent<Canvas>();
        List<string> clicks = new();
        RectTransform full = Ui.Element(h, root.Transform, "full").Stretch();
        RectTransform cornerRect = Ui.Element(h, root.Transform, "corner").Place(Vector2.One, new Vector2(100, 100), new Vector2(-10, -10));
        cornerRect.GameObject.AddComponent<Image>();
        Button corner = cornerRect.GameObject.AddComponent<Button>();
        corner.AddListener(() => clicks.Add("corner"));

        Assert.Equal(new UiRect(0, 0, 540, 960), full.GetRect());
        Assert.Equal(new UiRect(430, 850, 100, 100), cornerRect.GetRect());
        // The scale is 2, so this screen point is (500, 920) in canvas units, inside the corner
        // button's 430 to 530 by 850 to 950.
        h.Tap(new Vector2(1000, 1840));
        Assert.Equal(["corner"], clicks);
        Assert.False(corner.IsPressed);
    }

    [Fact]
    public void A_scaled_parent_shrinks_its_children_about_its_pivot_when_drawn()
    {
        using Harness h = new();
        RectTransform panel = Ui.Element(h, Ui.Canvas(h)).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100));
        RectTransform child = Ui.Element(h, panel).Place(Vector2.Zero, new Vector2(50, 50));
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);

        // GetRect leaves the scale out; GetDrawRect applies it about the pivot at (270, 480), so
        // the panel halves to 100 × 50 around that point and the child, at its top left corner,
        // halves with it.
        Assert.Equal(new UiRect(170, 430, 200, 100), panel.GetRect());
        Assert.Equal(new UiRect(220, 455, 100, 50), panel.GetDrawRect());
        Assert.Equal(new UiRect(220, 455, 25, 25), child.GetDrawRect());
    }
}

public sealed class UiInputTests
{
    /// <summary>
    /// A and B do not overlap, OnA and OnB are their centres, and Outside lies in neither.
    /// </summary>
    private static readonly UiRect ARect = new(100, 100, 200, 100);
    private static readonly UiRect BRect = new(100, 300, 200, 100);
    private static readonly Vector2 OnA = new(200, 150), OnB = new(200, 350), Outside = new(400, 700);

    private static Vector2 Spot(string where) => where switch { "A" => OnA, "B" => OnB, _ => Outside };

    [Theory]
    [InlineData("A", "A", "A")]
    [InlineData("A", "out", "")]
    [InlineData("out", "A", "")]
    [InlineData("A", "B", "")]
    [InlineData("B", "B", "B")]
    public void A_button_clicks_on_release_over_the_button_it_was_pressed_on(string pressOn, string releaseOn, string clicked)
    {
        using Harness h = new();
        Canvas canvas = Ui.Canvas(h);
        List<string> clicks = new();
        Ui.Button(h, canvas, ARect, clicks, "A");
        Ui.Button(h, canvas, BRect, clicks, "B");

        h.Press(Spot(pressOn));
        h.Step();
        Assert.Empty(clicks);
        // The pointer moves while held and gets a frame of its own, so the release comes after the
        // host has seen the drag.
        h.Host.Input.SetPointerPosition(Spot(releaseOn));
        h.Step();
        h.Release(Spot(releaseOn));
        h.Step();
        h.Step();

        Assert.Equal(clicked, string.Concat(clicks));
    }

    [Fact]
    public void A_button_shows_pressed_while_held_and_a_disabled_one_does_not_click()
    {
        using Harness h = new();
        Canvas canvas = Ui.Canvas(h);
        List<string> clicks = new();
        Button a = Ui.Button(h, canvas, ARect, clicks, "A");

        h.Press(OnA);
        h.Step();
        Assert.True(a.IsPressed);
        h.Release(OnA);
        h.Step();
        Assert.False(a.IsPressed);

        a.Interactable = false;
        h.Tap(OnA);
        // Switched back on so that the next tap is stopped by the inactive object alone.
        a.Interactable = true;
        a.GameObject.SetActive(false);
        h.Tap(OnA);
        Assert.Equal(["A"], clicks);
    }

    [Fact]
    public void A_failing_click_handler_is_reported_and_the_next_handler_runs()
    {
        using Harness h = new();
        List<string> clicks = new();
        Button a = Ui.Button(h, Ui.Canvas(h), ARect, clicks, "A");
        // Drops the listener that Ui.Button added, so the list can only hold what the second
        // handler writes.
        a.RemoveAllListeners();
        a.AddListener(static () => throw new InvalidOperationException("handler failed"));
        a.AddListener(() => clicks.Add("second"));

        h.Tap(OnA);

        Assert.Equal(["second"], clicks);
        Assert.Equal("click handler of 'A'", Assert.Single(h.Exceptions).Where);
    }

    [Fact]
    public void A_press_on_a_button_does_not_reach_the_game_but_Space_still_does()
    {
        using Harness h = new();
        Canvas canvas = Ui.Canvas(h);
        List<string> clicks = new();
        Ui.Button(h, canvas, ARect, clicks, "A");
        List<string> seen = new();
        h.Object("player").AddComponent(new Probe(new List<string>())
        {
            Quiet = true,
            OnUpdate = p => seen.Add($"{p.Host.Input.PrimaryDown}/{p.Host.Input.Primary}/{p.Host.Input.PrimaryUp}"),
        });

        h.Press(OnA);
        h.Step();
        h.Host.Input.SetKey(Key.Space, true);
        h.Step();
        h.Host.Input.SetKey(Key.Space, false);
        h.Step();
        h.Release(OnA);
        h.Step();
        h.Press(Outside);
        h.Step();
        h.Release(Outside);
        h.Step();

        // One entry per frame as down/held/up. The press on A stays hidden from the game in frames
        // 1 to 4, although A still clicks. Space is pressed in frame 2 and let go in frame 3 while
        // the pointer is held, and the press outside passes through in frames 5 and 6.
        Assert.Equal(["False/False/False", "True/True/False", "False/False/True", "False/False/False", "True/True/False", "False/False/True"], seen);
        Assert.Equal(["A"], clicks);
        Assert.True(h.Host.Input.PointerUp);
    }

    [Fact]
    public void A_higher_canvas_covers_the_buttons_below_unless_its_group_lets_the_pointer_through()
    {
        using Harness h = new();
        List<string> clicks = new();
        Ui.Button(h, Ui.Canvas(h, sortOrder: 0), ARect, clicks, "A");
        Canvas overlay = Ui.Canvas(h, sortOrder: 5, name: "overlay");
        // The veil has no handler; as a plain Image over the full canvas it is enough to stop the
        // taps.
        Ui.Panel(h, overlay, new UiRect(0, 0, 540, 960), "veil");
        CanvasGroup group = overlay.GameObject.AddComponent<CanvasGroup>();

        h.Tap(OnA);
        Assert.Empty(clicks);

        group.BlocksRaycasts = false;
        h.Tap(OnA);
        Assert.Equal(["A"], clicks);

        group.BlocksRaycasts = true;
        // A fully transparent group lets the pointer through even with BlocksRaycasts on, so the
        // list grows by a second A.
        group.Alpha = 0;
        h.Tap(OnA);
        Assert.Equal(["A", "A"], clicks);
    }

    [Fact]
    public void A_press_on_a_dialog_backdrop_does_not_reach_the_game()
    {
        using Harness h = new();
        Canvas overlay = Ui.Canvas(h, sortOrder: 5, name: "dialog");
        Image veil = Ui.Panel(h, overlay, new UiRect(0, 0, 540, 480), "veil");

        h.Press(OnA);
        h.Step();
        Assert.False(h.Host.Input.PrimaryDown);
        h.Release(OnA);
        h.Step();

        veil.GameObject.SetActive(false);
        h.Press(OnA);
        h.Step();
        Assert.True(h.Host.Input.PrimaryDown);
    }

    [Fact]
    public void A_non_interactable_group_blocks_the_pointer_but_its_buttons_do_not_click()
    {
        using Harness h = new();
        List<string> clicks = new();
        Ui.Button(h, Ui.Canvas(h, sortOrder: 0), ARect, clicks, "below");
        Canvas top = Ui.Canvas(h, sortOrder: 5, name: "top");
        Button above = Ui.Button(h, top, ARect, clicks, "above");
        CanvasGroup group = above.GameObject.AddComponent<CanvasGroup>();
        // Interactable off differs from BlocksRaycasts off: the button still catches the pointer
        // but does not click, so the button of the same size below it gets nothing either.
        group.Interactable = false;

        h.Tap(OnA);
        Assert.Empty(clicks);

        group.Interactable = true;
        h.Tap(OnA);
        Assert.Equal(["above"], clicks);
    }

    [Fact]
    public void A_group_that_does_not_block_lets_presses_through_to_the_game()
    {
        using Harness h = new();
        Canvas canvas = Ui.Canvas(h);
        List<string> clicks = new();
        Button a = Ui.Button(h, canvas, ARect, clicks, "A");
        CanvasGroup group = a.GameObject.AddComponent<CanvasGroup>();
        // The group sits on the button itself. With blocking off the button is passed over, so the
        // press goes to the game and no click follows.
        group.BlocksRaycasts = false;

        h.Press(OnA);
        h.Step();
        Assert.True(h.Host.Input.PrimaryDown);
        h.Release(OnA);
        h.Step();

        Assert.Empty(clicks);
    }

    [Fact]
    public void Non_target_graphics_such_as_labels_do_not_catch_the_pointer()
    {
        using Harness h = new();
        Canvas canvas = Ui.Canvas(h);
        List<string> clicks = new();
        Button a = Ui.Button(h, canvas, ARect, clicks, "A");
        RectTransform label = Ui.Element(h, a, "label").Stretch();
        label.GameObject.AddComponent<Text>().Content = "Play";
        // A panel catches the pointer by default, as the veil tests show, so this caption on a
        // higher canvas must opt out. The label needs no such setting.
        Ui.Panel(h, Ui.Canvas(h, 3, "hud"), ARect, "caption").RaycastTarget = false;

        h.Tap(OnA);

        Assert.Equal(["A"], clicks);
    }

    [Fact]
    public void A_pointer_down_trigger_fires_on_the_press()
    {
        using Harness h = new();
        Image area = Ui.Panel(h, Ui.Canvas(h), ARect, "tap area");
        PointerDownTrigger trigger = area.GameObject.AddComponent<PointerDownTrigger>();
        int fired = 0;
        trigger.PointerDown += () => fired++;

        h.Press(OnA);
        h.Step();
        Assert.Equal(1, fired);
        h.Release(OnA);
        h.Step();
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_failing_pointer_down_handler_is_reported_and_the_frame_goes_on()
    {
        using Harness h = new();
        Image area = Ui.Panel(h, Ui.Canvas(h), ARect, "tap area");
        area.GameObject.AddComponent<PointerDownTrigger>().PointerDown += static () => throw new InvalidOperationException("handler failed");
        Probe p = h.Object().AddComponent(new Probe(new List<string>()) { Quiet = true });

        h.Press(OnA);
        h.Step();

        // The probe's update ran in the same frame as the failing handler, so the exception was
        // caught and recorded before it could end the frame.
        Assert.Equal(1, p.Updates);
        Assert.Equal("pointer-down handler of 'tap area'", Assert.Single(h.Exceptions).Where);
    }

    [Fact]
    public void HandlerAt_finds_the_control_under_a_screen_point()
    {
        using Harness h = new(width: 1080, height: 1920);
        List<string> clicks = new();
        Button a = Ui.Button(h, Ui.Canvas(h), ARect, clicks, "A");

        // HandlerAt takes screen pixels. At scale 2, OnA * 2 maps back to (200, 150) on the
        // button, while OnA itself maps to (100, 75), above its top edge at 100.
        Assert.Same(a, h.Host.Ui.HandlerAt(OnA * 2));
        Assert.Null(h.Host.Ui.HandlerAt(OnA));
    }
}

public sealed class LayoutTests
{
    [Fact]
    public void A_vertical_layout_stacks_active_children_from_the_top()
    {
        using Harness h = new();
        RectTransform list = Ui.Element(h, Ui.Canvas(h), "list").Place(Vector2.Zero, new Vector2(300, 500), new Vector2(20, 30));
        VerticalLayoutGroup v = list.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 10;
        v.PaddingTop = 5;
        v.PaddingLeft = 8;
        v.PaddingRight = 12;
        RectTransform[] rows = new RectTransform[4];
        float[] heights = [40, 60, 70, 50];
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = Ui.Element(h, list, $"row {i}");
            // The width of 10 is there to be overridden: the layout sets it to the list width less
            // padding, 300 - 8 - 12 = 280.
            rows[i].SizeDelta = new Vector2(10, heights[i]);
        }
        rows[2].GameObject.SetActive(false);

        h.Host.Ui.Layout();

        // Tops run from 30 + 5 = 35, then 35 + 40 + 10 = 85, then 85 + 60 + 10 = 155. The inactive
        // row takes neither height nor spacing, so the last row follows the second directly.
        Assert.Equal(new UiRect(28, 35, 280, 40), rows[0].GetRect());
        Assert.Equal(new UiRect(28, 85, 280, 60), rows[1].GetRect());
        Assert.Equal(new UiRect(28, 155, 280, 50), rows[3].GetRect());

        // A set ChildHeight replaces the rows' own heights, so the second row moves up to 35 + 30
        // + 10 = 75.
        v.ChildHeight = 30;
        h.Host.Ui.Layout();
        Assert.Equal(new UiRect(28, 75, 280, 30), rows[1].GetRect());
    }

    [Fact]
    public void A_grid_fills_rows_of_cells_centred_in_the_container()
    {
        using Harness h = new();
        RectTransform grid = Ui.Element(h, Ui.Canvas(h), "grid").Place(Vector2.Zero, new Vector2(400, 600), new Vector2(10, 20));
        GridLayoutGroup g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 120);
        g.Spacing = new Vector2(8, 12);
        g.Columns = 3;
        g.PaddingTop = 4;
        RectTransform[] cells = Enumerable.Range(0, 5).Select(i => Ui.Element(h, grid, $"cell {i}")).ToArray();

        h.Host.Ui.Layout();

        // Row width 3·100 + 2·8 = 316, centred in 400: starts 42 in.
        float x0 = 10 + 42;
        // The first row starts at 20 + 4 = 24. Columns are 100 + 8 = 108 apart, so the third is
        // 216 in, and the second row starts at 24 + 120 + 12 = 156.
        Assert.Equal(new UiRect(x0, 24, 100, 120), cells[0].GetRect());
        Assert.Equal(new UiRect(x0 + 216, 24, 100, 120), cells[2].GetRect());
        // The short last row (2 cells, 208 wide) is centred on its own width: starts 96 in.
        Assert.Equal(new UiRect(10 + 96 + 108, 156, 100, 120), cells[4].GetRect());

        g.CenterRows = false;
        h.Host.Ui.Layout();
        Assert.Equal(new UiRect(10, 156, 100, 120), cells[3].GetRect());
    }

    [Fact]
    public void Content_of_a_scroll_view_grows_with_its_rows_and_scrolls_within_bounds()
    {
        using Harness h = new();
        RectTransform view = Ui.Element(h, Ui.Canvas(h), "view").Place(Vector2.Zero, new Vector2(300, 200));
        ScrollRect scroll = view.GameObject.AddComponent<ScrollRect>();
        // Starts with height 0; the layout group on it sets the height from the ten rows, 10 × 50
        // = 500.
        RectTransform content = Ui.Element(h, view, "content").Place(Vector2.Zero, new Vector2(300, 0));
        content.GameObject.AddComponent<VerticalLayoutGroup>().Spacing = 0;
        scroll.Content = content;
        for (int i = 0; i < 10; i++) Ui.Element(h, content, $"row {i}").SizeDelta = new Vector2(300, 50);

        h.Host.Ui.Layout();
        Assert.Equal(500f, scroll.ContentHeight);

        scroll.ScrollBy(1000);
        // The offset is kept between 0 and content height less view height, 500 - 200 = 300.
        Assert.Equal(300f, scroll.ScrollOffset);
        scroll.ScrollBy(-1000);
        Assert.Equal(0f, scroll.ScrollOffset);
    }

    [Fact]
    public void Drawing_lists_visible_graphics_with_the_group_opacity()
    {
        using Harness h = new();
        Canvas canvas = Ui.Canvas(h);
        Image back = Ui.Panel(h, canvas, new UiRect(0, 0, 100, 100), "back");
        back.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        RectTransform label = Ui.Element(h, back, "label").Stretch();
        Text text = label.GameObject.AddComponent<Text>();
        Image hidden = Ui.Panel(h, canvas, new UiRect(0, 0, 10, 10), "hidden");
        hidden.GameObject.SetActive(false);
        List<UiDrawItem> items = new();

        h.Host.Ui.Collect(items);

        // The label has no group of its own and takes 0.5 from its parent's. The parent comes
        // before its child, and the inactive image is left out.
        Assert.Equal(new (Graphic, float)[] { (back, 0.5f), (text, 0.5f) }, items.Select(static i => (i.Graphic, i.Alpha)));
        Assert.Equal(new UiRect(0, 0, 100, 100), items[1].Rect);
    }
}

public sealed class InputFieldTests
{
    private static readonly UiRect FieldRect = new(100, 100, 300, 60);
    private static readonly Vector2 OnField = new(200, 130), Elsewhere = new(200, 600);

    /// <summary>
    /// Builds a named field on its own canvas, with a list that collects the text EndEdit reports.
    /// The caller owns the returned harness and has to dispose it, which the tests do with a using
    /// block.
    /// </summary>
    private static (Harness, InputField, List<string>) Setup()
    {
        Harness h = new();
        Image box = Ui.Panel(h, Ui.Canvas(h), FieldRect, "name field");
        InputField field = box.GameObject.AddComponent<InputField>();
        List<string> ended = new();
        field.EndEdit += ended.Add;
        return (h, field, ended);
    }

    /// <summary>
    /// Queues the characters and then steps once, so the field handles the whole string in a single
    /// frame.
    /// </summary>
    private static void Type(Harness h, string text)
    {
        foreach (char c in text) h.Host.Input.TypeChar(c);
        h.Step();
    }

    private static void PressKey(Harness h, Key key)
    {
        h.Host.Input.SetKey(key, true);
        h.Step();
        h.Host.Input.SetKey(key, false);
        h.Step();
    }

    [Fact]
    public void Typing_goes_to_the_field_pressed_on_and_Enter_ends_the_edit()
    {
        (Harness h, InputField field, List<string> ended) = Setup();
        using (h)
        {
            List<string> changes = new();
            field.ValueChanged += changes.Add;
            // No field has focus yet, so these characters are lost and do not turn up after the
            // tap.
            Type(h, "ignored");
            Assert.Equal("", field.Value);

            h.Tap(OnField);
            Assert.True(field.IsFocused);
            Assert.Same(field, h.Host.Ui.FocusedField);
            Type(h, "Ana\tx");
            PressKey(h, Key.Backspace);
            Type(h, "ya");
            PressKey(h, Key.Enter);

            Assert.Equal("Anaya", field.Value);
            Assert.Equal(["Anaya"], ended);
            Assert.False(field.IsFocused);
            // One change per accepted character or deletion. The tab in the typed text is dropped
            // and causes no change, so Anax follows Ana directly.
            Assert.Equal(["A", "An", "Ana", "Anax", "Ana", "Anay", "Anaya"], changes);
            Type(h, "more");
            Assert.Equal("Anaya", field.Value);
        }
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit()
    {
        (Harness h, InputField field, List<string> ended) = Setup();
        using (h)
        {
            h.Tap(OnField);
            Type(h, "12");

            h.Tap(Elsewhere);

            Assert.Equal(["12"], ended);
            Assert.False(field.IsFocused);
            Assert.Null(h.Host.Ui.FocusedField);
        }
    }

    [Fact]
    public void The_limit_and_the_filter_keep_unwanted_characters_out()
    {
        (Harness h, InputField field, List<string> _) = Setup();
        using (h)
        {
            field.CharacterLimit = 3;
            field.CharacterFilter = char.IsAsciiDigit;
            field.Focus();

            Type(h, "1a2-34");

            // Of 1a2-34 the filter drops a and -, which do not count towards the limit; 1, 2 and 3
            // fill it and 4 is refused.
            Assert.Equal("123", field.Value);
        }
    }

    [Fact]
    public void Failing_text_handlers_are_reported_and_typing_goes_on()
    {
        (Harness h, InputField field, List<string> ended) = Setup();
        using (h)
        {
            field.ValueChanged += static _ => throw new InvalidOperationException("change handler failed");
            // Setup's recorder was subscribed to EndEdit first, so it stores the text before this
            // handler throws.
            field.EndEdit += static _ => throw new InvalidOperationException("end handler failed");
            field.Focus();

            Type(h, "ab");
            PressKey(h, Key.Enter);

            Assert.Equal("ab", field.Value);
            Assert.Equal(["ab"], ended);
            Assert.False(field.IsFocused);
            Assert.Equal(["change handler failed", "change handler failed", "end handler failed"], h.Exceptions.Select(static x => x.Error.Message));
            Assert.All(h.Exceptions, static x => Assert.Contains("'name field'", x.Where));
        }
    }

    [Fact]
    public void Submit_sets_the_text_and_ends_the_edit()
    {
        (Harness h, InputField field, List<string> ended) = Setup();
        using (h)
        {
            // No focus or key press comes first: Submit works on a field that is not being edited.
            field.Submit("Kai");

            Assert.Equal("Kai", field.Value);
            Assert.Equal(["Kai"], ended);
        }
    }
}

public sealed class PauseTests
{
    [Fact]
    public void Losing_focus_pauses_game_time_and_announces_it_regaining_focus_resumes()
    {
        using Harness h = new();
        List<bool> announced = new();
        h.Host.Pause.PauseStateChanged += announced.Add;
        h.Host.Time.TimeScale = 0.5f;
        int steps = 0;
        // Counts game time in waits of 0.02 s. The loop has no end of its own; it runs only as far
        // as the host advances it.
        IEnumerator<object?> Turning()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.02f);
                steps++;
            }
        }
        h.Runner("tower").StartRoutine(Turning());
        h.Step(10);
        int before = steps;

        h.Host.App.SetFocus(false);
        h.Step(30);

        Assert.True(h.Host.Pause.IsPaused);
        Assert.Equal(0f, h.Host.Time.TimeScale);
        Assert.Equal(before, steps);

        h.Host.App.SetFocus(true);
        h.Step(10);

        Assert.False(h.Host.Pause.IsPaused);
        // Resuming brings back the scale from before the pause, 0.5, and not the normal 1.
        Assert.Equal(0.5f, h.Host.Time.TimeScale);
        Assert.True(steps > before);
        Assert.Equal([true, false], announced);
    }

    [Fact]
    public void The_resume_button_restores_time_and_announces_even_when_already_running()
    {
        using Harness h = new();
        List<bool> announced = new();
        h.Host.Pause.PauseStateChanged += announced.Add;

        h.Host.Pause.SetPause(true, announce: false);
        Assert.Equal(0f, h.Host.Time.TimeScale);
        h.Host.Pause.SetPause(false, announce: true);
        Assert.Equal(1f, h.Host.Time.TimeScale);
        h.Host.Pause.SetPause(false, announce: true);

        // The pause was made with announce off and leaves no entry; both resumes announce, the
        // second without any change of state.
        Assert.Equal([false, false], announced);
        Assert.Equal(1f, h.Host.Time.TimeScale);
    }

    [Fact]
    public void Focus_events_repeat_only_on_a_change()
    {
        using Harness h = new();
        List<bool> announced = new();
        h.Host.Pause.PauseStateChanged += announced.Add;

        // The host starts focused, so this changes nothing; the second loss below is likewise no
        // change. Only the real change is announced.
        h.Host.App.SetFocus(true);
        h.Host.App.SetFocus(false);
        h.Host.App.SetFocus(false);

        Assert.Equal([true], announced);
        Assert.False(h.Host.App.IsFocused);
    }
}
