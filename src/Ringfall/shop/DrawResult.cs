using System.Numerics;

using Ringfall.Engine;

using static Ringfall.UiBuilder;

namespace Ringfall;

/// <summary>
/// What a lucky draw won, on the shared window card over the draw screen: the model's picture and name, and
/// whether it is new or one the player had already. OK, a tap beside the card or the back key closes it.
/// </summary>
public sealed class DrawResult : Behaviour, IUiWindow
{
    public const string WonTitle = "YOU WON!";
    public const string AlreadyTitle = "ALREADY YOURS";

    public Transform card = null!;
    public Text txtTitle = null!;
    public Text txtName = null!;
    public Text txtNote = null!;
    public Image picture = null!;
    public Button btnOk = null!;

    /// <summary>The model shown, or <see cref="PlayerName.Null"/> while closed.</summary>
    public PlayerName Shown { get; private set; } = PlayerName.Null;

    /// <summary>Builds the card, closed, as the top layer of the draw screen.</summary>
    public static DrawResult Build(GameObject screenRoot)
    {
        GameObject root = Layer(screenRoot, "DrawResult", Dim);
        root.SetActive(false);
        DrawResult result = new();
        Button backdrop = root.AddComponent<Button>();
        backdrop.PressEffect = false;
        backdrop.AddListener(result.Close);

        GameObject card = Placed(root, "Card", new(new Vector2(0.5f, 0.5f), new Vector2(380, 400)));
        WindowCardLook(card);
        Vector2 top = new(0.5f, 0);
        result.txtTitle = Label(card, "Title", WonTitle, new(top, new Vector2(340, 48), new Vector2(0, 46)), 36, bold: true, color: Accent);
        Image(card, "Plate", new(top, new Vector2(150, 150), new Vector2(0, 160)), ShopUi.PictureBack, ImageShape.Rounded, 28);
        result.picture = Image(card, "Picture", new(top, new Vector2(132, 132), new Vector2(0, 160)), Color.White, ImageShape.Rectangle);
        result.txtName = Label(card, "Name", "", new(top, new Vector2(340, 40), new Vector2(0, 262)), 30, bold: true);
        result.txtNote = Label(card, "Note", "", new(top, new Vector2(340, 30), new Vector2(0, 298)), 20, color: ShopUi.Muted);
        result.btnOk = Button(card, "OkButton", new(new Vector2(0.5f, 1), new Vector2(200, 64), new Vector2(0, -52)), AccentGreen, result.Close, UiIcon.None, "OK", 30);
        result.card = card.Transform;
        root.AddComponent(result);
        return result;
    }

    /// <summary>Opens the card for a drawn model; <paramref name="hadIt"/> when the player owned it before the draw.</summary>
    public void Show(PlayerName model, Texture2D? texture, bool hadIt)
    {
        Shown = model;
        txtTitle.Content = hadIt ? AlreadyTitle : WonTitle;
        txtName.Content = ModelTemplates.DisplayName(model);
        txtNote.Content = hadIt ? "You had this one already." : "It is yours: pick it in the shop.";
        picture.Texture = texture;
        picture.Enabled = texture is not null;
        GameObject.SetActive(true);
    }

    public void Close()
    {
        Shown = PlayerName.Null;
        GameObject.SetActive(false);
    }

    protected override void OnEnable() => PopIn.Play(card);

    public void OnBack() => Close();

    public Button? InitialFocus => btnOk;
}
