/*
 * Passes text from the engine to the system clipboard through raylib.
 */
using Raylib_cs;
using Ringfall.Engine;

namespace Ringfall.Desktop.Platform;

/// <summary>The window's clipboard.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
