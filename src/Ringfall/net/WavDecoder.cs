/*
 * Turns the bytes of a WAVE file into a mono clip of floats from -1 to 1 at the file's own sample
 * rate. Decode checks the signature, then walks the chunks until it has met both the format and
 * the data, in either order. Only then does it validate the encoding, since the samples can't be
 * interpreted without it. Sample converts one channel's value, and Decode averages the channels of
 * each frame.
 */
using System.Buffers.Binary;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>Reads RIFF WAVE sound: PCM 8, 16, 24 or 32 bits and 32-bit float, any channel count, mixed down to mono.</summary>
public static class WavDecoder
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    /// <summary>
    /// The size field in bytes 4 to 7 is not compared, so a wrong total length does not reject the
    /// sound.
    /// </summary>
    public static bool LooksLikeWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>Decodes the sound; throws <see cref="InvalidDataException"/> for anything it cannot read.</summary>
    public static AudioClip Decode(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ReadOnlySpan<byte> all = bytes;
        if (!LooksLikeWav(all)) throw new InvalidDataException("The body is not a RIFF WAVE sound.");

        int format = 0, channels = 0, sampleRate = 0, bits = 0;
        bool haveFormat = false;
        ReadOnlySpan<byte> samples = default;
        bool haveData = false;
        int pos = 12;
        while (pos + 8 <= all.Length && !(haveFormat && haveData))
        {
            ReadOnlySpan<byte> id = all.Slice(pos, 4);
            uint declared = BinaryPrimitives.ReadUInt32LittleEndian(all.Slice(pos + 4, 4));
            int start = pos + 8;
            // A streamed file may announce more than it holds: take what is there.
            int size = (int)Math.Min(declared, (uint)(all.Length - start));
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException("The sound's format chunk is too short.");
                ReadOnlySpan<byte> f = all.Slice(start, size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The extensible format keeps its real encoding code at the start of the
                // sub-format field, at offset 24, so two more bytes must be present to read it.
                if (format == FormatExtensible && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                samples = all.Slice(start, size);
                haveData = true;
            }
            // Summed as long because a declared size can exceed the int range. A size of 5 moves
            // on by 6 bytes.
            long next = (long)start + declared + (declared & 1); // chunks are padded to even sizes
            // The chunk just read is already recorded, so a cut-off data chunk still plays as far
            // as it goes.
            if (next > all.Length) break;
            pos = (int)next;
        }
        if (!haveFormat) throw new InvalidDataException("The sound has no format chunk.");
        if (!haveData) throw new InvalidDataException("The sound has no data chunk.");
        if (channels <= 0 || sampleRate <= 0) throw new InvalidDataException("The sound names no channels or sample rate.");
        // Together with the channel check above, this keeps frameSize above zero for the division
        // below.
        bool supported = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!supported) throw new InvalidDataException($"The sound's encoding is not supported (format {format}, {bits} bits).");

        int bytesPerSample = bits / 8;
        int frameSize = bytesPerSample * channels;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames, and 2 bytes are ignored.
        int frames = samples.Length / frameSize;
        float[] mono = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            ReadOnlySpan<byte> frame = samples.Slice(i * frameSize, frameSize);
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += Sample(frame.Slice(c * bytesPerSample, bytesPerSample), format, bits);
            // Float input may lie outside the range, so the average is clamped.
            mono[i] = Math.Clamp(sum / channels, -1f, 1f);
        }
        return new AudioClip(name, mono, sampleRate);
    }

    /// <summary>
    /// Integer samples are divided by half their range, so 16-bit -32768 becomes -1. For 24 bits
    /// the sbyte cast on the top byte carries the sign: FF FF FF reads as -1, not 16777215.
    /// </summary>
    private static float Sample(ReadOnlySpan<byte> s, int format, int bits)
    {
        if (format == FormatFloat) return BinaryPrimitives.ReadSingleLittleEndian(s);
        return bits switch
        {
            8 => (s[0] - 128) / 128f, // 8-bit PCM is unsigned
            16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
            24 => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16)) / 8388608f),
            _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
        };
    }
}
