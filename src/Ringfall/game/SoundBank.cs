using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The game's sounds, synthesised once from simple waves so the game ships no audio files. Each clip is scaled
/// to its own peak when it is made; the peaks keep the balance of the mix and leave room for every clip and the
/// music sounding at once, at full volume, without reaching full scale.
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// Buffer length, time steps and the finished clip all use this rate, so pitch and duration
    /// stay put if it changes.
    /// </summary>
    private const int Rate = 44100;

    /// <summary>The loudest sample of each clip, by name.</summary>
    public static readonly IReadOnlyDictionary<string, float> Peaks = new Dictionary<string, float>
    {
        ["smash"] = 0.27f,
        ["bounce"] = 0.21f,
        ["hit"] = 0.18f,
        ["death"] = 0.32f,
        ["win"] = 0.185f,
        ["win-alt"] = 0.18f,
    };

    private static readonly Lazy<AudioClip> SmashClip = new(() => Make("smash", 0.14f, MakeSmash));
    private static readonly Lazy<AudioClip> BounceClip = new(() => Make("bounce", 0.16f, MakeBounce));
    private static readonly Lazy<AudioClip> HitClip = new(() => Make("hit", 0.06f, MakeHit));
    private static readonly Lazy<AudioClip> DeathClip = new(() => Make("death", 0.7f, MakeDeath));
    private static readonly Lazy<AudioClip> WinClip = new(() => Make("win", 1.1f, (s, t) => MakeArpeggio(s, t, [523.25f, 659.25f, 783.99f, 1046.5f])));
    private static readonly Lazy<AudioClip> WinAltClip = new(() => Make("win-alt", 1.1f, (s, t) => MakeArpeggio(s, t, [587.33f, 739.99f, 880f, 1174.66f])));

    /// <summary>Every clip of the bank.</summary>
    public static IReadOnlyList<AudioClip> All => [Smash, Bounce, Hit, Death, Win, WinAlt];

    public static AudioClip Smash => SmashClip.Value;
    public static AudioClip Bounce => BounceClip.Value;
    public static AudioClip Hit => HitClip.Value;
    public static AudioClip Death => DeathClip.Value;
    public static AudioClip Win => WinClip.Value;
    public static AudioClip WinAlt => WinAltClip.Value;

    private static AudioClip Make(string name, float seconds, Action<float[], float> fill)
    {
        float[] samples = new float[(int)(seconds * Rate)];
        fill(samples, seconds);
        // Short fades at both ends avoid clicks.
        int fade = Math.Min(64, samples.Length / 4);
        for (int i = 0; i < fade; i++)
        {
            float g = i / (float)fade;
            samples[i] *= g;
            samples[^(i + 1)] *= g;
        }
        // The waves are summed freely above (the death clip's tone and crack overshoot 1): scale to the peak.
        float peak = 0;
        foreach (float v in samples) peak = MathF.Max(peak, MathF.Abs(v));
        float gain = peak > 0 ? Peaks[name] / peak : 0;
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
        return new AudioClip(name, samples, Rate);
    }

    // A fixed noise sequence keeps the sounds identical from run to run.
    private static float Noise(ref uint state)
    {
        // Xorshift step: a zero state would stay zero for good, so seeds must be nonzero. The
        // result is scaled to -1..1.
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state / (float)uint.MaxValue * 2f) - 1f;
    }

    private static void MakeSmash(float[] s, float seconds)
    {
        uint rng = 0x9E3779B9;
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * 32f);
            // One-pole low-pass: lp moves 35% of the way to each new noise value, dulling the
            // hiss.
            lp += (Noise(ref rng) - lp) * 0.35f;
            // The pitch heard is the phase's slope, 180 - 1200t Hz, so it falls to about 12 Hz at
            // 0.14 s; a clip beyond 0.15 s would sweep back up.
            float thump = MathF.Sin(2 * MathF.PI * (180f - (600f * t)) * t) * MathF.Exp(-t * 40f);
            s[i] = ((lp * 0.7f) + (thump * 0.6f)) * env * 0.9f;
        }
        // The length comes from the buffer; seconds is only there to fit the delegate Make takes.
        _ = seconds;
    }

    private static void MakeBounce(float[] s, float seconds)
    {
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 520f * MathF.Exp(-t * 9f) + 160f;
            // Phase is summed per sample because f keeps changing, from 680 Hz down to about 283
            // Hz at 0.16 s; sin(2πft) would bend the pitch differently.
            phase += 2 * MathF.PI * f / Rate;
            s[i] = MathF.Sin(phase) * MathF.Exp(-t * 14f) * 0.6f;
        }
        _ = seconds;
    }

    private static void MakeHit(float[] s, float seconds)
    {
        uint rng = 0x1234567;
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += (Noise(ref rng) - lp) * 0.2f;
            s[i] = ((lp * 0.8f) + (MathF.Sin(2 * MathF.PI * 240f * t) * 0.5f)) * MathF.Exp(-t * 70f) * 0.8f;
        }
        _ = seconds;
    }

    private static void MakeDeath(float[] s, float seconds)
    {
        uint rng = 0xBADC0DE;
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 420f * MathF.Exp(-t * 3.2f) + 60f;
            phase += 2 * MathF.PI * f / Rate;
            // The sign of the sine gives a square wave, whose harsh edge is mixed with the smooth
            // sine.
            float tone = MathF.Sign(MathF.Sin(phase)) * 0.25f + (MathF.Sin(phase) * 0.35f);
            float crack = Noise(ref rng) * MathF.Exp(-t * 18f) * 0.6f;
            s[i] = (tone * MathF.Exp(-t * 3.5f)) + crack;
        }
        _ = seconds;
    }

    private static void MakeArpeggio(float[] s, float seconds, float[] notes)
    {
        float step = 0.11f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float v = 0;
            for (int n = 0; n < notes.Length; n++)
            {
                float start = n * step;
                // Notes enter 0.11 s apart and overlap; with four, the last starts at 0.33 s and
                // decays more slowly to ring out.
                if (t < start) continue;
                // Time counted from the note's own start makes its sine begin at zero, avoiding a
                // click.
                float lt = t - start;
                float env = MathF.Exp(-lt * (n == notes.Length - 1 ? 3f : 7f));
                v += (MathF.Sin(2 * MathF.PI * notes[n] * lt) + (0.3f * MathF.Sin(4 * MathF.PI * notes[n] * lt))) * env;
            }
            s[i] = v * 0.28f;
        }
        _ = seconds;
    }
}
