/// <summary>
/// Names the screen template choices; an unset field reads as Default.
/// </summary>
public enum Enum_UITemplates
{
    Default = 0,
}
