using Stickmob.Engine.Navigation.Avoidance;

namespace Stickmob.Engine.Tests.Navigation;

/// <summary>Which lists a crowd on the move makes again, step by step.</summary>
public sealed class ListCohortsTests
{
    private const int Agents = 600;
    private const float HalfSkin = 0.3f;

    /// <summary>
    /// A crowd moving at one pace, <paramref name="pace"/> a step: a list lasts the whole steps
    /// the pace leaves it, <paramref name="lasts"/>, so once the crowd has settled each list is made
    /// again about once in that many steps, the same share every <paramref name="every"/> steps
    /// and never more, and none is ever used after the crowd moved half the skin.
    /// </summary>
    [Theory]
    [InlineData(0.13f, 3, 1)]
    [InlineData(0.07f, 5, 1)]
    [InlineData(0.055f, 6, 1)]
    [InlineData(0.045f, 7, 1)]
    [InlineData(0.035f, 9, 2)]
    [InlineData(0.02f, 15, 3)]
    [InlineData(0.013f, 24, 4)]
    public void A_steady_pace_makes_each_list_again_once_in_the_steps_it_lasts(float pace, int lasts, int every)
    {
        var xs = new float[Agents];
        var zs = new float[Agents];
        for (var i = 0; i < Agents; i++)
        {
            xs[i] = i % 30;
            zs[i] = i / 30;
        }

        var cohorts = new ListCohorts();
        cohorts.Reserve(Agents);
        cohorts.PlanAll();
        var madeAt = new int[Agents];
        Make(cohorts, xs, zs, madeAt, 0);

        var share = ((Agents * every) + lasts - 1) / lasts;
        var settled = 2 * lasts;
        var steps = 12 * lasts;
        var madeSettled = 0;
        for (var step = 1; step <= steps; step++)
        {
            for (var i = 0; i < Agents; i++)
            {
                xs[i] += pace;
            }

            var made = cohorts.Plan(xs, zs, HalfSkin) ? Make(cohorts, xs, zs, madeAt, step) : 0;
            for (var i = 0; i < Agents; i++)
            {
                Assert.True((step - madeAt[i]) * pace < HalfSkin, $"step {step}: agent {i}'s list from step {madeAt[i]} no longer holds");
            }

            if (step > settled)
            {
                Assert.InRange(made, 0, share);
                madeSettled += made;
            }
        }

        var once = (float)Agents * (steps - settled) / lasts;
        Assert.InRange(madeSettled, 0.95f * once, 1.1f * once);
    }

    private static int Make(ListCohorts cohorts, float[] xs, float[] zs, int[] madeAt, int step)
    {
        cohorts.Begin(xs, zs);
        var made = 0;
        for (var i = 0; i < Agents; i++)
        {
            if (cohorts.Takes(i))
            {
                madeAt[i] = step;
                made++;
            }
        }

        return made;
    }
}
