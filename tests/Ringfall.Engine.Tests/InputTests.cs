/*
 * Checks how raw pointer, key, character and wheel input turns into per-frame state. Tests feed
 * changes through Harness.Press, Harness.Release or InputState itself, then call Step, and only
 * then read the edges, because a change shows up in a stepped frame. Down and up edges last one
 * frame, and a press and release given before the same step are spread over two frames so that
 * neither is lost.
 */
using System.Numerics;

namespace Ringfall.Engine.Tests;

public sealed class InputTests
{
    private static readonly Vector2 Field = new(270, 200);

    /// <summary>
    /// Flattens six flags into one string, the pointer part before the bar and the primary part
    /// after it. Pointer words end with a space and primary words start with one, so a tap's first
    /// frame reads "down held | pdown pheld" and an idle frame is a bare "|".
    /// </summary>
    private static string Edges(InputState i) =>
        $"{(i.PointerDown ? "down " : "")}{(i.Pointer ? "held " : "")}{(i.PointerUp ? "up " : "")}|{(i.PrimaryDown ? " pdown" : "")}{(i.Primary ? " pheld" : "")}{(i.PrimaryUp ? " pup" : "")}";

    // Each case is a script of raw input changes and frames ("|" steps one frame and records its edges).
    [Theory]
    [InlineData("a press held and released shows one down and one up edge",
        "press | | release | |", new[] { "down held | pdown pheld", "held | pheld", "up | pup", "|" })]
    [InlineData("a tap between two frames shows as down then up",
        "press release | | |", new[] { "down held | pdown pheld", "up | pup", "|" })]
    [InlineData("a new press right after a tap is not lost",
        "press release | press | |", new[] { "down held | pdown pheld", "up | pup", "down held | pdown pheld" })]
    // Space and the button together are one primary press: one down, one up.
    [InlineData("space counts as the gameplay pointer",
        "space | press | unspace | release |", new[] { "| pdown pheld", "down held | pheld", "held | pheld", "up | pup" })]
    public void Pointer_and_primary_edges_follow_the_raw_input(string what, string script, string[] expected)
    {
        using Harness h = new();
        InputState input = h.Host.Input;
        List<string> frames = new();
        // In "press release | press | |" the first step shows the press, the second the delayed
        // release and the third the new press, which had to wait behind that release.
        foreach (string token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (token)
            {
                case "press": h.Press(Field); break;
                case "release": h.Release(Field); break;
                case "space": input.SetKey(Key.Space, true); break;
                case "unspace": input.SetKey(Key.Space, false); break;
                case "|": h.Step(); frames.Add(Edges(input)); break;
                default: throw new ArgumentException($"unknown step '{token}' in {what}");
            }
        }

        Assert.Equal(expected, frames);
    }

    [Fact]
    public void A_component_sees_the_edges_through_its_host_in_Update()
    {
        using Harness h = new();
        List<string> seen = new();
        // Quiet drops the update records and the throwaway list takes the other callbacks, so seen
        // holds just one line per frame.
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
        // Both changes arrive before one step: the next frame reports down and held, and the up
        // edge follows a frame later.
        input.SetKey(key, true);
        input.SetKey(key, false);
        h.Step(); frames.Add(State());
        h.Step(); frames.Add(State());

        Assert.Equal(["True True False", "False True False", "False False True", "True True False", "False False True"], frames);
        Assert.False(input.GetKey(Key.Tab));
    }

    [Fact]
    public void The_primary_key_can_be_changed()
    {
        using Harness h = new();
        h.Host.Input.PrimaryAlias = Key.Enter;

        h.Host.Input.SetKey(Key.Space, true);
        h.Step();
        Assert.False(h.Host.Input.PrimaryDown);
        // Space is still held here, so the down edge can come only from Enter.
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
        // Wheel amounts given before a step add up, here 1 + 0.5 = 1.5, and the following step
        // clears them.
        input.SetScroll(1);
        input.SetScroll(0.5f);

        h.Step();
        Assert.Equal(['a', 'b'], input.TypedChars);
        Assert.Equal(1.5f, input.Scroll);

        h.Step();
        Assert.Empty(input.TypedChars);
        Assert.Equal(0f, input.Scroll);
    }
}
