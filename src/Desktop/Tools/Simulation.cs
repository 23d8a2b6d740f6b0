using System.Diagnostics;
using Stickmob.Engine.Content;
using Stickmob.Game.Autoplay;

namespace Stickmob.Desktop.Tools;

/// <summary>
/// Plays many autoplayed level runs, each in its own runtime, on a number of threads. Every run
/// has its own seed made from the simulation's seed, its level and its number, and results are
/// kept in run order, so the table is the same whatever the number of threads.
/// </summary>
public sealed class Simulation(ContentLibrary content, SimulationOptions options)
{
    /// <summary>Level-runs finished so far; read it from another thread for a progress bar.</summary>
    public int Finished => finished;

    public int Total => options.Levels.Count * options.Runs;

    private int finished;

    /// <summary>Runs everything and returns one row per level in the order asked for, and the wall-clock time it took.</summary>
    public (IReadOnlyList<LevelStats> Rows, TimeSpan Elapsed) Run()
    {
        var results = new LevelRunResult[Total];
        var next = -1;
        var failure = (Exception?)null;
        var clock = Stopwatch.StartNew();
        var threads = new Thread[Math.Min(options.Jobs, Math.Max(Total, 1))];
        for (var t = 0; t < threads.Length; t++)
        {
            threads[t] = new Thread(() =>
            {
                for (var i = Interlocked.Increment(ref next); i < results.Length && Volatile.Read(ref failure) is null; i = Interlocked.Increment(ref next))
                {
                    try
                    {
                        results[i] = PlayOne(i);
                        Interlocked.Increment(ref finished);
                    }
                    catch (Exception e)
                    {
                        Interlocked.CompareExchange(ref failure, e, null);
                    }
                }
            })
            { IsBackground = true, Name = $"simulate {t}" };
            threads[t].Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        if (failure is not null)
        {
            throw new InvalidOperationException($"a level run failed: {failure.Message}", failure);
        }

        var rows = new List<LevelStats>();
        for (var l = 0; l < options.Levels.Count; l++)
        {
            rows.Add(LevelStats.Of(options.Levels[l], new ArraySegment<LevelRunResult>(results, l * options.Runs, options.Runs)));
        }

        return (rows, clock.Elapsed);
    }

    /// <summary>The seed of run <paramref name="run"/> of <paramref name="level"/>: the same for a given simulation seed on any thread.</summary>
    public static int RunSeed(int seed, int level, int run)
    {
        // A fixed mix (the process-wide string and hash seeds change from run to run of the tool).
        var x = unchecked(((ulong)(uint)seed * 0x9E3779B97F4A7C15UL) ^ ((ulong)(uint)level << 32) ^ (uint)run);
        x = unchecked((x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL);
        x = unchecked((x ^ (x >> 27)) * 0x94D049BB133111EBUL);
        return (int)((x ^ (x >> 31)) & int.MaxValue);
    }

    private LevelRunResult PlayOne(int index)
    {
        var level = options.Levels[index / options.Runs];
        var run = index % options.Runs;
        return LevelRun.Play(content, level, RunSeed(options.Seed, level, run), options.Policy, options.StartCountLevel, options.IncomeLevel);
    }
}
