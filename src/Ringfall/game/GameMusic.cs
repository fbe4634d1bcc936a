using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The game's music: a 16-second loop at 120 beats a minute, synthesised once like the sounds (pad, bass,
/// plucked arpeggio, light drums over C – G – Am – F), so the game ships no audio files. Every note that rings
/// past the end of the loop carries on at its start, so the loop has no seam.
/// </summary>
public static class GameMusic
{
    public const int Rate = 32000;
    public const int BeatsPerMinute = 120;
    public const int Bars = 8;
    public const int SamplesPerBeat = Rate * 60 / BeatsPerMinute;
    public const int LoopSamples = SamplesPerBeat * 4 * Bars;

    /// <summary>The loudest sample of the mix: the music sits under the sound effects (see <see cref="SoundBank.Peaks"/>).</summary>
    public const float Peak = 0.18f;

    private static readonly Lazy<AudioClip> LoopClip = new(static () => new AudioClip("music-loop", Synthesise(), Rate));

    public static AudioClip Loop => LoopClip.Value;

    // Bass root and the three pad notes of each chord, as MIDI note numbers.
    private static readonly (int Root, int[] Pad)[] Chords =
    [
        (48, [60, 64, 67]), // C
        (43, [59, 62, 67]), // G
        (45, [57, 60, 64]), // Am
        (41, [57, 60, 65]), // F
    ];

    private static readonly int[] BassEighths = [0, 3, 4, 7];

    // Arpeggio steps through the pad notes (3 = the top note an octave up), one per eighth.
    private static readonly int[] ArpA = [0, 1, 2, 1, 0, 1, 2, 1];
    private static readonly int[] ArpB = [0, 1, 2, 3, 2, 1, 2, 3];

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    internal static float[] Synthesise()
    {
        float[] mix = new float[LoopSamples];
        int bar = SamplesPerBeat * 4;
        int eighth = SamplesPerBeat / 2;
        uint noise = 0x51F15EED;

        for (int b = 0; b < Bars; b++)
        {
            (int root, int[] pad) = Chords[b % Chords.Length];
            int start = b * bar;
            foreach (int note in pad) Pad(mix, start, bar, Hz(note), 0.045f);

            // Bass: the root on 1, the and of 2, 3 and the and of 4.
            foreach (int at in BassEighths) Bass(mix, start + (at * eighth), Hz(root), 0.2f);

            int[] arp = b < Bars / 2 ? ArpA : ArpB;
            for (int k = 0; k < 8; k++)
            {
                int step = arp[k];
                int midi = step < 3 ? pad[step] + 12 : pad[0] + 24;
                Pluck(mix, start + (k * eighth), Hz(midi), k % 2 == 0 ? 0.085f : 0.06f);
            }

            for (int beat = 0; beat < 4; beat++)
            {
                int at = start + (beat * SamplesPerBeat);
                if (beat % 2 == 0) Kick(mix, at, 0.3f);
                else Snare(mix, at, 0.07f, ref noise);
                Hat(mix, at + eighth, 0.03f, ref noise);
            }
        }

        float peak = 0;
        foreach (float v in mix) peak = MathF.Max(peak, MathF.Abs(v));
        float gain = peak > 0 ? Peak / peak : 0;
        for (int i = 0; i < mix.Length; i++) mix[i] *= gain;
        return mix;
    }

    private static void Add(float[] mix, int at, float value) => mix[((at % mix.Length) + mix.Length) % mix.Length] += value;

    /// <summary>A soft chord tone for the length of a bar: two slightly detuned sines with a slow swell.</summary>
    private static void Pad(float[] mix, int start, int length, float f, float level)
    {
        int attack = Rate / 4, release = Rate / 3;
        int total = length + release;
        for (int i = 0; i < total; i++)
        {
            float t = i / (float)Rate;
            float env = i < attack ? i / (float)attack : i < length ? 1f : 1f - ((i - length) / (float)release);
            float v = MathF.Sin(2 * MathF.PI * f * 1.002f * t) + MathF.Sin(2 * MathF.PI * f * 0.998f * t);
            Add(mix, start + i, v * env * level);
        }
    }

    private static void Bass(float[] mix, int start, float f, float level)
    {
        int n = (int)(Rate * 0.45f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, i / 80f) * MathF.Exp(-t * 5f);
            float v = MathF.Sin(2 * MathF.PI * f * t) + (0.3f * MathF.Sin(4 * MathF.PI * f * t));
            Add(mix, start + i, v * env * level);
        }
    }

    private static void Pluck(float[] mix, int start, float f, float level)
    {
        int n = (int)(Rate * 0.5f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, i / 40f) * MathF.Exp(-t * 8f);
            float bright = MathF.Exp(-t * 20f);
            float v = MathF.Sin(2 * MathF.PI * f * t) + (0.35f * bright * MathF.Sin(6 * MathF.PI * f * t));
            Add(mix, start + i, v * env * level);
        }
    }

    private static void Kick(float[] mix, int start, float level)
    {
        int n = (int)(Rate * 0.3f);
        float phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 45f + (110f * MathF.Exp(-t * 30f));
            phase += 2 * MathF.PI * f / Rate;
            Add(mix, start + i, MathF.Sin(phase) * MathF.Exp(-t * 11f) * MathF.Min(1f, i / 30f) * level);
        }
    }

    private static void Snare(float[] mix, int start, float level, ref uint rng)
    {
        int n = (int)(Rate * 0.18f);
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            lp += (Noise(ref rng) - lp) * 0.5f;
            float body = MathF.Sin(2 * MathF.PI * 190f * t) * MathF.Exp(-t * 30f);
            Add(mix, start + i, ((lp * 0.8f) + (body * 0.5f)) * MathF.Exp(-t * 22f) * MathF.Min(1f, i / 20f) * level);
        }
    }

    private static void Hat(float[] mix, int start, float level, ref uint rng)
    {
        int n = (int)(Rate * 0.05f);
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float x = Noise(ref rng);
            lp += (x - lp) * 0.3f;
            // Noise minus its low part: the hiss of a closed hat.
            Add(mix, start + i, (x - lp) * MathF.Exp(-t * 70f) * MathF.Min(1f, i / 10f) * level);
        }
    }

    private static float Noise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state / (float)uint.MaxValue * 2f) - 1f;
    }
}
