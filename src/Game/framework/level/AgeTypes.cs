/// <summary>The visual age of a level's stickmen.</summary>
public enum AgeTypes
{
    Cave = 0,
    Knight = 1,
    Jedi = 2,
}
