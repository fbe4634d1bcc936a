using Raylib_cs;

using Ringfall.Engine;

namespace Ringfall.Desktop.Audio;

/// <summary>
/// Plays the engine's music through a raylib audio stream that the game fills itself, a buffer at a time, from
/// <see cref="MusicFeed"/>: so every change of level (the music switch, pause, focus, an alert) fades instead of
/// stepping, and the loop stands still while silent. The stream keeps running on silence; filling happens on
/// the main thread once a frame, like raylib's own music streaming.
/// </summary>
internal sealed unsafe class MusicStream : IDisposable
{
    /// <summary>
    /// Frames of one of the stream's two buffers: 64 ms at 32 kHz, longer than a frame and than the device's
    /// period, and short enough that a pause is heard at once.
    /// </summary>
    public const int BufferFrames = 2048;

    private readonly Log _log;
    private readonly bool _ready;
    private readonly MusicFeed _feed = new();
    private readonly float[] _buffer = new float[BufferFrames];
    private readonly HashSet<int> _refused = new();
    private AudioStream _stream;
    private int _streamRate;
    private bool _open;

    public MusicStream(Log log, bool audioReady)
    {
        _log = log;
        _ready = audioReady;
    }

    /// <summary>The samples behind the stream (for tests and diagnostics).</summary>
    internal MusicFeed Feed => _feed;

    /// <summary>Follows the engine's music once per frame: which clip, how loud, and filling the stream.</summary>
    public void Update(AudioSystem audio)
    {
        if (!_ready) return;
        _feed.Follow(Playable(audio.CurrentMusic), audio.MusicOutputVolume);
        // Two buffers at most are free; a guard keeps a confused stream from holding the frame.
        for (int n = 0; n < 2; n++)
        {
            AudioClip? clip = _feed.NextClip();
            // A rate that failed to open is not tried again every frame.
            if (clip is not null && clip.SampleRate != _streamRate) Open(clip.SampleRate);
            if (!_open || !Raylib.IsAudioStreamProcessed(_stream)) return;
            _feed.Fill(_buffer);
            fixed (float* data = _buffer) Raylib.UpdateAudioStream(_stream, data, BufferFrames);
        }
    }

    private AudioClip? Playable(AudioClip? clip)
    {
        if (clip is null || (clip.Samples.Length > 0 && clip.SampleRate > 0)) return clip;
        if (_refused.Add(clip.Id)) _log.Warn($"Music '{clip.Name}' is not played: it has no samples or no sample rate.");
        return null;
    }

    private void Open(int sampleRate)
    {
        Close();
        // The default buffer size is per stream and kept only for this one; later streams take raylib's own.
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            _log.Warn($"The music stream at {sampleRate} Hz could not be opened; the game plays on without music.");
            _streamRate = sampleRate;
            return;
        }
        _open = true;
        _streamRate = sampleRate;
        // Both buffers start out free: until they are filled below, the stream plays silence.
        Raylib.PlayAudioStream(_stream);
    }

    private void Close()
    {
        if (!_open) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _open = false;
    }

    public void Dispose() => Close();
}
