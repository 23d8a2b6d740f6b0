namespace Stickmob.Engine.Routines;

/// <summary>The shared waits. Yielding <c>null</c> is the same as <see cref="NextFrame"/>.</summary>
public static class Wait
{
    public static readonly object? NextFrame;

    public static readonly EndOfFrameWait EndOfFrame = new();
}

/// <summary>Resume after the frame has been drawn.</summary>
public sealed class EndOfFrameWait
{
    internal EndOfFrameWait()
    {
    }
}
