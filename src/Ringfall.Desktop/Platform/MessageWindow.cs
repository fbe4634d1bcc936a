/*
 * Runs a raylib window with its own draw loop on the calling thread, blocking until the message is
 * dismissed. Show opens the window, has Wrap break the text into lines that fit, then redraws at
 * up to 30 frames a second until Enter, Escape, a click on OK or the window's close button ends
 * the loop. The window is closed on the way out, even after an exception.
 */
using System.Numerics;

using Raylib_cs;

namespace Ringfall.Desktop.Platform;

/// <summary>A small window that shows one message with an OK button, for what must be said before the game can start.</summary>
internal static class MessageWindow
{
    private const int Width = 520;
    private const int Height = 220;
    private const int FontSize = 18;

    public static void Show(string title, string message)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, title);
        if (!Raylib.IsWindowReady()) return;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(30);
        // Measuring needs the default font that InitWindow loads, so wrapping waits until here.
        // 520 - 40 leaves 480 pixels, a margin of 20 on each side.
        List<string> lines = Wrap(message, Width - 40);
        Rectangle button = new(Width - 120, Height - 56, 96, 36);
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                bool hover = Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), button);
                if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Escape) || (hover && Raylib.IsMouseButtonReleased(MouseButton.Left))) break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(32, 36, 48, 255));
                // Rows are 24 pixels apart, so six rows end at 158, just above the button's top at
                // 164.
                for (int i = 0; i < lines.Count; i++) Raylib.DrawText(lines[i], 20, 20 + (i * (FontSize + 6)), FontSize, Color.RayWhite);
                Raylib.DrawRectangleRounded(button, 0.3f, 6, hover ? new Color(90, 160, 255, 255) : new Color(70, 130, 220, 255));
                Vector2 size = Raylib.MeasureTextEx(Raylib.GetFontDefault(), "OK", FontSize, 1);
                Raylib.DrawText("OK", (int)(button.X + ((button.Width - size.X) / 2)), (int)(button.Y + ((button.Height - size.Y) / 2)), FontSize, Color.White);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Breaks greedily at spaces; a word wider than the limit stays whole on its own line, and
    /// empty text gives no lines.
    /// </summary>
    private static List<string> Wrap(string text, int width)
    {
        List<string> lines = new();
        string line = "";
        foreach (string word in text.Split(' '))
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureText(candidate, FontSize) > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = candidate;
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
