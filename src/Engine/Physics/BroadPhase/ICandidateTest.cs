namespace Stickmob.Engine.Physics.BroadPhase;

/// <summary>What a candidate is tested on besides its ground bounds.</summary>
internal interface ICandidateTest
{
    /// <summary>Whether heights and what the two shapes can touch need testing.</summary>
    static abstract bool HeightsAndKinds { get; }
}
