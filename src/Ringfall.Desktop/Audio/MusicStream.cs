/*
 * Keeps one raylib music stream in step with the engine's current clip and encodes that clip as
 * the WAV image raylib reads. MusicStream.Update drives everything once a frame: it drops a stream
 * whose clip changed, loads the new one through Wav.Write, then plays, pauses or feeds it. Samples
 * are converted by AudioPlayer.ToPcm16, so music is clipped exactly as sound effects are. When
 * audio is not ready nothing is ever loaded, which leaves Dispose with nothing to do.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

using Raylib_cs;

using Ringfall.Engine;

namespace Ringfall.Desktop.Audio;

/// <summary>
/// Plays the engine's music clip as a looping raylib music stream. The clip becomes an in-memory WAV file once;
/// raylib streams from that memory, so it stays allocated until the stream is unloaded. A muted music volume
/// pauses the stream, and it resumes where it was.
/// </summary>
internal sealed unsafe class MusicStream : IDisposable
{
    private readonly Log _log;
    private readonly bool _ready;
    private Music _music;
    private byte* _file;
    private int _clipId;
    /// <summary>
    /// Keeps a clip that failed from being encoded again, and warned about again, on every frame;
    /// only the latest failure is remembered.
    /// </summary>
    private int _failedClipId;
    private bool _loaded;
    /// <summary>
    /// Tells a paused stream, which must resume, from a freshly loaded one, which must be played
    /// from the start.
    /// </summary>
    private bool _started;

    public MusicStream(Log log, bool audioReady)
    {
        _log = log;
        _ready = audioReady;
    }

    /// <summary>Follows the engine's music once per frame: which clip, how loud, and feeding the stream.</summary>
    public void Update(AudioSystem audio)
    {
        if (!_ready) return;
        AudioClip? clip = audio.CurrentMusic;
        // Unloading comes first and clears _loaded, so a changed clip is loaded in this same call.
        if (clip is null || (_loaded && clip.Id != _clipId)) Unload();
        if (clip is not null && !_loaded && clip.Id != _failedClipId) Load(clip);
        if (!_loaded) return;

        float volume = audio.MusicOutputVolume;
        bool playing = Raylib.IsMusicStreamPlaying(_music);
        if (volume <= 0)
        {
            if (playing) Raylib.PauseMusicStream(_music);
            return;
        }
        Raylib.SetMusicVolume(_music, volume);
        if (!playing)
        {
            if (_started) Raylib.ResumeMusicStream(_music);
            else Raylib.PlayMusicStream(_music);
            _started = true;
        }
        // Raylib refills the stream's buffers only in this call, so skipping frames while playing
        // makes the music stutter.
        Raylib.UpdateMusicStream(_music);
    }

    private void Load(AudioClip clip)
    {
        int size = Wav.Size(clip.Samples.Length);
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            Fail(clip, "it has no samples");
            return;
        }
        // Native memory has a fixed address the garbage collector never moves, which raylib needs
        // after this method returns.
        byte* file = (byte*)NativeMemory.Alloc((nuint)size);
        Wav.Write(clip.Samples, clip.SampleRate, new Span<byte>(file, size));
        // Raylib picks the decoder by this extension and expects a C string, hence the explicit
        // zero byte.
        fixed (byte* type = ".wav\0"u8)
        {
            _music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, file, size);
        }
        if (!Raylib.IsMusicValid(_music))
        {
            // _file is not set yet, so Unload would not free this block.
            NativeMemory.Free(file);
            Fail(clip, "raylib could not open it");
            return;
        }
        _music.Looping = true;
        _file = file;
        _clipId = clip.Id;
        _loaded = true;
        _started = false;
    }

    private void Fail(AudioClip clip, string why)
    {
        _failedClipId = clip.Id;
        _log.Warn($"Music '{clip.Name}' is not played: {why}.");
    }

    private void Unload()
    {
        if (!_loaded) return;
        Raylib.StopMusicStream(_music);
        Raylib.UnloadMusicStream(_music);
        // Only after the stream is unloaded, since raylib may read this memory until then.
        NativeMemory.Free(_file);
        _file = null;
        _loaded = false;
        _clipId = 0;
    }

    public void Dispose() => Unload();
}

/// <summary>A mono 16-bit PCM WAV file, written into memory.</summary>
internal static class Wav
{
    private const int HeaderBytes = 44;

    public static int Size(int samples) => HeaderBytes + (samples * 2);

    public static void Write(ReadOnlySpan<float> samples, int sampleRate, Span<byte> into)
    {
        int data = samples.Length * 2;
        "RIFF"u8.CopyTo(into);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, so 1000 samples give 2036
        // in a file of 2044.
        BinaryPrimitives.WriteInt32LittleEndian(into[4..], 36 + data);
        "WAVE"u8.CopyTo(into[8..]);
        "fmt "u8.CopyTo(into[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(into[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(into[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(into[24..], sampleRate);
        // Bytes per second: one channel of 2-byte samples, so a rate of 44100 gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(into[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(into[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(into[34..], 16);
        "data"u8.CopyTo(into[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[40..], data);
        Span<short> pcm = MemoryMarshal.Cast<byte, short>(into.Slice(HeaderBytes, data));
        AudioPlayer.ToPcm16(samples, pcm);
        // ToPcm16 writes in the machine's byte order, while WAV data is little-endian.
        if (!BitConverter.IsLittleEndian)
        {
            for (int i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReverseEndianness(pcm[i]);
        }
    }
}
