/// <summary>Operations on a side.</summary>
public static class PlayerTypeExtensions
{
    private static readonly int SideCount = Enum.GetValues<PlayerType>().Length;

    /// <summary>The other side: the next value in declaration order, wrapping.</summary>
    public static PlayerType Opposite(this PlayerType playerType) => (PlayerType)(((int)playerType + 1) % SideCount);
}
