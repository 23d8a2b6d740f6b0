namespace Stickmob.Engine.Time;

/// <summary>
/// Game time. Scaled time follows <see cref="TimeScale"/>; unscaled time follows the host.
/// A frame's delta is capped at <see cref="MaxDeltaTime"/> so a stall (a dragged window, a
/// breakpoint) does not fling the game forward. Physics runs in fixed steps of
/// <see cref="FixedDeltaTime"/>; inside a step <see cref="DeltaTime"/> reads the step length.
/// </summary>
public sealed class Clock
{
    private float timeScale = 1f;
    private double accumulator;
    private double time;
    private double unscaledTime;
    private double fixedTime;

    public const float FixedDeltaTime = 1f / 50f;

    public float MaxDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be a finite number of at least 0");
            }

            timeScale = value;
        }
    }

    /// <summary>Scaled seconds of this frame, or the fixed step inside a physics step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float Time => (float)(InPhysicsStep ? fixedTime : time);

    public double TimeAsDouble => InPhysicsStep ? fixedTime : time;

    public float UnscaledTime => (float)unscaledTime;

    public float FixedTime => (float)fixedTime;

    public long FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>Advances one frame and returns how many physics steps are due.</summary>
    internal int Advance(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0f) || float.IsInfinity(unscaledDelta))
        {
            unscaledDelta = 0f;
        }

        FrameCount++;
        UnscaledDeltaTime = MathF.Min(unscaledDelta, MaxDeltaTime);
        unscaledTime += UnscaledDeltaTime;
        FrameDeltaTime = UnscaledDeltaTime * timeScale;
        time += FrameDeltaTime;

        accumulator += FrameDeltaTime;
        var maxSteps = (int)MathF.Ceiling(MaxDeltaTime / FixedDeltaTime);
        var steps = (int)Math.Floor((accumulator + 1e-7) / FixedDeltaTime);
        if (steps > maxSteps)
        {
            steps = maxSteps;
            accumulator = 0;
        }
        else
        {
            accumulator -= steps * (double)FixedDeltaTime;
        }

        return steps;
    }

    internal void BeginPhysicsStep()
    {
        fixedTime += FixedDeltaTime;
        InPhysicsStep = true;
    }

    internal void EndPhysicsStep() => InPhysicsStep = false;
}
