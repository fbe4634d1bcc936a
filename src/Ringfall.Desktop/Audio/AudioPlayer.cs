using Raylib_cs;

using Ringfall.Engine;

using Sound = Raylib_cs.Sound;

namespace Ringfall.Desktop.Audio;

/// <summary>
/// Plays the engine's sound requests. Each clip becomes a 16-bit sound once (cached by clip id) with a few
/// aliases, so the same sound can overlap itself. Without an audio device everything is silently skipped.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    /// <summary>Copies of one clip that may sound at the same time.</summary>
    public const int VoicesPerClip = 4;

    /// <summary>Beyond this many cached clips the least recently played ones are released.</summary>
    public const int MaxClips = 96;

    private sealed class Voices
    {
        public readonly Sound[] Sounds = new Sound[VoicesPerClip];
        public int Count;
        public int Next;
        public long LastUsed;
    }

    private readonly Log _log;
    private readonly Dictionary<int, Voices?> _clips = new();
    private readonly bool _ready;
    private long _plays;

    public AudioPlayer(Log log)
    {
        _log = log;
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready) log.Warn("No audio device could be opened; the game runs without sound.");
        _music = new MusicStream(log, _ready);
    }

    private readonly MusicStream _music;

    /// <summary>Follows the engine's music: call once a frame.</summary>
    public void UpdateMusic(AudioSystem audio) => _music.Update(audio);

    public bool IsReady => _ready;

    public void Play(SoundRequest request)
    {
        if (!_ready) return;
        AudioClip clip = request.Clip;
        if (!_clips.TryGetValue(clip.Id, out Voices? v))
        {
            if (_clips.Count >= MaxClips) EvictOldest();
            v = Build(clip);
            _clips[clip.Id] = v;
        }
        if (v is null || v.Count == 0) return;
        v.LastUsed = ++_plays;

        // A free voice if there is one, else the one that started longest ago.
        int pick = -1;
        for (int k = 0; k < v.Count; k++)
        {
            int i = (v.Next + k) % v.Count;
            if (!Raylib.IsSoundPlaying(v.Sounds[i])) { pick = i; break; }
        }
        if (pick < 0) pick = v.Next;
        v.Next = (pick + 1) % v.Count;
        Sound s = v.Sounds[pick];
        Raylib.StopSound(s);
        Raylib.SetSoundVolume(s, Math.Clamp(request.Volume, 0f, 1f));
        Raylib.SetSoundPitch(s, Math.Clamp(request.Pitch, 0.05f, 8f));
        Raylib.PlaySound(s);
    }

    private Voices? Build(AudioClip clip)
    {
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            _log.Warn($"Sound '{clip.Name}' has no samples or no sample rate; it is not played.");
            return null;
        }
        int n = clip.Samples.Length;
        short* data = (short*)Raylib.MemAlloc((uint)(n * sizeof(short)));
        ToPcm16(clip.Samples, new Span<short>(data, n));
        Wave wave = new() { SampleCount = (uint)n, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
        Sound main = Raylib.LoadSoundFromWave(wave);
        // The sound keeps its own copy of the samples.
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(main))
        {
            _log.Warn($"Sound '{clip.Name}' could not be loaded.");
            return null;
        }
        Voices v = new();
        v.Sounds[0] = main;
        v.Count = 1;
        for (int i = 1; i < VoicesPerClip; i++)
        {
            Sound alias = Raylib.LoadSoundAlias(main);
            if (!Raylib.IsSoundValid(alias)) break;
            v.Sounds[v.Count++] = alias;
        }
        return v;
    }

    /// <summary>Float samples in [−1, 1] to 16-bit PCM; out-of-range values are clipped and NaN is silence.</summary>
    internal static void ToPcm16(ReadOnlySpan<float> samples, Span<short> into)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float f = samples[i];
            if (float.IsNaN(f)) f = 0;
            f = Math.Clamp(f, -1f, 1f);
            into[i] = (short)MathF.Round(f * 32767f);
        }
    }

    private void EvictOldest()
    {
        int oldest = -1;
        long best = long.MaxValue;
        foreach (KeyValuePair<int, Voices?> kv in _clips)
        {
            long used = kv.Value?.LastUsed ?? long.MinValue;
            if (used < best && !IsPlaying(kv.Value)) { best = used; oldest = kv.Key; }
        }
        if (oldest < 0) return;
        Release(_clips[oldest]);
        _clips.Remove(oldest);
    }

    private static bool IsPlaying(Voices? v)
    {
        if (v is null) return false;
        for (int i = 0; i < v.Count; i++)
        {
            if (Raylib.IsSoundPlaying(v.Sounds[i])) return true;
        }
        return false;
    }

    private static void Release(Voices? v)
    {
        if (v is null) return;
        for (int i = v.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(v.Sounds[i]);
        if (v.Count > 0) Raylib.UnloadSound(v.Sounds[0]);
        v.Count = 0;
    }

    public void Dispose()
    {
        if (!_ready) return;
        _music.Dispose();
        foreach (Voices? v in _clips.Values) Release(v);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
