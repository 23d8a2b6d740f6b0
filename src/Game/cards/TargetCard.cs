/// <summary>The content of one card: its operation and its number.</summary>
public sealed class TargetCard
{
    public Enum_CardTypes CardTypes;

    public int CardValue;
}
