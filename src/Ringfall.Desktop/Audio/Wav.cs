/*
 * Builds the file in a buffer the caller provides: Size tells how many bytes that takes, and Write
 * fills in the header and then the converted samples.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Ringfall.Desktop.Audio;

/// <summary>A mono 16-bit PCM WAV file, written into memory.</summary>
internal static class Wav
{
    private const int HeaderBytes = 44;

    public static int Size(int samples) => HeaderBytes + (samples * 2);

    public static void Write(ReadOnlySpan<float> samples, int sampleRate, Span<byte> into)
    {
        int data = samples.Length * 2;
        "RIFF"u8.CopyTo(into);
        // Counts the bytes after this field, so the header's first 8 are left out: 100 samples
        // give 236 in a 244-byte file.
        BinaryPrimitives.WriteInt32LittleEndian(into[4..], 36 + data);
        "WAVE"u8.CopyTo(into[8..]);
        "fmt "u8.CopyTo(into[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(into[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(into[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(into[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(into[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(into[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(into[34..], 16);
        "data"u8.CopyTo(into[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[40..], data);
        // A view over the buffer, not a copy, so the conversion writes straight into it.
        Span<short> pcm = MemoryMarshal.Cast<byte, short>(into.Slice(HeaderBytes, data));
        AudioPlayer.ToPcm16(samples, pcm);
        // The conversion stores shorts in the machine's byte order, while WAV needs little-endian.
        if (!BitConverter.IsLittleEndian)
        {
            for (int i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReverseEndianness(pcm[i]);
        }
    }
}
