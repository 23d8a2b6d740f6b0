/*
 * Covers the random helpers for lists, enums, bools, signs and unique ints. They take no random
 * source and draw from the Runtime created last, so each test builds one first, even where it
 * discards the object. Where exact results matter, a test records draws from one Runtime, then
 * creates another with the same seed and expects the helper to follow the same sequence.
 */
using Stickmob.Engine.Hosting;
using Tarnwick.Scripts.Utilities;

namespace Stickmob.Game.Tests.Utilities;

public sealed class RandomUtilityTests
{
    [Fact]
    public void Random_item_of_a_one_element_list_is_that_element()
    {
        _ = new Runtime(3);
        List<string> one = ["only"];
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal("only", one.RandomItem());
        }

        // Picking must not take the item out of the list.
        Assert.Single(one);
    }

    [Fact]
    public void Random_item_of_an_empty_list_fails_with_its_message()
    {
        _ = new Runtime(3);
        var e = Assert.Throws<IndexOutOfRangeException>(() => new List<int>().RandomItem());
        Assert.Equal("Cannot select a random item from an empty list", e.Message);
    }

    [Fact]
    public void Random_item_reaches_every_element()
    {
        _ = new Runtime(5);
        int[] items = [10, 20, 30];
        var seen = new HashSet<int>();
        // With three items, 200 draws miss one with a chance of about 3 * (2/3)^200, which is
        // practically zero, and the fixed seed repeats the same result on each run.
        for (var i = 0; i < 200; i++)
        {
            seen.Add(items.RandomItem());
        }

        Assert.Equal([10, 20, 30], seen.Order());
    }

    [Fact]
    public void Unique_ints_never_repeat_and_are_remembered_in_order()
    {
        _ = new Runtime(11);
        var drawn = new List<int>();
        for (var i = 0; i < 5000; i++)
        {
            var value = RandomUtility.GetRandomUniqueInt();
            Assert.InRange(value, 0, 9999999);
            drawn.Add(value);
        }

        // Without a uniqueness check, 5000 draws from ten million values would hold about 5000 *
        // 5000 / 2 / 10000000 = 1.25 repeated pairs on average.
        Assert.Equal(drawn.Count, drawn.Distinct().Count());
        Assert.Equal(drawn, RandomUtility.usedInts);
    }

    [Fact]
    public void Unique_ints_fail_once_the_range_is_used_up_instead_of_drawing_forever()
    {
        // A range of three stands for the ten million of the real draw: same loop, same check.
        _ = new Runtime(4);
        var drawn = new[] { RandomUtility.GetRandomUniqueInt(3), RandomUtility.GetRandomUniqueInt(3), RandomUtility.GetRandomUniqueInt(3) };
        Assert.Equal([0, 1, 2], drawn.Order());

        var e = Assert.Throws<InvalidOperationException>(() => RandomUtility.GetRandomUniqueInt(3));
        Assert.Equal("[RandomUtility] all 3 unique values of this run are used", e.Message);
        // The failed fourth call must leave the remembered values as they were.
        Assert.Equal(drawn, RandomUtility.usedInts);
    }

    [Fact]
    public void Unique_ints_start_clean_in_a_new_game()
    {
        _ = new Runtime(1);
        RandomUtility.GetRandomUniqueInt();
        // The used values are static, so it is the creation of a Runtime that has to empty them;
        // the seed plays no part.
        _ = new Runtime(1);
        Assert.Empty(RandomUtility.usedInts);
    }

    [Fact]
    public void Random_enum_value_draws_members_in_value_order()
    {
        // Same seed, same draws: the index picks from the members sorted by value.
        var indices = new List<int>();
        var runtime = new Runtime(9);
        for (var i = 0; i < 30; i++)
        {
            // The upper bound is exclusive, so the indices are 0 to 2 and the cast below reads
            // each as the member with that value.
            indices.Add(runtime.Random.Range(0, 3));
        }

        _ = new Runtime(9);
        for (var i = 0; i < 30; i++)
        {
            Assert.Equal((AgeTypes)indices[i], RandomUtility.RandomEnumValue<AgeTypes>());
        }
    }

    [Fact]
    public void Random_enum_value_of_an_enum_without_members_fails_clearly()
    {
        _ = new Runtime(1);
        var e = Assert.Throws<IndexOutOfRangeException>(() => RandomUtility.RandomEnumValue<Enum_Sounds>());
        Assert.Contains(nameof(Enum_Sounds), e.Message);
    }

    [Fact]
    public void Random_bool_and_sign_follow_the_draw_of_zero_or_one()
    {
        var draws = new List<int>();
        var runtime = new Runtime(21);
        for (var i = 0; i < 40; i++)
        {
            draws.Add(runtime.Random.Range(0, 2));
        }

        // The second Runtime is not recreated between the loops: RandomBool uses draws 0 to 19 and
        // NegativeOrPositive goes on with 20 to 39. A draw of 0 gives true or 1, and a draw of 1
        // gives false or -1.
        _ = new Runtime(21);
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(draws[i] == 0, RandomUtility.RandomBool());
        }

        for (var i = 20; i < 40; i++)
        {
            Assert.Equal(draws[i] == 0 ? 1 : -1, MathUtility.NegativeOrPositive());
        }
    }
}
