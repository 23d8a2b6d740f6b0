namespace Stickmob.Engine.Physics.BroadPhase;

/// <summary>Shapes of every height and kind.</summary>
internal struct HeightsAndKindsTest : ICandidateTest
{
    public static bool HeightsAndKinds => true;
}
