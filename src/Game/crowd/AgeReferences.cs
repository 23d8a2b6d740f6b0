using Stickmob.Engine.Scene;

/// <summary>The parts of a member's model that make up one age's look.</summary>
public sealed class AgeReferences
{
    public AgeTypes AgeType;

    public List<SceneObject> ageRefs = [];
}
