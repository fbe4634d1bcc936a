/*
 * Checks how RIFF WAVE bytes become mono float samples, first by calling WavDecoder directly and
 * then through C_WebRequest.GetAudioClip against the test server. Wav builds the input in memory
 * and Int16 packs its samples, so the expected floats can be worked out by hand. The direct tests
 * compare rate, samples and refusals; the download tests look at the callback, its thread and the
 * number of logged errors.
 */
using System.Buffers.Binary;

using Ringfall.Engine;

using Velmora.Net;

namespace Ringfall.Tests.Net;

public sealed class WavDecoderTests : NetTestBase
{
    /// <summary>A RIFF WAVE file with an extra chunk before the data, as many tools write.</summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data)
    {
        using MemoryStream ms = new();
        using BinaryWriter w = new(ms);
        w.Write("RIFF"u8);
        // The RIFF size counts what follows it: 4 bytes of "WAVE" plus each chunk with its 8-byte
        // header. Four data bytes give 4 + 24 + 12 + 12 = 52, in a file of 60 bytes.
        w.Write(4 + (8 + 16) + (8 + 4) + (8 + data.Length));
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("LIST"u8);
        w.Write(4);
        w.Write("INFO"u8);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        return ms.ToArray();
    }

    private static byte[] Int16(params short[] v)
    {
        byte[] b = new byte[v.Length * 2];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), v[i]);
        return b;
    }

    /// <summary>
    /// Eight-bit samples are unsigned around 128, so 192 gives (192 - 128) / 128 = 0.5; 16-bit ones
    /// are signed and divided by 32768. Stereo pairs are averaged: 16384 and -16384 cancel to 0.
    /// </summary>
    public static TheoryData<byte[], int, float[]> Sounds => new()
    {
        { Wav(1, 1, 8000, 8, [128, 255, 0, 192]), 8000, [0f, 127 / 128f, -1f, 0.5f] },
        { Wav(1, 1, 22050, 16, Int16(0, 16384, -32768)), 22050, [0f, 0.5f, -1f] },
        { Wav(1, 2, 44100, 16, Int16(16384, -16384, 16384, 16384)), 44100, [0f, 0.5f] },
        { Wav(1, 2, 11025, 8, [255, 1, 128, 128]), 11025, [0f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Pcm_is_mixed_down_to_mono_floats(byte[] wav, int rate, float[] expected)
    {
        AudioClip clip = WavDecoder.Decode(wav, "s");
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(expected.Length, clip.Samples.Length);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], clip.Samples[i], 4);
    }

    /// <summary>
    /// The second case is a bare 12-byte RIFF/WAVE header with no chunk after it, so a correct
    /// signature alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void Not_a_sound_is_refused(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(bytes));
    }

    [Fact]
    public void Compressed_wav_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(Wav(2, 1, 8000, 4, [1, 2, 3, 4])));
    }

    [Theory]
    [InlineData(AudioType.Wav)]
    [InlineData(AudioType.Unknown)]
    public void GetAudioClip_hands_over_the_decoded_clip(AudioType type)
    {
        Server.MapStatus("/sfx/hit.wav", 200, Wav(1, 1, 8000, 16, Int16(0, 16384)), "audio/wav");
        List<AudioClip> got = new();
        bool onMain = false;
        C_WebRequest.Instance.GetAudioClip(Server.Url("/sfx/hit.wav"), c =>
        {
            got.Add(c);
            onMain = OnMainThread;
        }, type);
        Assert.True(WaitUntil(() => got.Count > 0));
        // Extra frames give a second callback time to show up, which Assert.Single would then
        // catch.
        StepFrames(10);

        AudioClip clip = Assert.Single(got);
        Assert.True(onMain);
        Assert.Equal("hit.wav", clip.Name);
        Assert.Equal([0f, 0.5f], clip.Samples);
    }

    /// <summary>
    /// The last number is how many errors may be logged: none for the unmapped path, one for an
    /// unsupported type or undecodable bytes.
    /// </summary>
    [Theory]
    [InlineData("/sfx/missing.wav", AudioType.Wav, 0)]
    [InlineData("/sfx/song.mp3", AudioType.Mpeg, 1)]
    [InlineData("/sfx/junk.wav", AudioType.Wav, 1)]
    public void GetAudioClip_stays_silent_on_failure(string path, AudioType type, int errors)
    {
        Server.MapStatus("/sfx/song.mp3", 200, [0xFF, 0xFB, 0x90, 0x00], "audio/mpeg");
        Server.MapStatus("/sfx/junk.wav", 200, "not a sound");
        int calls = 0;
        C_WebRequest.Instance.GetAudioClip(Server.Url(path), _ => calls++, type);
        // No callback comes on failure, so the end is read from the server having seen the request
        // and no routine still running.
        Assert.True(WaitUntil(() => Server.Requests.Length == 1 && Host.Routines.ActiveCount == 0));
        StepFrames(10);
        Assert.Equal(0, calls);
        Assert.Equal(errors, Errors.Count);
    }
}
