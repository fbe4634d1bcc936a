namespace Ringfall.Engine;

/// <summary>
/// A loadable content archive. The desktop build ships its content with the program and has no archive format,
/// so no archive is ever made here: a request for one fetches the bytes and then reports that they cannot be
/// loaded on this platform.
/// </summary>
public sealed class AssetBundle
{
    private AssetBundle() { }

    public string Name { get; private set; } = "";
}

/// <summary>Receives a content archive; on this platform the bytes are kept but never turned into an archive.</summary>
public sealed class DownloadHandlerAssetBundle(uint crc) : DownloadHandlerBuffer
{
    public const string UnsupportedMessage = "Content archives cannot be loaded on this platform";

    /// <summary>Checksum the archive must match; all bits set means "do not check".</summary>
    public uint Crc { get; } = crc;

    /// <summary>Always none on this platform.</summary>
    public AssetBundle? AssetBundle => null;

    protected override void ProcessBody() => throw new NotSupportedException(UnsupportedMessage);
}
