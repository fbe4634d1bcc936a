using Ringfall.Engine;

namespace Ringfall;

/// <summary>Keeps the body and decodes it as an image on the transfer thread, so a large icon never stalls a frame.</summary>
public sealed class DownloadHandlerTexture(string name = "") : DownloadHandlerBuffer
{
    /// <summary>Largest image body taken unless the request sets its own limit.</summary>
    public const long ImageMaxBytes = 8 * 1024 * 1024;

    public override long DefaultMaxBodyBytes => ImageMaxBytes;

    /// <summary>The decoded image; none until a success status brought a readable one.</summary>
    public Texture2D? Texture { get; private set; }

    protected override void ProcessBody() => Texture = ImageDecoder.Decode(Data, name);
}

/// <summary>Keeps the body and decodes it as a sound of the given format on the transfer thread.</summary>
public sealed class DownloadHandlerAudioClip(AudioType audioType, string name = "") : DownloadHandlerBuffer
{
    /// <summary>Largest sound body taken unless the request sets its own limit.</summary>
    public const long SoundMaxBytes = 16 * 1024 * 1024;

    public override long DefaultMaxBodyBytes => SoundMaxBytes;

    public AudioType AudioType { get; } = audioType;

    /// <summary>The decoded sound; none until a success status brought a playable one.</summary>
    public AudioClip? AudioClip { get; private set; }

    protected override void ProcessBody()
    {
        byte[] data = Data;
        bool wav = AudioType == AudioType.Wav || (AudioType == AudioType.Unknown && WavDecoder.LooksLikeWav(data));
        if (!wav) throw new NotSupportedException($"Audio format {AudioType} cannot be decoded here; only WAV sound can.");
        AudioClip = WavDecoder.Decode(data, name);
    }
}
