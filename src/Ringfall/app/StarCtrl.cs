using Ringfall.Engine;

namespace Ringfall;

/// <summary>How a star image looks: its icon and colour.</summary>
public readonly record struct StarLook(UiIcon Icon, Color Color);

/// <summary>One star of the rating prompt: a button showing a dark or a lit star.</summary>
public sealed class StarCtrl : Behaviour
{
    /// <summary>The two looks: index 0 dark, index 1 lit.</summary>
    public StarLook[] imgSprits = [new(UiIcon.StarOutline, new Color(1, 1, 1, 0.8f)), new(UiIcon.Star, Color.FromHex("#FFB627"))];
    public Image img = null!;
    public Button btnStar = null!;
    public int idx;

    /// <summary>The prompt the star belongs to; the live prompt when not set.</summary>
    public RatePanel? panel;

    public bool IsLit { get; private set; }

    protected override void Awake() => btnStar.AddListener(() => (panel ?? RatePanel.Instance).ClickStar(idx));

    public void SetLit(bool lit)
    {
        IsLit = lit;
        StarLook look = imgSprits[lit ? 1 : 0];
        img.Icon = look.Icon;
        img.Color = look.Color;
    }
}
