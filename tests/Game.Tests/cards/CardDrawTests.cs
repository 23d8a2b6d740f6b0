/*
 * Tests the weighted draw behind CardSpawner.SetRandomCardData, which is static and works from the
 * settings and level of the running game. Game therefore stores the card table and the level's
 * admitted types before it starts the fixture, and the tests then draw without touching a spawner
 * object. Proportions are checked over many draws, and the exact walk by predicting the random
 * number for each seed.
 */
using Stickmob.Engine.Hosting;
using Stickmob.Game.Tests.Fixtures;
using Tarnwick.Core;
using static Stickmob.Game.Tests.cards.CardFixture;

namespace Stickmob.Game.Tests.cards;

public sealed class CardDrawTests
{
    [Fact]
    public void Types_come_up_in_proportion_to_their_weights()
    {
        var f = Game([Row(Enum_CardTypes.Add, 20, 1), Row(Enum_CardTypes.Subtract, 50, 1), Row(Enum_CardTypes.Devide, 30, 1)]);
        const int draws = 20000;

        var counts = Enumerable.Range(0, draws).Select(_ => CardSpawner.SetRandomCardData()!.CardTypes).CountBy(t => t).ToDictionary();

        // For a share of one half over 20000 draws the standard deviation is about 0.0035, so a
        // margin of 0.02 is more than five deviations wide.
        Assert.InRange(counts[Enum_CardTypes.Subtract] / (double)draws, 0.48, 0.52);
        Assert.InRange(counts[Enum_CardTypes.Devide] / (double)draws, 0.28, 0.32);
        Assert.InRange(counts[Enum_CardTypes.Add] / (double)draws, 0.18, 0.22);
    }

    // The draw r walks the rows heaviest first, equal weights in table order: the same r must
    // always land on the row this plain walk names.
    [Fact]
    public void The_draw_walks_the_rows_heaviest_first_and_equal_weights_in_table_order()
    {
        List<CardValues> table =
        [
            Row(Enum_CardTypes.Add, 25, 1), Row(Enum_CardTypes.Subtract, 40, 1), Row(Enum_CardTypes.Multiply, 25, 1),
            Row(Enum_CardTypes.Percent, 10, 1),
        ];
        Enum_CardTypes[] walk = [Enum_CardTypes.Subtract, Enum_CardTypes.Add, Enum_CardTypes.Multiply, Enum_CardTypes.Percent];
        // Running sums of the sorted weights, each an exclusive end: r = 39 gives Subtract, 40
        // gives Add, 65 gives Multiply and 90 gives Percent.
        int[] ends = [40, 65, 90, 100];
        var f = Game(table);

        for (var seed = 0; seed < 300; seed++)
        {
            // A separate source with the same seed foretells the game's next number. This holds
            // only while the type is the first thing drawn after Reseed, and from the range 0 to
            // 99.
            var r = new RandomSource(seed).Range(0, 100);
            f.Runtime.Random.Reseed(seed);

            Assert.Equal(walk[Array.FindIndex(ends, end => r < end)], CardSpawner.SetRandomCardData()!.CardTypes);
        }
    }

    [Fact]
    public void A_type_in_two_rows_draws_by_both_weights_but_takes_its_values_from_the_first()
    {
        var f = Game([Row(Enum_CardTypes.Add, 10, 7), Row(Enum_CardTypes.Subtract, 10, 1), Row(Enum_CardTypes.Add, 80, 99)]);

        var draws = Enumerable.Range(0, 500).Select(_ => CardSpawner.SetRandomCardData()!).ToList();

        // Both Add rows together weigh 90 of 100, so about 450 of 500 draws are expected; the
        // first row alone would give only half. The value 99 of the second row must not turn up.
        Assert.InRange(draws.Count(d => d.CardTypes == Enum_CardTypes.Add), 400, 500);
        Assert.All(draws.Where(d => d.CardTypes == Enum_CardTypes.Add), d => Assert.Equal(7, d.CardValue));
    }

    [Fact]
    public void Only_the_levels_types_are_drawn_with_values_from_their_row()
    {
        var f = Game(
            [Row(Enum_CardTypes.Add, 90, 1), Row(Enum_CardTypes.Steal, 5, 10, 20, 30), Row(Enum_CardTypes.Percent, 5, 50)],
            [Enum_CardTypes.Steal, Enum_CardTypes.Devide]);

        var draws = Enumerable.Range(0, 200).Select(_ => CardSpawner.SetRandomCardData()!).ToList();

        // Add is not admitted despite its weight of 90, and Devide is admitted but has no row, so
        // Steal is drawn each time with its weight of 5.
        Assert.All(draws, d => Assert.Equal(Enum_CardTypes.Steal, d.CardTypes));
        Assert.Equal([10, 20, 30], draws.Select(d => d.CardValue).Distinct().Order());
    }

    /// <summary>
    /// The rows cover a type that is missing from the table, a type whose row weighs zero, and a
    /// level that admits nothing. Subtract has weight in each case but is not admitted, so it must
    /// not serve as a fallback.
    /// </summary>
    [Theory]
    [InlineData(new[] { Enum_CardTypes.Multiply })]
    [InlineData(new[] { Enum_CardTypes.Add })]
    [InlineData(new Enum_CardTypes[0])]
    public void Nothing_is_drawn_without_an_admitted_row_of_positive_weight(Enum_CardTypes[] admitted)
    {
        var f = Game([Row(Enum_CardTypes.Add, 0, 1), Row(Enum_CardTypes.Subtract, 40, 1)], [.. admitted]);

        Assert.Null(CardSpawner.SetRandomCardData());
    }

    private static GameFixture Game(List<CardValues> table, List<Enum_CardTypes>? admitted = null)
    {
        var f = new GameFixture();
        f.Resources.Add("Global Settings", new GlobalSettings { cardValues = table });
        // Without a list of its own, a test admits each type found in its table, once even if the
        // type has two rows.
        f.Levels[0].levelCardTypes = admitted ?? [.. table.Select(row => row.cardType).Distinct()];
        return f.Start();
    }
}
