namespace Stickmob.Engine.Routines;

/// <summary>Yield to resume at the first routine pass where the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
