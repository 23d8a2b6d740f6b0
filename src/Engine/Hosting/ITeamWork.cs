namespace Stickmob.Engine.Hosting;

/// <summary>Work split into parts that may run side by side, each writing only what is its own.</summary>
public interface ITeamWork
{
    /// <summary>Runs part <paramref name="part"/> on worker <paramref name="worker"/> (0 is the calling thread; no two parts run on one worker at once).</summary>
    void RunPart(int part, int worker);
}
