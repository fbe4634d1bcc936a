using System.Globalization;

using Ringfall;
using Ringfall.Engine;

namespace Velmora;

/// <summary>A medal image: the icon and the colour it is drawn in.</summary>
public sealed record RankSprite(UiIcon Icon, Color Color);

/// <summary>One row of the ranking panel: the rank (a medal for the first three), the name and the level.</summary>
public sealed class ItemforRank : Behaviour
{
    public Image ico = null!;
    public Text txtRank = null!;
    public Text tetName = null!;
    public Text txtLv = null!;

    /// <summary>The medals of ranks 1, 2 and 3, in that order.</summary>
    public RankSprite[] RankThreeSprit = [];

    /// <summary>The row's background, which marks the player's own row.</summary>
    public Image? background;

    public Color rowColor = new(1, 1, 1, 0.07f);
    public Color mineColor = new(1f, 0.71f, 0.15f, 0.2f);

    /// <summary>The item shown, or null.</summary>
    public Item? Info { get; private set; }

    /// <summary>Fills the row from a leaderboard item; none hides the row.</summary>
    public void Show(Item? info)
    {
        Info = info;
        if (info is null)
        {
            GameObject.SetActive(false);
            return;
        }
        SetRank(info.rank);
        tetName.Content = RankingNames.ForDisplay(info.name);
        txtLv.Content = "LV:" + info.level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A medal for ranks 1 to 3 (when there is one), else the number.</summary>
    public void SetRank(int rank)
    {
        if (rank is >= 1 and <= 3 && RankThreeSprit.Length >= rank)
        {
            RankSprite medal = RankThreeSprit[rank - 1];
            ico.Icon = medal.Icon;
            ico.Color = medal.Color;
            ico.SetAlpha(1);
            txtRank.Content = "";
            return;
        }
        ico.SetAlpha(0);
        txtRank.Content = rank.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Marks the player's own row.</summary>
    public void SetMine(bool mine)
    {
        if (background is not null)
        {
            background.Color = mine ? mineColor : rowColor;
            background.Outline = mine ? UiBuilder.Accent : Color.Clear;
        }
        tetName.Bold = mine;
    }
}
