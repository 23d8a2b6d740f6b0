namespace Stickmob.Game.Autoplay;

/// <summary>
/// What a picked card does to the two crowd counts, worked out ahead the way the crowds and the
/// card selection carry it out, so a player can weigh the cards before taking one. A surprise is
/// face down: nobody at the table knows what it does, so it counts as changing nothing.
/// </summary>
public static class CardOutcome
{
    /// <summary>The counts after the player, with <paramref name="own"/> members against <paramref name="enemy"/>, takes the card in a card wave.</summary>
    public static (int Own, int Enemy) OfPick(Enum_CardTypes type, int value, int own, int enemy) => type switch
    {
        Enum_CardTypes.Add or Enum_CardTypes.Multiply or Enum_CardTypes.Percent => (Grown(type, value, own), enemy),
        Enum_CardTypes.Subtract or Enum_CardTypes.Devide => (own, Shrunk(type, value, enemy)),
        Enum_CardTypes.Steal => Steal(value, own, enemy),
        _ => (own, enemy),
    };

    /// <summary>The player's count after the card of the boss choice lands: every card there works on the player's own crowd.</summary>
    public static int OfBossPick(Enum_CardTypes type, int value, int own) => type switch
    {
        Enum_CardTypes.Add or Enum_CardTypes.Multiply or Enum_CardTypes.Percent => Grown(type, value, own),
        Enum_CardTypes.Subtract or Enum_CardTypes.Devide => Shrunk(type, value, own),
        _ => own,
    };

    private static int Grown(Enum_CardTypes type, int value, int count)
    {
        var added = type switch
        {
            Enum_CardTypes.Add => value,
            Enum_CardTypes.Multiply => AtLeastOne(count * (value - 1)),
            _ => AtLeastOne((int)(value * 0.01 * count)),
        };
        return count + Math.Max(added, 0);
    }

    // A crowd never loses its last member to a card.
    private static int Shrunk(Enum_CardTypes type, int value, int count)
    {
        var removed = type == Enum_CardTypes.Subtract ? value : AtLeastOne(count - (value == 0 ? 0 : count / value));
        return count <= 1 ? count : Math.Max(1, count - Math.Max(removed, 0));
    }

    private static (int Own, int Enemy) Steal(int percent, int own, int enemy)
    {
        var share = enemy * percent;
        var taken = share < 100 ? 1 : share / 100;
        return (own + taken, enemy <= 1 ? enemy : Math.Max(1, enemy - taken));
    }

    private static int AtLeastOne(int added) => added < 2 ? 1 : added;
}
