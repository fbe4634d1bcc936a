using Ringfall.Engine;

namespace Ringfall.Desktop.Audio;

/// <summary>
/// The samples of the looping music as the player hears them: the clip from where it stands, times a gain that
/// glides to each new target in <see cref="FadeSeconds"/>, so switching the music off or on, pausing and
/// resuming never step the output (a step is a click). While the gain rests at zero the loop stands still, so
/// it resumes where it stopped. A new clip waits until the old one has faded out and starts at its beginning.
/// Plain arithmetic with no device, so it is tested sample by sample.
/// </summary>
internal sealed class MusicFeed
{
    /// <summary>Length of every fade.</summary>
    public const float FadeSeconds = 0.008f;

    private AudioClip? _wanted;
    private float _volume;
    private float _gain;
    private float _target;
    private float _step;
    private int _fadeLeft;

    /// <summary>The clip being played (or fading out), null before the first and after the last.</summary>
    public AudioClip? Clip { get; private set; }

    /// <summary>The next sample of <see cref="Clip"/> to be played.</summary>
    public int Position { get; private set; }

    /// <summary>The gain the last sample was played at.</summary>
    public float Gain => _gain;

    /// <summary>Whether the output is silence and stays so until the engine asks for music again.</summary>
    public bool Resting => _gain == 0 && _fadeLeft == 0 && Target() == 0;

    /// <summary>Samples of one fade at a sample rate.</summary>
    public static int FadeSamples(int sampleRate) => Math.Max(1, (int)MathF.Round(sampleRate * FadeSeconds));

    /// <summary>What the engine wants heard: a clip (or none) at a volume from 0 (silent) to 1.</summary>
    public void Follow(AudioClip? clip, float volume)
    {
        _wanted = clip is { Samples.Length: > 0, SampleRate: > 0 } ? clip : null;
        _volume = float.IsNaN(volume) ? 0 : Math.Clamp(volume, 0f, 1f);
    }

    /// <summary>
    /// The clip the next <see cref="Fill"/> plays: the wanted one takes over here once the old one is silent,
    /// so a caller can open its output at that clip's rate first.
    /// </summary>
    public AudioClip? NextClip()
    {
        if (Clip != _wanted && _gain == 0 && _fadeLeft == 0)
        {
            Clip = _wanted;
            Position = 0;
        }
        return Clip;
    }

    /// <summary>Writes the next samples of the music into <paramref name="into"/>.</summary>
    public void Fill(Span<float> into)
    {
        AudioClip? clip = NextClip();
        float[]? samples = clip?.Samples;
        int fade = FadeSamples(clip?.SampleRate ?? 44100);
        for (int i = 0; i < into.Length; i++)
        {
            float target = Target();
            if (target != _target)
            {
                // Every change glides over one whole fade, from wherever the gain stands.
                _target = target;
                _step = (target - _gain) / fade;
                _fadeLeft = fade;
            }
            if (_fadeLeft > 0)
            {
                _gain = --_fadeLeft == 0 ? _target : _gain + _step;
            }
            if (samples is null || (_gain == 0 && _fadeLeft == 0))
            {
                into[i] = 0;
                continue;
            }
            float v = samples[Position];
            into[i] = float.IsNaN(v) ? 0 : Math.Clamp(v, -1f, 1f) * _gain;
            Position = Position + 1 == samples.Length ? 0 : Position + 1;
        }
    }

    private float Target() => Clip is not null && Clip == _wanted ? _volume : 0;
}
