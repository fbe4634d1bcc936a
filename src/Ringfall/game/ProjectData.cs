/*
 * Holds the values and sound clips that gameplay code reads. A plain new instance has null clips
 * and an empty win array; CreateShipped fills them from SoundBank, which synthesises a clip when
 * it is first read.
 */
using Ringfall.Engine;

namespace Ringfall;

/// <summary>The gameplay tuning values and sounds.</summary>
public sealed class ProjectData
{
    public bool isOrthographicCamera;
    public int comboStartColums = 2;
    public int comboRequireColums = 20;
    public float comboActiveTime = 2.5f;
    public AudioClip? destructAudioClip;
    public AudioClip? bounceAudioClip;
    public AudioClip? playerHitAudioClip;
    public AudioClip? playerDeathAudioClip;
    /// <summary>
    /// Empty rather than null by default, so it can be looped over unchecked, but indexing needs a
    /// length check.
    /// </summary>
    public AudioClip[] winSound = [];

    /// <summary>The shipped tuning: default values and the synthesised sounds.</summary>
    public static ProjectData CreateShipped() => new()
    {
        destructAudioClip = SoundBank.Smash,
        bounceAudioClip = SoundBank.Bounce,
        playerHitAudioClip = SoundBank.Hit,
        playerDeathAudioClip = SoundBank.Death,
        winSound = [SoundBank.Win, SoundBank.WinAlt],
    };
}
