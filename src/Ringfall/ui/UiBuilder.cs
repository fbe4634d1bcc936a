using System.Numerics;
using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// Where an element sits in its parent: the anchor point on the parent (0..1 each way), the element's size, and
/// the offset of its centre from the anchor, in canvas units.
/// </summary>
public readonly record struct UiPlace(Vector2 Anchor, Vector2 Size, Vector2 Offset = default);

/// <summary>Shorthand for building the game's screens in code, with the house look.</summary>
public static class UiBuilder
{
    public static readonly Color TextColor = Color.White;
    public static readonly Color ShadowColor = new(0, 0, 0, 0.35f);
    public static readonly Color Dim = new(0.04f, 0.03f, 0.1f, 0.62f);
    public static readonly Color Accent = Color.FromHex("#FFB627");
    public static readonly Color AccentGreen = Color.FromHex("#2BD17E");
    /// <summary>
    /// The smallest font size in canvas units: 12 pixels in the smallest window the game is laid out for
    /// (360×640), more in larger ones.
    /// </summary>
    public const float MinTextSize = 18;

    /// <summary>Face of the round buttons over the game: dark enough that a white icon reads on any tower colour.</summary>
    public static readonly Color Card = new(0.1f, 0.06f, 0.2f, 0.72f);

    /// <summary>Text and icons on light faces (the accent and green buttons, white badges).</summary>
    public static readonly Color Ink = Color.FromHex("#231A45");

    /// <summary>The outline all round light text, which keeps it readable over the scene's light colours.</summary>
    public static readonly Color OutlineColor = Color.FromHex("#1A1433");

    /// <summary>WCAG relative luminance of a colour's own (opaque) value.</summary>
    public static float Luminance(Color c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return (0.2126f * Lin(c.R)) + (0.7152f * Lin(c.G)) + (0.0722f * Lin(c.B));
    }

    /// <summary>Whether text and icons on this face are drawn in <see cref="Ink"/> rather than white.</summary>
    public static bool IsLightFace(Color face) => face.A >= 0.6f && Luminance(face) > 0.3f;

    /// <summary>Gives light text its outline (dark text needs none).</summary>
    public static Text Outlined(this Text t)
    {
        t.Outline = Luminance(t.Color) > 0.3f ? OutlineColor : Color.Clear;
        return t;
    }

    /// <summary>Fill of the windows that open over the game (dialogs, shops, game-services screens).</summary>
    public static readonly Color WindowColor = Color.FromHex("#2B2450");

    public static GameObject Canvas(Host host, string name, int sortOrder)
    {
        GameObject go = new(name, host);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    public static GameObject Node(GameObject parent, string name)
    {
        GameObject go = new(name, parent.Host);
        go.Transform.SetParent(parent.Transform);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// A scrolling list filling the parent inside the given margins, and the content object that its rows go in
    /// (anchored to the top, as tall as the layout on it makes it).
    /// </summary>
    public static (ScrollRect Scroll, GameObject Content) ScrollList(GameObject parent, float left, float top, float right, float bottom)
    {
        GameObject list = Node(parent, "List");
        list.Rect().Stretch(left, top, right, bottom);
        // An invisible surface so a drag between rows still scrolls.
        list.AddComponent<Image>().Color = Color.Clear;
        ScrollRect scroll = list.AddComponent<ScrollRect>();
        GameObject content = Node(list, "Content");
        RectTransform crt = content.Rect();
        crt.AnchorMin = Vector2.Zero;
        crt.AnchorMax = new Vector2(1, 0);
        crt.Pivot = new Vector2(0.5f, 0);
        crt.SizeDelta = Vector2.Zero;
        crt.AnchoredPosition = Vector2.Zero;
        scroll.Content = crt;
        return (scroll, content);
    }

    public static RectTransform Rect(this GameObject go) => go.GetComponent<RectTransform>()!;

    /// <summary>A node stretched over its parent (a full-screen panel or layer).</summary>
    public static GameObject Layer(GameObject parent, string name, Color? background = null)
    {
        GameObject go = Node(parent, name);
        go.Rect().Stretch();
        if (background is Color c) go.AddComponent<Image>().Color = c;
        return go;
    }

    /// <summary>
    /// A window's rounded card, centred on the parent. It takes taps on itself, so they never reach a backdrop
    /// behind it that closes the window.
    /// </summary>
    public static GameObject WindowCard(GameObject parent, Vector2 size)
    {
        GameObject card = Placed(parent, "Card", new(new Vector2(0.5f, 0.5f), size));
        WindowCardLook(card);
        return card;
    }

    /// <summary>Gives an object the window card's look and makes it take the taps on itself.</summary>
    public static void WindowCardLook(GameObject card)
    {
        Image image = card.AddComponent<Image>();
        image.Color = WindowColor;
        image.Shape = ImageShape.Rounded;
        image.CornerRadius = 28;
        image.Outline = new Color(1, 1, 1, 0.14f);
        image.OutlineWidth = 2;
        card.AddComponent<Button>().PressEffect = false;
    }

    /// <summary>An element centred on a point of its parent.</summary>
    public static GameObject Placed(GameObject parent, string name, UiPlace place)
    {
        GameObject go = Node(parent, name);
        go.Rect().Place(place.Anchor, place.Size, place.Offset, new Vector2(0.5f, 0.5f));
        return go;
    }

    public static Image Image(GameObject parent, string name, UiPlace place, Color color, ImageShape shape = ImageShape.Rounded, float radius = 18)
    {
        GameObject go = Placed(parent, name, place);
        Image img = go.AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        img.CornerRadius = radius;
        img.RaycastTarget = false;
        return img;
    }

    public static Image Icon(GameObject parent, string name, UiPlace place, UiIcon icon, Color color)
    {
        Image img = Image(parent, name, place, color, ImageShape.Rectangle);
        img.Icon = icon;
        return img;
    }

    public static Text Label(GameObject parent, string name, string content, UiPlace place, float fontSize, bool bold = false, Color? color = null)
    {
        GameObject go = Placed(parent, name, place);
        Text t = go.AddComponent<Text>();
        t.Content = content;
        t.FontSize = fontSize;
        t.Bold = bold;
        t.Color = color ?? TextColor;
        t.Shadow = ShadowColor;
        return t.Outlined();
    }

    /// <summary>Gives an icon drawn over the scene a dark outline all round its strokes.</summary>
    public static Image Outlined(this Image icon, float width = 3)
    {
        icon.Outline = OutlineColor;
        icon.OutlineWidth = width;
        return icon;
    }

    /// <summary>A rounded button with an optional icon and label.</summary>
    public static Button Button(GameObject parent, string name, UiPlace place, Color color, Action onClick, UiIcon icon = UiIcon.None, string? label = null, float fontSize = 30)
    {
        Vector2 size = place.Size;
        GameObject go = Placed(parent, name, place);
        Image bg = go.AddComponent<Image>();
        bg.Color = color;
        bg.Shape = size.X == size.Y && label is null ? ImageShape.Circle : ImageShape.Rounded;
        bg.CornerRadius = MathF.Min(size.Y / 2, 26);
        Button b = go.AddComponent<Button>();
        b.AddListener(onClick);
        float iconSize = MathF.Min(size.X, size.Y) * 0.56f;
        // Light faces (accent, green) carry dark ink; dark and see-through ones white.
        bool light = IsLightFace(color);
        Color ink = light ? Ink : Color.White;
        if (icon != UiIcon.None)
        {
            Vector2 iconOffset = label is null ? Vector2.Zero : new Vector2((-size.X / 2) + (size.Y * 0.55f), 0);
            Icon(go, "Icon", new(new Vector2(0.5f, 0.5f), new Vector2(iconSize), iconOffset), icon, ink);
        }
        if (label is not null)
        {
            Vector2 labelOffset = icon == UiIcon.None ? Vector2.Zero : new Vector2(size.Y * 0.3f, 0);
            Text t = Label(go, "Label", label, new(new Vector2(0.5f, 0.5f), size, labelOffset), fontSize, bold: true, color: ink);
            if (light) t.Shadow = Color.Clear;
        }
        return b;
    }

    /// <summary>An invisible area that catches taps (over a whole panel, for example).</summary>
    public static Button TapArea(GameObject parent, string name, Action onClick)
    {
        GameObject go = Layer(parent, name);
        Image img = go.AddComponent<Image>();
        img.Color = Color.Clear;
        Button b = go.AddComponent<Button>();
        b.PressEffect = false;
        b.AddListener(onClick);
        return b;
    }
}
