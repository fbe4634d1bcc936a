/*
 * Checks how InputState turns raw presses, keys, typed text and scroll into per-frame state. Each
 * test feeds input between frames, calls Step, and looks at what the frame shows; comparing the
 * recorded frames in order catches a lost, doubled or late edge. The input object is fetched once
 * and read again after each Step, so a test sees the latest frame through the same reference.
 */
using System.Numerics;

namespace Ringfall.Engine.Tests;

public sealed class InputTests
{
    private static readonly Vector2 Field = new(270, 200);

    /// <summary>
    /// Writes the pointer flags left of the bar and the primary flags right of it. A frame with
    /// PointerDown, Pointer, PrimaryDown and Primary set gives "down held | pdown pheld"; an idle
    /// frame gives just "|".
    /// </summary>
    private static string Edges(InputState i) =>
        $"{(i.PointerDown ? "down " : "")}{(i.Pointer ? "held " : "")}{(i.PointerUp ? "up " : "")}|{(i.PrimaryDown ? " pdown" : "")}{(i.Primary ? " pheld" : "")}{(i.PrimaryUp ? " pup" : "")}";

    [Fact]
    public void A_press_held_and_released_shows_one_down_and_one_up_edge()
    {
        using Harness h = new();
        InputState input = h.Host.Input;
        List<string> frames = new();

        h.Press(Field);
        h.Step(); frames.Add(Edges(input));
        h.Step(); frames.Add(Edges(input));
        h.Release(Field);
        h.Step(); frames.Add(Edges(input));
        h.Step(); frames.Add(Edges(input));

        Assert.Equal(["down held | pdown pheld", "held | pheld", "up | pup", "|"], frames);
    }

    [Fact]
    public void A_tap_between_two_frames_shows_as_down_then_up()
    {
        using Harness h = new();
        InputState input = h.Host.Input;
        List<string> frames = new();

        h.Press(Field);
        // Both events arrive before one Step, so the release has to wait for the second frame;
        // applied at once, it would hide the tap.
        h.Release(Field);
        h.Step(); frames.Add(Edges(input));
        h.Step(); frames.Add(Edges(input));
        h.Step(); frames.Add(Edges(input));

        Assert.Equal(["down held | pdown pheld", "up | pup", "|"], frames);
    }

    [Fact]
    public void A_new_press_right_after_a_tap_is_not_lost()
    {
        using Harness h = new();
        InputState input = h.Host.Input;
        List<string> frames = new();

        h.Press(Field);
        h.Release(Field);
        h.Step(); frames.Add(Edges(input));
        // Comes while the first tap's release is still waiting, so the up edge takes the second
        // frame and this press moves to the third.
        h.Press(Field);
        h.Step(); frames.Add(Edges(input));
        h.Step(); frames.Add(Edges(input));

        Assert.Equal(["down held | pdown pheld", "up | pup", "down held | pdown pheld"], frames);
    }

    [Fact]
    public void A_component_sees_the_edges_through_its_host_in_Update()
    {
        using Harness h = new();
        List<string> seen = new();
        // The Probe gets a throwaway event list, because only the strings built in OnUpdate matter
        // here.
        h.Object().AddComponent(new Probe(new List<string>())
        {
            Quiet = true,
            OnUpdate = p => seen.Add($"{p.Host.Input.PrimaryDown} {p.Host.Input.Primary} {p.Host.Input.PrimaryUp} {p.Host.Input.PointerPosition}"),
        });

        h.Press(new Vector2(3, 4));
        h.Step();
        h.Release(new Vector2(5, 6));
        h.Step();

        Assert.Equal(["True True False <3, 4>", "False False True <5, 6>"], seen);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void Keys_show_down_and_up_edges_even_for_a_tap_between_frames(Key key)
    {
        using Harness h = new();
        InputState input = h.Host.Input;
        string State() => $"{input.GetKeyDown(key)} {input.GetKey(key)} {input.GetKeyUp(key)}";
        List<string> frames = new();

        input.SetKey(key, true);
        h.Step(); frames.Add(State());
        h.Step(); frames.Add(State());
        input.SetKey(key, false);
        h.Step(); frames.Add(State());
        // The key is up again before the Step, yet the tap still fills two frames: down and held,
        // then up.
        input.SetKey(key, true);
        input.SetKey(key, false);
        h.Step(); frames.Add(State());
        h.Step(); frames.Add(State());

        Assert.Equal(["True True False", "False True False", "False False True", "True True False", "False False True"], frames);
        Assert.False(input.GetKey(Key.Tab));
    }

    [Fact]
    public void Space_counts_as_the_gameplay_pointer()
    {
        using Harness h = new();
        InputState input = h.Host.Input;
        List<string> frames = new();

        // Space alone raises only the primary flags, so the part left of the bar stays empty.
        input.SetKey(Key.Space, true);
        h.Step(); frames.Add(Edges(input));
        h.Press(Field);
        h.Step(); frames.Add(Edges(input));
        // The button still holds primary, so letting Space go gives no pup; that waits until the
        // button is released too.
        input.SetKey(Key.Space, false);
        h.Step(); frames.Add(Edges(input));
        h.Release(Field);
        h.Step(); frames.Add(Edges(input));

        // Space and the button together are one primary press: one down, one up.
        Assert.Equal(["| pdown pheld", "down held | pheld", "held | pheld", "up | pup"], frames);
    }

    [Fact]
    public void The_primary_key_can_be_changed()
    {
        using Harness h = new();
        h.Host.Input.PrimaryAlias = Key.Enter;

        // With Enter as the alias, Space no longer raises primary.
        h.Host.Input.SetKey(Key.Space, true);
        h.Step();
        Assert.False(h.Host.Input.PrimaryDown);
        h.Host.Input.SetKey(Key.Enter, true);
        h.Step();
        Assert.True(h.Host.Input.PrimaryDown);
    }

    [Fact]
    public void Typed_characters_and_the_wheel_last_one_frame()
    {
        using Harness h = new();
        InputState input = h.Host.Input;
        input.TypeChar('a');
        input.TypeChar('b');
        input.SetScroll(1);
        // Scroll adds up within a frame: 1 + 0.5 = 1.5.
        input.SetScroll(0.5f);

        h.Step();
        Assert.Equal(['a', 'b'], input.TypedChars);
        Assert.Equal(1.5f, input.Scroll);

        h.Step();
        Assert.Empty(input.TypedChars);
        Assert.Equal(0f, input.Scroll);
    }
}
