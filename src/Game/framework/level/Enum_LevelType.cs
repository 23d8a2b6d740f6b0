/// <summary>How a level's title is shown; only finished <see cref="Id"/> levels advance the level number.</summary>
public enum Enum_LevelType
{
    Name = 0,
    Bonus = 1,
    Id = 2,
}
