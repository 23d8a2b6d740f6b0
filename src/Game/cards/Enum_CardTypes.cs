/// <summary>The operation a card applies to a crowd (names as authored in content).</summary>
public enum Enum_CardTypes
{
    Add = 0,
    Subtract = 1,
    Devide = 2,
    Multiply = 3,
    Steal = 4,
    Percent = 5,
    Suprise = 6,
}
