namespace Ringfall.Engine;

/// <summary>A sound made from mono PCM samples in [−1, 1].</summary>
public sealed class AudioClip
{
    private static int _nextId;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>One request to play a sound, handed to the backend.</summary>
public readonly record struct SoundRequest(AudioClip Clip, float Volume, float Pitch);

/// <summary>Where the audio volumes are kept; the game binds its settings store here.</summary>
public interface IVolumeStore
{
    float Get(string name);
    void Set(string name, float value);
}

/// <summary>Sound effects, one looping music clip, and the music and sound volumes with their mute notifications.</summary>
public sealed class AudioSystem : IDisposable
{
    public const string Music = "music";
    public const string Sound = "sound";

    private readonly List<SoundRequest> _pending = new(16);
    private readonly Dictionary<string, float> _memoryVolumes = new() { [Music] = 1f, [Sound] = 1f };

    private readonly Host _host;

    internal AudioSystem(Host host) => _host = host;

    /// <summary>Set by the game so volumes persist; until then they live in memory.</summary>
    public IVolumeStore? VolumeStore { get; set; }

    /// <summary>Raised with mute = (music volume is 0) when the music volume is set or asked for.</summary>
    public event Action<bool>? MusicMuteChanged;

    /// <summary>Raised with mute = (sound volume is 0) when the sound volume is set or asked for.</summary>
    public event Action<bool>? SoundMuteChanged;

    /// <summary>Sounds requested since the backend last drained them.</summary>
    public IReadOnlyList<SoundRequest> Pending => _pending;

    /// <summary>Total sounds requested (for tests and diagnostics).</summary>
    public int PlayedCount { get; private set; }

    public float MusicVolume
    {
        get => GetVolume(Music);
        set { SetVolume(Music, value); MusicMuteChanged?.Invoke(value <= 0); }
    }

    public float SoundVolume
    {
        get => GetVolume(Sound);
        set { SetVolume(Sound, value); SoundMuteChanged?.Invoke(value <= 0); }
    }

    /// <summary>Reads the music volume and announces its mute state.</summary>
    public float RequestMusicVolume()
    {
        float v = GetVolume(Music);
        MusicMuteChanged?.Invoke(v <= 0);
        return v;
    }

    /// <summary>Reads the sound volume and announces its mute state.</summary>
    public float RequestSoundVolume()
    {
        float v = GetVolume(Sound);
        SoundMuteChanged?.Invoke(v <= 0);
        return v;
    }

    /// <summary>The clip the backend keeps playing as looping music, or null for silence.</summary>
    public AudioClip? CurrentMusic { get; private set; }

    /// <summary>
    /// How loud the music is to be heard now: the music volume (0 to 1) while music is set, else 0; and 0 while
    /// the game is paused (the pause key, the window without focus, a system alert such as the exit question), so
    /// the music stands still with the game and resumes where it stopped.
    /// </summary>
    public float MusicOutputVolume => CurrentMusic is null || _host.Pause.IsPaused ? 0 : Math.Clamp(GetVolume(Music), 0f, 1f);

    /// <summary>
    /// Makes a clip the looping music. The clip already playing goes on where it is; muting the music volume
    /// silences it without forgetting it.
    /// </summary>
    public void PlayMusic(AudioClip? clip) => CurrentMusic = clip;

    public void StopMusic() => CurrentMusic = null;

    /// <summary>
    /// Plays a clip as a sound effect (scaled by the sound volume). A clip starts at most once a frame: two
    /// requests in one frame would start together at the same sample and sound as one at twice the level, so
    /// the louder request stands for both.
    /// </summary>
    public void PlaySound(AudioClip? clip, float volume = 1f, float pitch = 1f)
    {
        if (clip is null) return;
        PlayedCount++;
        float v = volume * GetVolume(Sound);
        if (v <= 0) return;
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Clip != clip) continue;
            if (v > _pending[i].Volume) _pending[i] = new SoundRequest(clip, v, pitch);
            return;
        }
        if (_pending.Count < 64) _pending.Add(new SoundRequest(clip, v, pitch));
    }

    /// <summary>Hands the pending requests to the backend and forgets them.</summary>
    public void Drain(Action<SoundRequest> play)
    {
        for (int i = 0; i < _pending.Count; i++) play(_pending[i]);
        _pending.Clear();
    }

    public void ClearPending() => _pending.Clear();

    private float GetVolume(string name) => VolumeStore?.Get(name) ?? _memoryVolumes[name];

    private void SetVolume(string name, float value)
    {
        if (VolumeStore is not null) VolumeStore.Set(name, value);
        else _memoryVolumes[name] = value;
    }

    public void Dispose()
    {
        _pending.Clear();
        CurrentMusic = null;
    }
}
