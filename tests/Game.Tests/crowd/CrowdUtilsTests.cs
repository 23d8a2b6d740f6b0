/*
 * Pins the pure layout arithmetic of CrowdUtils: which slot an index gets in the circular,
 * crescent, finish, pyramid and split layouts, and how many circles a crowd fills. Tables hold
 * hand-checkable slots, and Near compares them with a small tolerance because the expected numbers
 * are rounded to four decimals. Other tests relate one layout to another or fix which input check
 * comes first. Nearly all of it runs without a game; the random vector test alone constructs a
 * Runtime first.
 */
using System.Numerics;
using Stickmob.Engine.Hosting;

namespace Stickmob.Game.Tests.crowd;

public sealed class CrowdUtilsTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Columns are layout, index and expected x, y and z. With spacing 0.8, the circular centre is
    /// index 0, indices 1 to 4 lie 45 degrees apart at radius 0.8, and 5 to 13 lie 20 degrees apart
    /// at radius 1.6. Index 5 is therefore at 1.6 times cos 20, or 1.5035. In the finish grid for
    /// 50, index 26 stands one row behind index 0. The pyramid's second layer is the 3 by 3 block
    /// of indices 1 to 9, and index -1 gives zero.
    /// </summary>
    public static TheoryData<string, int, float, float, float> Slots => new()
    {
        { "circular", 0, 0f, 0f, 0f },
        { "circular", 1, 0.5657f, 0f, -0.5657f },
        { "circular", 2, 0f, 0f, -0.8f },
        { "circular", 4, -0.8f, 0f, 0f },
        { "circular", 5, 1.5035f, 0f, -0.5472f },
        { "circular", 13, -1.6f, 0f, 0f },
        { "circular", 14, 2.3539f, 0f, -0.4682f },
        { "crescent", 0, 1.6f, 0f, 0f },
        { "crescent", 1, 1.5035f, 0f, -0.5472f },
        { "crescent", 9, -1.6f, 0f, 0f },
        { "crescent", 10, 2.3539f, 0f, -0.4682f },
        { "finish 50", 0, -7.5f, 0f, 0f },
        { "finish 50", 1, 7.5f, 0f, 0f },
        { "finish 50", 2, -6.7f, 0f, 0f },
        { "finish 50", 4, -8.3f, 0f, 0f },
        { "finish 50", 26, -7.5f, 0f, -0.8f },
        { "finish 20", 0, -7.9558f, 0f, 0f },
        { "finish 20", 1, 7.0442f, 0f, 0f },
        { "pyramid", 0, 0f, 1f, 0f },
        { "pyramid", 1, -1f, 2f, -1f },
        { "pyramid", 9, 1f, 2f, 1f },
        { "pyramid", 10, -2f, 3f, -2f },
        { "pyramid", -1, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void Layouts_put_each_index_on_its_slot(string layout, int index, float x, float y, float z)
    {
        var slot = layout switch
        {
            "circular" => CrowdUtils.CalculateCircularPositionWithIndex(index, 0.8f),
            "crescent" => CrowdUtils.CalculateHilalPositionWithIndex(index, 0.8f),
            "finish 50" => CrowdUtils.CalculateFinishPositionWithIndex(index, 50, 1.2f, 2, 26f, 4f),
            "finish 20" => CrowdUtils.CalculateFinishPositionWithIndex(index, 20, 1.2f, 2, 26f, 4f),
            _ => CrowdUtils.CalculatePyramidPosition(index, Vector3.One),
        };
        Near(new Vector3(x, y, z), slot);
    }

    [Fact]
    public void Crescent_is_the_circular_layout_without_centre_and_first_ring()
    {
        // The loop starts at 1 because index 0 is the exception: the crescent puts it at x 1.6,
        // while circular index 4 lies on the first ring at x -0.8. From there on the offset is 4,
        // so crescent 1 equals circular 5.
        for (var i = 1; i < 200; i++)
        {
            Near(CrowdUtils.CalculateCircularPositionWithIndex(i + 4, 0.8f), CrowdUtils.CalculateHilalPositionWithIndex(i, 0.8f));
        }
    }

    /// <summary>
    /// The circles hold 1, 4, 9, 16, 25 and 36 members, so they are full at 1, 5, 14, 30, 55 and
    /// 91. The rows test a full circle and the next member: 5 needs two circles and 6 needs three.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(5, 2)]
    [InlineData(6, 3)]
    [InlineData(14, 3)]
    [InlineData(15, 4)]
    [InlineData(30, 4)]
    [InlineData(31, 5)]
    [InlineData(55, 5)]
    [InlineData(56, 6)]
    [InlineData(91, 6)]
    public void Circle_count_counts_the_centre_as_the_first_circle(int count, int circles) =>
        Assert.Equal(circles, CrowdUtils.CalculateCircleCount(count));

    /// <summary>
    /// A width of 0.5 holds no whole interval of 0.8, so there are zero columns, and the index must
    /// still get a slot at z 0.
    /// </summary>
    [Fact]
    public void Finish_grid_narrower_than_one_interval_puts_the_block_in_one_front_row()
    {
        // Block centre −0.25, column 2 one interval to the left, shifted half an interval for zero (even) columns.
        Near(new Vector3(-0.25f - 0.8f - 0.4f, 0, 0), CrowdUtils.CalculateFinishPositionWithIndex(2, 0, 0.8f, 1, 0.5f, 0f));
    }

    [Fact]
    public void Split_layout_keeps_groups_by_share_and_lines_them_up_to_the_left()
    {
        var groups = new List<int>();
        for (var i = 0; i < 12; i++)
        {
            groups.Add(CrowdUtils.CalculateSplitGroupCircularPositionWithIndex(i, 0.8f, 12, [1f, 2f, 1f]).Group);
        }

        // The bounds are 3, 9 and 12, and an index equal to its bound stays in the lower group,
        // which is why index 3 is in group 0 and index 9 in group 1.
        Assert.Equal([0, 0, 0, 0, 1, 1, 1, 1, 1, 1, 2, 2], groups);

        var (group, slot) = CrowdUtils.CalculateSplitGroupCircularPositionWithIndex(6, 0.8f, 10, [1f, 1f]);
        Assert.Equal(1, group);
        // This is circular slot 1, at x 0.5657 and z -0.5657, moved 3.2 to the left with its
        // group.
        Near(new Vector3(-2.6343f, 0f, -0.5657f), slot);
        Assert.Equal(0, CrowdUtils.CalculateSplitGroupCircularPositionWithIndex(5, 0.8f, 10, [1f, 1f]).Group);

        // The call writes the normalised shares back into the caller's array: 1 and 3 become 0.25
        // and 0.75. A caller that needs its own ratios later must pass a copy.
        var ratios = new[] { 1f, 3f };
        CrowdUtils.CalculateSplitGroupCircularPositionWithIndex(0, 0.8f, 10, ratios);
        Assert.Equal([0.25f, 0.75f], ratios);

        var empty = Array.Empty<float>();
        // An empty array counts as one group that holds the whole crowd.
        Assert.Equal(CrowdUtils.CalculateSplitGroupCircularPositionWithIndex(3, 0.8f, 10, [1f]), CrowdUtils.CalculateSplitGroupCircularPositionWithIndex(3, 0.8f, 10, empty));
        Assert.Empty(empty);
    }

    /// <summary>
    /// The rows fix the order of the checks by breaking several rules at once. The second row has a
    /// bad index, interval and ratio and must report the index; the third has a bad interval and
    /// ratio and must report the interval.
    /// </summary>
    public static TheoryData<int, float, float[], string> SplitFailures => new()
    {
        { 10, 0.8f, [1f, 1f], "groupCount must be greater than groupCount" },
        { 10, 0f, [1f, 0f], "groupCount must be greater than groupCount" },
        { 3, 0f, [1f, 0f], "interval must be greater than 0f" },
        { 3, 0.8f, [1f, 0f], "ratios cant contains 0f" },
    };

    [Theory]
    [MemberData(nameof(SplitFailures))]
    public void Split_layout_checks_index_then_interval_then_zero_ratio(int index, float interval, float[] ratios, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => CrowdUtils.CalculateSplitGroupCircularPositionWithIndex(index, interval, 10, ratios));
        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// Index 4 passes the check against a count of 5, yet falls in none of the three groups, so the
    /// failure is not an ArgumentException like those above.
    /// </summary>
    [Fact]
    public void Split_layout_past_the_last_group_is_an_invalid_operation() =>
        Assert.Throws<InvalidOperationException>(() => CrowdUtils.CalculateSplitGroupCircularPositionWithIndex(4, 0.8f, 5, [0.34f, 0.33f, 0.33f]));

    [Fact]
    public void Random_vectors_are_unit_length_on_their_axes_or_zero()
    {
        // The instance is dropped at once, so it is built for what its construction sets up and
        // not for its own use.
        _ = new Runtime(5);
        for (var i = 0; i < 500; i++)
        {
            // With no axis chosen there is no direction to normalise, and the result must be zero
            // rather than not a number.
            Assert.Equal(Vector3.Zero, CrowdUtils.RandomNormalizedVector(false, false, false));
            var flat = CrowdUtils.RandomNormalizedVector(true, false, true);
            Assert.Equal(0f, flat.Y);
            Assert.Equal(1f, flat.Length(), 4);
            Assert.Equal(1f, CrowdUtils.RandomNormalizedVector(true, true, true).Length(), 4);
        }
    }

    [Fact]
    public void Dynamic_interval_shrinks_the_finish_grid_as_the_crowd_grows()
    {
        // 200 members halve the spacing to 0.6: 18 columns (even), so the block shifts half an interval.
        var slot = CrowdUtils.CalculateFinishPositionWithIndex(2, 200, 1.2f, 2, 26f, 4f);
        // Index 2 sits one column to the right of the block centre, so x is -7.5 + 0.6 - 0.3 =
        // -7.2.
        Assert.Equal(-7.5f + 0.6f - 0.3f, slot.X, 4);
    }
}
