namespace Ringfall.Engine;

/// <summary>Audio format code of a downloaded sound; <see cref="Unknown"/> lets the decoder tell from the bytes.</summary>
public enum AudioType
{
    Unknown = 0,
    Aiff = 2,
    Mpeg = 13,
    OggVorbis = 14,
    Wav = 20,
}
