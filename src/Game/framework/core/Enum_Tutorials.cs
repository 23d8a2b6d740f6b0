/// <summary>Which tutorial hint the screens show.</summary>
public enum Enum_Tutorials
{
    TapToPlay = 0,
    Swerve = 1,
    TapAndHold = 2,
    SlingAndRelease = 3,
}
