/*
 * Tests how a WorkerTeam shares the parts of a job between the calling thread, which is worker 0,
 * and its helpers. Tally is the job: it notes the worker of each part and counts the times a
 * worker is given a part while still busy. The tests run it over several team sizes, with a part
 * that throws, and with two threads asking for the same team at once.
 */
using Stickmob.Engine.Hosting;

namespace Stickmob.Engine.Tests.Hosting;

public sealed class WorkerTeamTests
{
    /// <summary>Notes which worker ran each part, and fails if two parts ever share a worker at once.</summary>
    private sealed class Tally(int parts, int workers, Action<int>? during = null) : ITeamWork
    {
        private readonly int[] busy = new int[workers];

        public int[] RunOn { get; } = Enumerable.Repeat(-1, parts).ToArray();

        public int Overlaps;

        public void RunPart(int part, int worker)
        {
            // Exchange returns the former value, so a 1 means that another part is still running
            // under the same worker number.
            if (Interlocked.Exchange(ref busy[worker], 1) != 0)
            {
                Interlocked.Increment(ref Overlaps);
            }

            // A part starts at -1, so running it a second time finds a worker number here and
            // fails.
            Assert.Equal(-1, Interlocked.Exchange(ref RunOn[part], worker));
            // Runs after the part is noted, so a part that throws still counts as run. Its busy
            // flag then stays set, so Overlaps has a meaning only when no part throws.
            during?.Invoke(part);
            // Keeps the worker busy for a moment, to give a wrong overlap the chance to show.
            Thread.SpinWait(2_000);
            Volatile.Write(ref busy[worker], 0);
        }
    }

    [Theory]
    [InlineData(3, 64, 3)]
    [InlineData(3, 64, 1)]
    [InlineData(3, 2, 3)]
    [InlineData(0, 16, 3)]
    public void Every_part_runs_once_and_no_worker_runs_two_at_once(int teamHelpers, int parts, int helpers)
    {
        var team = new WorkerTeam(teamHelpers);
        // Overlaps depend on timing, so one clean run would say little.
        for (var run = 0; run < 50; run++)
        {
            // The caller works too: a team of 3 helpers has workers 0 to 3, and one without
            // helpers runs all on worker 0.
            var tally = new Tally(parts, teamHelpers + 1);
            team.Run(tally, parts, helpers);

            Assert.All(tally.RunOn, worker => Assert.InRange(worker, 0, teamHelpers));
            Assert.Equal(0, tally.Overlaps);
        }
    }

    [Fact]
    public void A_failing_part_is_thrown_on_the_caller_after_the_others_end_and_the_team_goes_on()
    {
        var team = new WorkerTeam(3);
        var failing = new Tally(40, 4, part =>
        {
            if (part == 7)
            {
                throw new InvalidOperationException("part 7 broke");
            }
        });

        var thrown = Assert.Throws<InvalidOperationException>(() => team.Run(failing, 40, 3));

        Assert.Equal("part 7 broke", thrown.Message);
        // Part 7 threw, yet no part may be left at -1: the failure must not cut the job short.
        Assert.DoesNotContain(-1, failing.RunOn);
        var next = new Tally(40, 4);
        team.Run(next, 40, 3);
        Assert.DoesNotContain(-1, next.RunOn);
    }

    [Fact]
    public void While_one_thread_holds_the_team_another_runs_its_parts_alone()
    {
        var token = TestContext.Current.CancellationToken;
        var team = new WorkerTeam(3);
        using var holding = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Each part waits for the release, so the holder's run cannot end and the team stays taken
        // until the test allows it.
        var held = new Tally(4, 4, part =>
        {
            holding.Set();
            release.Wait(token);
        });
        Exception? holderFailure = null;
        var holder = new Thread(() =>
        {
            try
            {
                team.Run(held, 4, 3);
            }
            catch (Exception exception)
            {
                // An exception that escapes a thread ends the whole process, so it is kept and
                // checked after the join.
                holderFailure = exception;
            }
        });
        holder.Start();
        // Goes on only when a part is running, so the team is surely taken by then.
        holding.Wait(token);

        var other = new Tally(12, 4);
        // Must return while the team is still held, since the release comes after it; waiting for
        // the team here would block both threads.
        team.Run(other, 12, 3);
        release.Set();
        holder.Join();

        Assert.Null(holderFailure);
        Assert.All(other.RunOn, worker => Assert.Equal(0, worker));
        Assert.DoesNotContain(-1, held.RunOn);
    }
}
