namespace Tarnwick.Core;

/// <summary>One row of the card table: an operation, the values it may show and its spawn weights.</summary>
public sealed class CardValues
{
    public Enum_CardTypes cardType;

    public List<int> usableValues = [];

    /// <summary>0 to 100.</summary>
    public int spawnPercent;

    /// <summary>0 to 100.</summary>
    public int minimum;
}
