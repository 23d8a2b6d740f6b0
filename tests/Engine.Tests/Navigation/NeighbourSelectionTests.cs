using Stickmob.Engine.Navigation.Avoidance;

namespace Stickmob.Engine.Tests.Navigation;

/// <summary>Which of the offered candidates an agent keeps as its neighbours, and in what order.</summary>
public sealed class NeighbourSelectionTests
{
    /// <summary>A square lattice of side <paramref name="side"/> around the origin: many candidates at exactly the same distance.</summary>
    private static (float[] X, float[] Z) Lattice(int side)
    {
        var xs = new float[side * side];
        var zs = new float[side * side];
        for (var i = 0; i < xs.Length; i++)
        {
            xs[i] = (i % side) - (side / 2);
            zs[i] = (i / side) - (side / 2);
        }

        return (xs, zs);
    }

    [Theory]
    [InlineData(5, 10)] // 24 candidates: placed by counting
    [InlineData(9, 10)] // 80 candidates: the running selection
    [InlineData(3, 10)] // fewer candidates than room
    [InlineData(9, 1)]
    public void Keeps_the_nearest_nearest_first_with_ties_by_position_whatever_the_offer_order(int side, int capacity)
    {
        var (xs, zs) = Lattice(side);
        var centre = xs.Length / 2;
        var others = Enumerable.Range(0, xs.Length).Where(i => i != centre).ToArray();
        float Distance(int i) => (xs[i] * xs[i]) + (zs[i] * zs[i]);
        var expected = others.OrderBy(Distance).ThenBy(i => xs[i]).ThenBy(i => zs[i]).Take(capacity).ToArray();

        foreach (var order in new[] { others, others.Reverse().ToArray(), others.OrderBy(i => (i * 7919) % 101).ToArray() })
        {
            var selection = new NeighbourSelection(capacity);
            selection.Clear(float.MaxValue);
            foreach (var i in order)
            {
                selection.Offer(i, Distance(i));
            }

            selection.Finish(xs, zs);
            AssertKept(selection, expected, Distance);

            // The same candidates as a list just made, then kept: it is left in order, and ordering it again keeps the same.
            var list = order.ToArray();
            foreach (var fresh in new[] { true, false })
            {
                selection.Clear(float.MaxValue);
                selection.OrderAndKeep(list, 0f, 0f, fresh, xs, zs);
                AssertKept(selection, expected, Distance);
                Assert.Equal(others.OrderBy(Distance).ThenBy(i => xs[i]).ThenBy(i => zs[i]), list);
            }
        }
    }

    [Theory]
    [InlineData(true)] // just made: placed by counting
    [InlineData(false)] // kept: ordered one by one
    public void A_list_drops_those_out_of_range_or_standing_nowhere_wherever_they_are_in_it(bool fresh)
    {
        float[] xs = [0f, 3f, float.NaN, 1f, 0.5f, 2f];
        float[] zs = [0f, 0f, 0f, 0f, 0f, 5f];
        int[] list = [2, 1, 5, 3, 4];
        var selection = new NeighbourSelection(10);
        selection.Clear(4f);
        selection.OrderAndKeep(list, 0f, 0f, fresh, xs, zs);

        Assert.Equal([4, 3], Enumerable.Range(0, selection.Count).Select(selection.Agent));
        Assert.Equal([0.25f, 1f], Enumerable.Range(0, selection.Count).Select(selection.DistanceSquared));

        // Those out of range stay in the list, after all within it, for when they come near.
        Assert.Equal([4, 3], list[..2]);
        Assert.Equal([1, 2, 5], list[2..].Order());
    }

    [Fact]
    public void A_long_list_puts_those_in_range_first_in_order_whatever_lies_between_them()
    {
        // More entries than one mask of the list holds: ordered one misplaced entry at a time.
        const int count = 70;
        var xs = new float[count + 1];
        var zs = new float[count + 1];
        for (var i = 1; i <= count; i++)
        {
            // Every third out of range, every seventh standing nowhere, the rest within it.
            xs[i] = i % 7 == 0 ? float.NaN : i % 3 == 0 ? 20f + i : 0.1f * ((i * 37) % count);
        }

        var within = Enumerable.Range(1, count).Where(i => xs[i] * xs[i] <= 49f).OrderBy(i => xs[i]).ToArray();
        var list = Enumerable.Range(1, count).Reverse().ToArray();
        var selection = new NeighbourSelection(10);
        selection.Clear(49f);
        selection.OrderAndKeep(list, 0f, 0f, false, xs, zs);

        Assert.Equal(within.Take(10), Enumerable.Range(0, selection.Count).Select(selection.Agent));
        Assert.Equal(within, list[..within.Length]);
        Assert.Equal(Enumerable.Range(1, count).Except(within), list[within.Length..].Order());
    }

    private static void AssertKept(NeighbourSelection selection, int[] expected, Func<int, float> distance)
    {
        Assert.Equal(expected, Enumerable.Range(0, selection.Count).Select(selection.Agent));
        Assert.Equal(expected.Select(distance), Enumerable.Range(0, selection.Count).Select(selection.DistanceSquared));
    }
}
