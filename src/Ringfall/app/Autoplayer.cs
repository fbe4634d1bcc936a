namespace Ringfall;

/// <summary>A built-in player for demos and headless runs.</summary>
internal sealed class Autoplayer
{
    public void BeforeFrame() { }
}
