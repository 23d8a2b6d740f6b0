using System.Runtime.ExceptionServices;

namespace Stickmob.Engine.Hosting;

/// <summary>
/// A few threads kept asleep between frames, which the game's thread wakes to share a step's
/// work. Parts are handed out one at a time to whoever is free, so a helper the system wakes
/// late costs nothing but its share. One team serves the process: while one runtime uses it,
/// another runs its parts on its own thread. Nothing is allocated per run.
/// </summary>
public sealed class WorkerTeam
{
    /// <summary>Helpers beyond this rarely pay: the parts left to split are a few hundred microseconds.</summary>
    private const int MostHelpers = 3;

    /// <summary>No round is open: a claim made against a round that has closed fails.</summary>
    private const long Closed = -1L;

    private readonly SemaphoreSlim wake = new(0);
    private bool started;
    private int inUse;
    private ITeamWork? work;
    private int parts;
    private int round;
    private int completed;
    private Exception? failure;

    /// <summary>Round in the high half, the next part to hand out in the low half.</summary>
    private long ticket = Closed;

    public WorkerTeam(int helpers) => Helpers = Math.Max(helpers, 0);

    /// <summary>The process's team: a helper for every core but the game's, up to three.</summary>
    public static WorkerTeam Shared { get; } = new(Math.Min(Environment.ProcessorCount - 1, MostHelpers));

    /// <summary>Threads besides the caller's; worker numbers run from 0 (the caller) to this.</summary>
    public int Helpers { get; }

    /// <summary>
    /// Runs every part of <paramref name="work"/> and returns when all are done, with up to
    /// <paramref name="helpers"/> helpers; alone while another thread has the team. The first
    /// failure of any part is thrown here once every part has ended.
    /// </summary>
    public void Run(ITeamWork work, int parts, int helpers)
    {
        helpers = Math.Min(Math.Min(helpers, Helpers), parts - 1);
        if (helpers <= 0 || Interlocked.CompareExchange(ref inUse, 1, 0) != 0)
        {
            for (var part = 0; part < parts; part++)
            {
                work.RunPart(part, 0);
            }

            return;
        }

        try
        {
            StartThreads();
            this.work = work;
            this.parts = parts;
            completed = 0;
            failure = null;
            var open = round = (round + 1) & int.MaxValue;
            Volatile.Write(ref ticket, (long)open << 32);
            wake.Release(helpers);
            RunParts(open, 0);

            // What is left is at most one part a helper: waiting to be woken would take longer.
            var spin = default(SpinWait);
            while (Volatile.Read(ref completed) != parts)
            {
                spin.SpinOnce(sleep1Threshold: -1);
            }

            Volatile.Write(ref ticket, Closed);
            this.work = null;
            if (failure is { } first)
            {
                ExceptionDispatchInfo.Throw(first);
            }
        }
        finally
        {
            Volatile.Write(ref inUse, 0);
        }
    }

    /// <summary>Claims and runs parts of round <paramref name="open"/> until none is left to claim.</summary>
    private void RunParts(int open, int worker)
    {
        while (true)
        {
            var claim = Volatile.Read(ref ticket);
            if ((int)(claim >> 32) != open || (int)claim >= Volatile.Read(ref parts))
            {
                return;
            }

            // Only a claim on the ticket as it still stands holds: a round closed since is left alone.
            if (Interlocked.CompareExchange(ref ticket, claim + 1, claim) != claim)
            {
                continue;
            }

            try
            {
                work!.RunPart((int)claim, worker);
            }
            catch (Exception exception)
            {
                Interlocked.CompareExchange(ref failure, exception, null);
            }

            Interlocked.Increment(ref completed);
        }
    }

    /// <summary>The helpers start on the first run that wants them (only the team's holder gets here).</summary>
    private void StartThreads()
    {
        if (started)
        {
            return;
        }

        started = true;
        for (var worker = 1; worker <= Helpers; worker++)
        {
            var number = worker;
            new Thread(() => Help(number)) { IsBackground = true, Name = $"step helper {number}" }.Start();
        }
    }

    private void Help(int worker)
    {
        while (true)
        {
            wake.Wait();
            RunParts(Volatile.Read(ref round), worker);
        }
    }
}
