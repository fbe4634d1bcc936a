/*
 * Steps a host with made-up key and pointer input, then checks which button holds the key focus
 * and which buttons were clicked. Build makes a window with a backdrop, a card and four named
 * buttons; Tap presses and releases a key over two frames; Focused gives the name of the button in
 * focus. Input and focus live in the host, so each step of a test starts from the state the steps
 * before it left.
 */
using System.Numerics;

namespace Ringfall.Engine.Tests;

/// <summary>Keyboard and gamepad focus over the buttons of the top window.</summary>
public class FocusTests
{
    private sealed class Window : Behaviour, IUiWindow
    {
        public void OnBack() => GameObject.SetActive(false);
    }

    private sealed class Built
    {
        public required Window Window { get; init; }
        public required Dictionary<string, Button> Buttons { get; init; }
        /// <summary>
        /// Only the four buttons on the card add to this list; the backdrop and the card have no
        /// listener.
        /// </summary>
        public List<string> Clicks { get; } = new();
    }

    private static GameObject Node(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color color)
    {
        GameObject go = new(name, parent.Host);
        go.Transform.SetParent(parent.Transform);
        go.AddComponent<RectTransform>().Place(anchor, size, offset);
        go.AddComponent<Image>().Color = color;
        return go;
    }

    /// <summary>A window with a full backdrop that closes it, a card that takes taps, and three buttons in a row over a fourth.</summary>
    private static Built Build(Harness h, string name = "Window")
    {
        GameObject canvas = h.Object(name);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        Window window = canvas.AddComponent<Window>();
        Dictionary<string, Button> buttons = new();
        Built built = new() { Window = window, Buttons = buttons };
        GameObject backdrop = Node(canvas, "Backdrop", new Vector2(0.5f, 0.5f), new Vector2(540, 960), Vector2.Zero, new Color(0, 0, 0, 0.6f));
        // Backdrop and card are real Buttons as well, so a focus that simply took every Button
        // would be caught.
        buttons["Backdrop"] = backdrop.AddComponent<Button>();
        GameObject card = Node(canvas, "Card", new Vector2(0.5f, 0.5f), new Vector2(460, 400), Vector2.Zero, Color.Gray);
        buttons["Card"] = card.AddComponent<Button>();
        // Centres 140 apart and a width of 120 leave gaps of 20 in the row. Below sits 120 under
        // Middle, as positive y points down. The order here is also the order Tab follows.
        foreach ((string n, Vector2 at) in new[] { ("Left", new Vector2(-140, 0)), ("Middle", new Vector2(0, 0)), ("Right", new Vector2(140, 0)), ("Below", new Vector2(0, 120)) })
        {
            Button b = Node(card, n, new Vector2(0.5f, 0.5f), new Vector2(120, 60), at, Color.White).AddComponent<Button>();
            // Each turn of the loop has its own n, so every listener records its own button's
            // name.
            b.AddListener(() => built.Clicks.Add(n));
            buttons[n] = b;
        }
        return built;
    }

    /// <summary>
    /// Gives the press and the release a frame each, so the same key can be tapped again right
    /// after.
    /// </summary>
    private static void Tap(Harness h, Key key)
    {
        h.Host.Input.SetKey(key, true);
        h.Step();
        h.Host.Input.SetKey(key, false);
        h.Step();
    }

    /// <summary>
    /// Gives null when nothing has the focus. Two windows from Build hold buttons of equal names,
    /// so the test with two windows compares the Button objects instead.
    /// </summary>
    private static string? Focused(Harness h) => h.Host.Ui.KeyFocus.Focused?.GameObject.Name;

    [Fact]
    public void The_focus_goes_over_the_windows_own_buttons_not_its_backdrop_or_card()
    {
        using Harness h = new();
        Build(h);
        h.Step();
        Assert.Equal(["Left", "Middle", "Right", "Below"], h.Host.Ui.KeyFocus.Candidates.Select(static b => b.GameObject.Name));
        // Having candidates is not enough: nothing is focused until a key asks for it.
        Assert.Null(Focused(h));
    }

    [Fact]
    public void Tab_and_the_arrows_move_the_focus_and_Enter_or_Space_press_it()
    {
        using Harness h = new();
        Built w = Build(h);
        h.Step();

        // The first Tab only puts the focus on the first candidate and presses nothing.
        Tap(h, Key.Tab);
        Assert.Equal("Left", Focused(h));
        Assert.Empty(w.Clicks);
        Tap(h, Key.Right);
        Assert.Equal("Middle", Focused(h));
        Tap(h, Key.Down);
        Assert.Equal("Below", Focused(h));
        Tap(h, Key.Up);
        Assert.Equal("Middle", Focused(h));
        Tap(h, Key.Tab);
        Assert.Equal("Right", Focused(h));
        // From Right the first Tab goes to Below and the second wraps round to Left.
        Tap(h, Key.Tab);
        Tap(h, Key.Tab);
        Assert.Equal("Left", Focused(h));

        // Shift stays down during the whole tap, so Tab goes backwards and wraps from Left to
        // Below.
        h.Host.Input.SetKey(Key.Shift, true);
        Tap(h, Key.Tab);
        h.Host.Input.SetKey(Key.Shift, false);
        Assert.Equal("Below", Focused(h));

        Tap(h, Key.Enter);
        Tap(h, Key.Up);
        Tap(h, Key.Space);
        Assert.Equal(["Below", "Middle"], w.Clicks);
    }

    [Fact]
    public void The_focus_belongs_to_the_top_window_and_leaves_with_it()
    {
        using Harness h = new();
        Built under = Build(h, "Under");
        h.Step();
        Tap(h, Key.Tab);
        Assert.Same(under.Buttons["Left"], h.Host.Ui.KeyFocus.Focused);

        Built over = Build(h, "Over");
        h.Step();
        // A new top window takes the focus away from the one under it but gets none itself until a
        // key is pressed.
        Assert.Null(Focused(h));
        Tap(h, Key.Tab);
        Assert.Same(over.Buttons["Left"], h.Host.Ui.KeyFocus.Focused);

        over.Window.GameObject.SetActive(false);
        h.Step();
        // Closing the top window does not give the focus back to Left in the window below.
        Assert.Null(h.Host.Ui.KeyFocus.Focused);
        under.Window.GameObject.SetActive(false);
        h.Step();
        Tap(h, Key.Tab);
        // With both windows hidden, Tab has nothing to land on.
        Assert.Null(h.Host.Ui.KeyFocus.Focused);
        Assert.Empty(under.Clicks.Concat(over.Clicks));
    }

    [Fact]
    public void A_mouse_press_hides_the_focus_and_an_unusable_button_is_skipped()
    {
        using Harness h = new();
        Built w = Build(h);
        // With Middle unusable, the right arrow passes over it and goes from Left straight to
        // Right.
        w.Buttons["Middle"].Interactable = false;
        h.Step();
        Tap(h, Key.Tab);
        Tap(h, Key.Right);
        Assert.Equal("Right", Focused(h));

        h.Host.Input.SetPointer(true, new Vector2(5, 5));
        h.Step();
        h.Host.Input.SetPointer(false, new Vector2(5, 5));
        h.Step();
        Assert.Null(Focused(h));
    }
}
