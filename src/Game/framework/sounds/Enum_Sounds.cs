/// <summary>The sounds the code plays by name; this game names none.</summary>
public enum Enum_Sounds
{
}
