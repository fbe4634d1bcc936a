using Ringfall.Desktop.Ui;
using Ringfall.DevTools;
using Ringfall.Engine;

namespace Ringfall.Desktop.Tests;

/// <summary>
/// Every screen of the game, laid out at the smallest and at a large portrait window, with the texts measured
/// in the real font the window draws: each text is at least 12 pixels, fits its box, and keeps clear of the
/// button or frame it sits in.
/// </summary>
public class ReadableLayoutTests
{
    /// <summary>The smallest font size in pixels, in any window.</summary>
    public const float MinTextPixels = 12;

    /// <summary>Space between a button's label and the button's sides, in pixels.</summary>
    public const float MinButtonPadding = 12;

    /// <summary>Space between a text and a frame or card it sits inside, in pixels.</summary>
    public const float MinFramePadding = 4;

    private static readonly TrueTypeMetrics? Regular = TrueTypeMetrics.Load(FontSet.RegularPath);
    private static readonly TrueTypeMetrics? Bold = TrueTypeMetrics.Load(FontSet.BoldPath);

    public static TheoryData<string, int, int> Cases()
    {
        TheoryData<string, int, int> data = new();
        foreach ((int w, int h) in new[] { (360, 640), (1080, 1920) })
        {
            data.Add("start", w, h);
            foreach (string screen in DevScreen.Names) data.Add(screen, w, h);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Texts_stay_readable_and_clear_of_their_edges(string screen, int width, int height)
    {
        Assert.NotNull(Regular);
        Assert.NotNull(Bold);
        using HostFixture game = new(new HostFixtureOptions { Files = true, Seed = 5, Width = width, Height = height }, static o =>
            GameSession.Start(new LaunchOptions { Headless = true, Offline = true, Seed = o.Seed, Width = o.ScreenWidth, Height = o.ScreenHeight, DataDir = o.DataPath }, o.Log, o.Clock).Host);
        Host host = game.Host;
        if (screen != "start")
        {
            DevScreen.Add(host, screen);
        }
        game.Step(320);
        host.Ui.Layout();

        List<string> faults = new();
        int checkedTexts = 0;
        foreach (Canvas canvas in host.Ui.Canvases)
        {
            foreach (Text t in canvas.GameObject.GetComponentsInChildren<Text>())
            {
                if (!t.GameObject.ActiveInHierarchy || string.IsNullOrWhiteSpace(t.PlainContent) || t.Color.A <= 0.01f) continue;
                if (Hidden(t)) continue;
                checkedTexts++;
                Check(t, canvas.ScaleFactor, faults);
            }
        }
        Assert.True(checkedTexts > 3, $"only {checkedTexts} texts on the {screen} screen");
        Assert.True(faults.Count == 0, $"{screen} at {width}x{height}:\n" + string.Join("\n", faults));
    }

    /// <summary>Texts in a part of a scroll list that is scrolled out of view, or in a see-through group.</summary>
    private static bool Hidden(Text t)
    {
        UiRect box = t.Rect.GetDrawRect();
        for (Transform? at = t.Transform.Parent; at is not null; at = at.Parent)
        {
            if (at.GameObject.GetComponent<CanvasGroup>() is { Alpha: <= 0.01f }) return true;
            if (at.GameObject.GetComponent<ScrollRect>() is not null)
            {
                UiRect view = at.GameObject.GetComponent<RectTransform>()!.GetDrawRect();
                if (box.Y < view.Y || box.Bottom > view.Bottom) return true;
            }
        }
        return false;
    }

    private static void Check(Text t, float scale, List<string> faults)
    {
        string name = $"'{Short(t.PlainContent)}' ({t.GameObject.Name})";
        float em = t.FontSize * scale;
        if (em < MinTextPixels - 0.01f) faults.Add($"{name} is {em:0.0} px, under {MinTextPixels} px");

        IGlyphMetrics font = t.Bold ? Bold! : Regular!;
        float line = em * (FontFace.ReadEmToLine(File.ReadAllBytes(t.Bold ? FontSet.BoldPath : FontSet.RegularPath)) ?? 1.164f);
        UiRect box = t.Rect.GetRect();
        float boxW = box.Width * scale, boxH = box.Height * scale;
        List<TextLine> lines = new();
        TextLayout.Lay(t.PlainContent, font, line, boxW, t.Wrap, lines);
        float widest = lines.Count == 0 ? 0 : lines.Max(static l => l.Width);
        if (widest > boxW + 0.5f) faults.Add($"{name} is {widest:0} px wide in a {boxW:0} px box");
        if (lines.Count * line > boxH + 0.5f) faults.Add($"{name} takes {lines.Count} lines ({lines.Count * line:0} px) in a {boxH:0} px box");

        // The text as drawn: its widest line centred (or aligned) in its box.
        UiRect drawn = t.Rect.GetDrawRect();
        float textW = widest / scale;
        float left = Horizontal(t.Alignment) switch
        {
            0 => drawn.X,
            1 => drawn.X + ((drawn.Width - textW) / 2),
            _ => drawn.Right - textW,
        };
        UiRect ink = new(left, drawn.Y, textW, drawn.Height);

        // A button's label (the text across the middle of its face) keeps its distance from the button's sides.
        Transform? parent = t.Transform.Parent;
        UiRect? faceRect = parent?.GameObject.GetComponent<RectTransform>()?.GetDrawRect();
        if (parent?.GameObject.GetComponent<Button>() is not null && parent.GameObject.GetComponent<Image>() is { Color.A: > 0.01f } && faceRect is UiRect face && drawn.Height >= face.Height * 0.6f)
        {
            float pad = MathF.Min(ink.X - face.X, face.Right - ink.Right) * scale;
            if (pad < MinButtonPadding - 0.01f) faults.Add($"{name} has {pad:0.0} px beside it on its button, under {MinButtonPadding} px");
        }

        // A frame or card the text sits in (a sibling drawn under it that holds the text's box) keeps clear too.
        if (parent is not null)
        {
            for (int i = 0; i < parent.ChildCount; i++)
            {
                GameObject sib = parent.GetChild(i).GameObject;
                if (sib == t.GameObject || !sib.ActiveInHierarchy || sib.GetComponent<Image>() is not { Color.A: > 0.01f } img || img.Icon != UiIcon.None) continue;
                UiRect frame = sib.GetComponent<RectTransform>()!.GetDrawRect();
                if (!Contains(frame, drawn)) continue;
                float pad = MathF.Min(ink.X - frame.X, frame.Right - ink.Right) * scale;
                if (pad < MinFramePadding - 0.01f) faults.Add($"{name} has {pad:0.0} px beside it in '{sib.Name}', under {MinFramePadding} px");
            }
        }
    }

    private static bool Contains(UiRect outer, UiRect inner) =>
        inner.X >= outer.X - 0.01f && inner.Right <= outer.Right + 0.01f && inner.Y >= outer.Y - 0.01f && inner.Bottom <= outer.Bottom + 0.01f;

    private static int Horizontal(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 1,
        _ => 2,
    };

    private static string Short(string s) => (s.Length > 24 ? s[..24] + "…" : s).Replace('\n', ' ');
}
