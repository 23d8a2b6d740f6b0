using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Stickmob.Engine.Navigation.Avoidance;

/// <summary>
/// Which neighbour lists are made again at a step. Lists made at one step form a cohort, with a
/// snapshot of where every agent stood then; a cohort's lists hold while every agent is less
/// than half the skin from its snapshot. Rather than making every list again on the step the
/// first agent gets that far, each step makes again the lists over the whole steps a list lasts
/// at the crowd's pace (how fast the farthest mover has been going), the soonest to lapse
/// first, so every step of a charge lists about as many agents as the next and each list
/// lasts as long as it would have. Lists that no longer hold are made at once, as part of that share.
/// </summary>
internal sealed class ListCohorts
{
    /// <summary>Cohorts alive at once: a charge keeps about five, each made over the steps of the one before.</summary>
    public const int Slots = 8;

    private readonly float[][] atX = new float[Slots][];
    private readonly float[][] atZ = new float[Slots][];
    private readonly int[] members = new int[Slots];
    private readonly int[] age = new int[Slots];
    private readonly int[] quota = new int[Slots];
    private readonly float[] stepsLeft = new float[Slots];

    /// <summary>How far the farthest mover of each cohort was from its snapshot at the last step.</summary>
    private readonly float[] reached = new float[Slots];
    private int[] cohortOf = null!;
    private bool all;

    /// <summary>Steps since lists were last made.</summary>
    private int waited;

    public ListCohorts() => Release();

    /// <summary>Room for no agents; every list must then be made again, after a <see cref="Reserve"/>.</summary>
    public void Release()
    {
        cohortOf = [];
        for (var s = 0; s < Slots; s++)
        {
            atX[s] = [];
            atZ[s] = [];
        }
    }

    /// <summary>The cohort this step's lists join.</summary>
    public int Target { get; private set; }

    /// <summary>The cohort agent <paramref name="agent"/>'s list belongs to.</summary>
    public int CohortOf(int agent) => cohortOf[agent];

    /// <summary>Room for <paramref name="capacity"/> agents; every list must then be made again (<see cref="PlanAll"/>).</summary>
    public void Reserve(int capacity)
    {
        if (cohortOf.Length >= capacity)
        {
            return;
        }

        cohortOf = new int[capacity];
        for (var s = 0; s < Slots; s++)
        {
            atX[s] = new float[capacity];
            atZ[s] = new float[capacity];
        }
    }

    /// <summary>Every list is made at this step, into one cohort.</summary>
    public void PlanAll()
    {
        all = true;
        Target = 0;
        Array.Clear(members);
    }

    /// <summary>
    /// Decides whose lists are made at this step, the crowd standing at <paramref name="xs"/>,
    /// <paramref name="zs"/>. False when none are.
    /// </summary>
    public bool Plan(ReadOnlySpan<float> xs, ReadOnlySpan<float> zs, float halfSkin)
    {
        all = false;
        var limit = halfSkin * halfSkin;
        var pace = 0f;
        var lists = 0;
        var total = 0;
        for (var s = 0; s < Slots; s++)
        {
            quota[s] = 0;
            stepsLeft[s] = float.PositiveInfinity;
            if (members[s] == 0)
            {
                continue;
            }

            age[s]++;
            lists += members[s];
            var farthest = FarthestSquared(xs, zs, atX[s], atZ[s]);

            // Asked as "not within", so a position gone NaN counts as moved too far.
            if (!(farthest < limit))
            {
                quota[s] = members[s];
                total += members[s];
            }
            else if (farthest > 0f)
            {
                // The pace is how much nearer the lists came to lapsing over the last step: a
                // crowd that stopped uses none up, whatever it did before.
                var distance = MathF.Sqrt(farthest);
                var step = distance - reached[s];
                reached[s] = distance;
                if (step > 0f)
                {
                    pace = MathF.Max(pace, step);
                    stepsLeft[s] = (halfSkin - distance) / step;
                }
            }
        }

        // A list lasts as many whole steps as the pace allows, so a step must make again that
        // share of them; lists that lapsed count towards it, the rest goes to those lapsing soonest.
        // A pace too slow for every step's lists to have a cohort of their own makes them every
        // few steps instead, a bigger share each time, rather than make a whole cohort again early.
        var share = 0;
        waited++;
        if (pace > 0f)
        {
            var lasts = MathF.Ceiling(halfSkin / pace);
            var every = MathF.Ceiling(lasts / (Slots - 1));
            if (waited >= every)
            {
                share = (int)MathF.Ceiling(MathF.Min(lists * every / lasts, lists)) - total;
            }
        }

        while (share > 0)
        {
            var soonest = -1;
            for (var s = 0; s < Slots; s++)
            {
                if (quota[s] < members[s] && (soonest < 0 || stepsLeft[s] < stepsLeft[soonest]))
                {
                    soonest = s;
                }
            }

            if (soonest < 0)
            {
                break;
            }

            var taken = Math.Min(share, members[soonest] - quota[soonest]);
            quota[soonest] += taken;
            total += taken;
            share -= taken;
        }

        if (total == 0)
        {
            return false;
        }

        Target = ChooseTarget();
        return true;
    }

    /// <summary>
    /// Starts this step's pass: the target cohort's snapshot becomes where the agents stand now.
    /// Every list the target held before is made again in the pass.
    /// </summary>
    public void Begin(ReadOnlySpan<float> xs, ReadOnlySpan<float> zs)
    {
        xs.CopyTo(atX[Target]);
        zs.CopyTo(atZ[Target]);
        age[Target] = 0;
        reached[Target] = 0f;
        waited = 0;
    }

    /// <summary>Whether <paramref name="agent"/>'s list is made in this step's pass; asked once for every agent, in the pass's order.</summary>
    public bool Takes(int agent)
    {
        if (!all)
        {
            var from = cohortOf[agent];
            if (quota[from] == 0)
            {
                return false;
            }

            quota[from]--;
            members[from]--;
        }

        cohortOf[agent] = Target;
        members[Target]++;
        return true;
    }

    /// <summary>A cohort left with no lists after this pass, or failing one, the oldest, all of whose lists are then made again.</summary>
    private int ChooseTarget()
    {
        var oldest = 0;
        for (var s = 0; s < Slots; s++)
        {
            if (members[s] == quota[s])
            {
                quota[s] = members[s];
                return s;
            }

            if (age[s] > age[oldest])
            {
                oldest = s;
            }
        }

        quota[oldest] = members[oldest];
        return oldest;
    }

    /// <summary>The largest squared distance of an agent from where the snapshot saw it; infinite when one stands nowhere.</summary>
    public static float FarthestSquared(ReadOnlySpan<float> xs, ReadOnlySpan<float> zs, float[] snapshotX, float[] snapshotZ)
    {
        var count = xs.Length;
        var farthest = 0f;
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref var x = ref MemoryMarshal.GetReference(xs);
            ref var z = ref MemoryMarshal.GetReference(zs);
            var lanes = Vector256<float>.Zero;
            var nowhere = Vector256.Create(float.PositiveInfinity);
            for (; i + 8 <= count; i += 8)
            {
                var dx = Vector256.LoadUnsafe(ref x, (nuint)i) - Vector256.LoadUnsafe(ref snapshotX[0], (nuint)i);
                var dz = Vector256.LoadUnsafe(ref z, (nuint)i) - Vector256.LoadUnsafe(ref snapshotZ[0], (nuint)i);
                var squared = (dx * dx) + (dz * dz);
                lanes = Vector256.Max(lanes, Vector256.ConditionalSelect(Vector256.Equals(squared, squared), squared, nowhere));
            }

            for (var k = 0; k < 8; k++)
            {
                farthest = MathF.Max(farthest, lanes.GetElement(k));
            }
        }

        for (; i < count; i++)
        {
            var dx = xs[i] - snapshotX[i];
            var dz = zs[i] - snapshotZ[i];
            var squared = (dx * dx) + (dz * dz);
            farthest = float.IsNaN(squared) ? float.PositiveInfinity : MathF.Max(farthest, squared);
        }

        return farthest;
    }
}
