/*
 * Tests the desktop input path: mouse button and gamepad state on their way into the engine, and
 * the native symbol and address lookups that the click hook relies on. The mouse tests feed the
 * bridge, step a host and read the resulting edges, while the gamepad tests fill a key array
 * directly. A WAV round trip from the desktop writer to the game's decoder is checked here too.
 */
using System.Numerics;

using Ringfall.Desktop.Platform;
using Ringfall.Engine;

namespace Ringfall.Desktop.Tests;

public class InputBridgeTests
{
    private static readonly Vector2 At = new(100, 200);

    /// <summary>
    /// Turns the three pointer flags into one text, so a failed comparison shows the whole state;
    /// Trim removes the space left when "up" is absent.
    /// </summary>
    private static string Edges(InputState i) => $"{(i.PointerDown ? "down " : "")}{(i.Pointer ? "held " : "")}{(i.PointerUp ? "up" : "")}".Trim();

    [Theory]
    // A whole click inside one poll: down this frame, up the next.
    [InlineData(false, true, "down held", "up")]
    // A press still held: down, and held on.
    [InlineData(true, true, "down held", "held")]
    // Nothing pressed: nothing.
    [InlineData(false, false, "", "")]
    public void The_button_reaches_the_engine_with_both_edges_of_a_quick_click(bool down, bool pressed, string first, string second)
    {
        using HostFixture fixture = new();
        Host host = fixture.Host;
        // Feeding comes before Step, because the step turns what was fed into this frame's edges.
        InputBridge.FeedButton(host.Input, down, pressed, At);
        host.Step(1f / 60f);
        // Taken as text now, since the next step changes the same input state.
        string a = Edges(host.Input);
        // The press was already reported by the first poll, so the second passes false and only
        // the held state carries on.
        InputBridge.FeedButton(host.Input, down, false, At);
        host.Step(1f / 60f);
        Assert.Equal((first, second), (a, Edges(host.Input)));
    }

    [Fact]
    public void The_shipped_raylib_names_the_glfw_functions_the_click_hook_needs()
    {
        // On another system, or where the library was not copied beside the tests, the test ends
        // here without checking anything.
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        if (!OperatingSystem.IsLinux() || !File.Exists(lib)) return;
        Dictionary<string, ulong> found = ElfSymbols.Read(lib, ["glfwSetMouseButtonCallback", "glfwGetCurrentContext", "InitWindow", "no_such_symbol"]);
        // A name the library lacks is left out of the result rather than causing an error. Ordinal
        // order puts the capital "I" before "g".
        Assert.Equal(["InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
    }

    [Fact]
    public void A_file_that_is_not_a_64_bit_elf_library_names_nothing()
    {
        byte[] junk = new byte[256];
        // A valid start for a 64-bit little-endian ELF file, so the reader cannot reject it by its
        // first bytes and has to check the section table's position.
        junk[0] = 0x7F; junk[1] = (byte)'E'; junk[2] = (byte)'L'; junk[3] = (byte)'F'; junk[4] = 2; junk[5] = 1;
        // Section headers said to lie far beyond the end of the file.
        BitConverter.GetBytes(1UL << 40).CopyTo(junk, 0x28);
        // Entry size 64 and a count of 30 are plausible, which leaves the offset of 2^40 in a
        // 256-byte file as the reason to give up.
        BitConverter.GetBytes((ushort)64).CopyTo(junk, 0x3A);
        BitConverter.GetBytes((ushort)30).CopyTo(junk, 0x3C);
        Assert.Empty(ElfSymbols.Read(junk, ["InitWindow"]));
        Assert.Empty(ElfSymbols.Read(new byte[10], ["InitWindow"]));
        // The path form must also answer with an empty result when the file does not exist; the
        // GUID keeps the name unused.
        Assert.Empty(ElfSymbols.Read(Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N")), ["InitWindow"]));
    }

    [Fact]
    public void The_file_behind_an_address_of_this_process_is_found()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A libc function gives an address known to lie inside a mapped library file; address 1,
        // used below, belongs to no mapping.
        nint libc = System.Runtime.InteropServices.NativeLibrary.Load("libc.so.6");
        nint getpid = System.Runtime.InteropServices.NativeLibrary.GetExport(libc, "getpid");
        string? path = ButtonPressHook.MappedFile(getpid);
        Assert.NotNull(path);
        Assert.Contains("libc", Path.GetFileName(path), StringComparison.Ordinal);
        Assert.Null(ButtonPressHook.MappedFile(1));
    }
}

public class MusicFileTests
{
    [Fact]
    public void The_music_becomes_a_wav_file_the_game_can_read_back()
    {
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 0.25f];
        // The caller allocates the buffer, and Size tells how many bytes that number of samples
        // needs.
        byte[] file = new byte[Ringfall.Desktop.Audio.Wav.Size(samples.Length)];
        Ringfall.Desktop.Audio.Wav.Write(samples, 32000, file);

        Assert.True(Ringfall.WavDecoder.LooksLikeWav(file));
        Ringfall.Engine.AudioClip back = Ringfall.WavDecoder.Decode(file, "back");
        Assert.Equal(32000, back.SampleRate);
        Assert.Equal(samples.Length, back.Samples.Length);
        // Compared to three decimals, which leaves room for rounding in the stored samples; both
        // extremes, 1 and -1, must survive too.
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], back.Samples[i], 3);
    }
}

public class GamepadTests
{
    /// <summary>
    /// Applies a pad state to a fresh key array and lists the keys set. The array is indexed by the
    /// numeric value of Key, so those values must stay below the number of members. Keys come back
    /// in enum order, not in the order the pad fields were set.
    /// </summary>
    private static Key[] Held(PadState p)
    {
        bool[] down = new bool[Enum.GetValues<Key>().Length];
        GamepadBridge.Apply(p, down);
        return Enum.GetValues<Key>().Where(k => down[(int)k]).ToArray();
    }

    [Fact]
    public void The_pad_buttons_become_the_keys_the_game_reads()
    {
        PadState idle = PadState.Idle;
        Assert.Empty(Held(idle));
        Assert.Equal([Key.Space], Held(idle with { A = true }));
        // The trigger acts as a button past a threshold somewhere between 0.2 and 0.9.
        Assert.Equal([Key.Space], Held(idle with { RightTrigger = 0.9f }));
        Assert.Empty(Held(idle with { RightTrigger = 0.2f }));
        Assert.Equal([Key.Escape], Held(idle with { B = true }));
        Assert.Equal([Key.P], Held(idle with { Start = true }));
        // Buttons and stick combine in one state: the D-pad gives Up while the stick gives Left.
        Assert.Equal([Key.Left, Key.Up], Held(idle with { Up = true, StickX = -0.8f }));
        // Positive StickY means down; the deflections of 0.3 on the next line are too small to
        // count.
        Assert.Equal([Key.Down], Held(idle with { StickY = 0.7f }));
        Assert.Empty(Held(idle with { StickX = 0.3f, StickY = -0.3f }));
    }

    [Fact]
    public void A_pad_in_use_is_reported_and_an_idle_one_is_not()
    {
        bool[] down = new bool[Enum.GetValues<Key>().Length];
        Assert.False(GamepadBridge.Apply(PadState.Idle, down));
        Assert.True(GamepadBridge.Apply(PadState.Idle with { Right = true }, down));
    }
}
