using System.Globalization;
using Stickmob.Engine.Scene;
using Stickmob.Engine.UI;

/// <summary>One row of the ranking board: a rank shown as "#1486" and a player name.</summary>
public sealed class ScoreBoardItem : Component
{
    [NotCopied]
    public int currentRank;

    [NotCopied]
    public string name = "";

    public TextLabel? rankText;

    public TextLabel? nameText;

    public int CurrentRank
    {
        get => currentRank;
        set
        {
            currentRank = value;
            if (rankText != null)
            {
                rankText.text = "#" + value.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>The name the row shows, not its object's.</summary>
    public new string Name
    {
        get => name;
        set
        {
            name = value;
            if (nameText != null)
            {
                nameText.text = value;
            }
        }
    }
}
