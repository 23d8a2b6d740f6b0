/// <summary>Operations on a side.</summary>
public static class PlayerTypeExtensions
{
    private static readonly int SideCount = Enum.GetValues<PlayerType>().Length;

    // Contacts ask for the other side's tag thousands of times a second in a fight: name each side once.
    private static readonly string[] Tags = [.. Enum.GetValues<PlayerType>().Select(side => side.ToString())];

    /// <summary>The other side: the next value in declaration order, wrapping.</summary>
    public static PlayerType Opposite(this PlayerType playerType) => (PlayerType)(((int)playerType + 1) % SideCount);

    /// <summary>The scene-object tag of the side's members: the side's name.</summary>
    public static string Tag(this PlayerType playerType) => Tags[(int)playerType];
}
