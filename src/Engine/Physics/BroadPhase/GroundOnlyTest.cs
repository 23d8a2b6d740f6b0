namespace Stickmob.Engine.Physics.BroadPhase;

/// <summary>
/// A crowd on one level: every filed shape's height range holds a common level and each is a
/// trigger or a controller, so any two overlap in height and can touch; ground bounds decide.
/// </summary>
internal struct GroundOnlyTest : ICandidateTest
{
    public static bool HeightsAndKinds => false;
}
