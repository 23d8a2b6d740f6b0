/*
 * Checks how a single card looks: its label, its colours and its response to being usable or not.
 * SetData chooses text, size and operation colour, while SetStatus changes the tint and fades or
 * restores the face, so the tests mix the two calls to show that neither loses the other's state.
 * Cards come from the fixture's pool, which must hand them out usable and white.
 */
using Stickmob.Engine.Rendering;

namespace Stickmob.Game.Tests.cards;

public sealed class CardTests
{
    private static readonly Color Green = new(0f, 1f, 0f, 1f);
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Magenta = new(1f, 0f, 1f, 1f);
    private static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    private static readonly Color Grey = new(0.6313726f, 0.6313726f, 0.6313726f, 1f);

    /// <summary>
    /// The prefix is put in front of the number as it is, so Add with -3 reads "+-3". A surprise
    /// keeps its value in count but never prints it.
    /// </summary>
    public static TheoryData<Enum_CardTypes, int, string, Color> Looks => new()
    {
        { Enum_CardTypes.Add, 10, "+10", Green },
        { Enum_CardTypes.Add, -3, "+-3", Green },
        { Enum_CardTypes.Subtract, 5, "-5", Red },
        { Enum_CardTypes.Devide, 2, "/2", Red },
        { Enum_CardTypes.Multiply, 3, "x3", Green },
        { Enum_CardTypes.Steal, 30, "%30 steal", Magenta },
        { Enum_CardTypes.Percent, 50, "+50%", Green },
        { Enum_CardTypes.Suprise, 7, "?", Yellow },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_card_shows_its_operation_and_number_in_the_operations_colour(Enum_CardTypes type, int value, string text, Color color)
    {
        var card = NewCard(new CardFixture());

        card.SetData(CardFixture.Fixed(type, value));

        Assert.Equal((type, value), (card.cardType, card.count));
        Assert.Equal(text, card.cardText!.text);
        Assert.Equal(color, card.cardText.color);
        // Material 1 carries the operation's colour. Material 0 of the same renderer is the
        // usability tint and is tested separately.
        Assert.Equal(color, card.cardRenderer!.materials[1].color);
    }

    [Fact]
    public void An_unknown_operation_shows_nothing_and_keeps_its_colours()
    {
        var card = NewCard(new CardFixture());
        // Gives the card a known colour first, so that an operation outside the enum can be seen
        // to clear the text but leave the colour alone.
        card.SetData(Enum_CardTypes.Steal, 30);

        card.SetData((Enum_CardTypes)99, 4);

        Assert.Equal("", card.cardText!.text);
        Assert.Equal(Magenta, card.cardText.color);
        Assert.Equal(Magenta, card.cardRenderer!.materials[1].color);
    }

    [Fact]
    public void A_long_label_shrinks_to_fit_the_face_and_a_short_one_keeps_the_full_size()
    {
        var card = NewCard(new CardFixture());
        var full = card.cardText!.size;

        card.SetData(Enum_CardTypes.Steal, 30);
        var steal = card.cardText.size;
        card.SetData(Enum_CardTypes.Percent, 50);
        var percent = card.cardText.size;
        // Going back to a short label after two shrunken ones proves that the size is worked out
        // from the full size each time and doesn't keep shrinking.
        card.SetData(Enum_CardTypes.Multiply, 2);

        Assert.Equal(full, card.cardText.size);
        Assert.True(steal < percent && percent < full, $"steal {steal}, percent {percent}, full {full}");
    }

    [Fact]
    public void The_tint_changes_only_when_the_usability_does()
    {
        var card = NewCard(new CardFixture());
        var tint = card.cardRenderer!.materials[0];
        var marked = new Color(0.1f, 0.2f, 0.3f, 1f);

        // The marker colour reveals writes to the tint. A fresh card is already usable, so
        // SetStatus(true) must leave the marker in place; only a real change of status may
        // overwrite it.
        tint.color = marked;
        card.SetStatus(true);
        Assert.Equal(marked, tint.color);

        card.SetStatus(false);
        Assert.Equal(Grey, tint.color);
        tint.color = marked;
        card.SetStatus(false);
        Assert.Equal(marked, tint.color);

        card.SetStatus(true);
        Assert.Equal(Color.White, tint.color);
    }

    [Fact]
    public void An_unusable_card_fades_its_whole_face_and_gets_its_colours_back_when_freed()
    {
        var card = NewCard(new CardFixture());
        var panel = card.facePanel!.materials[0];
        var darkPanel = panel.color;
        card.SetData(Enum_CardTypes.Add, 5);

        card.SetStatus(false);
        AssertFaded(card, Green, darkPanel);

        // New content dealt onto a covered slot keeps the faded look.
        card.SetData(Enum_CardTypes.Subtract, 3);
        AssertFaded(card, Red, darkPanel);

        // Freeing the card must bring back the colour of its newest content, Red, and not the
        // Green it had when it was first covered.
        card.SetStatus(true);
        Assert.Equal(Red, card.cardText!.color);
        Assert.Equal(Red, card.cardRenderer!.materials[1].color);
        Assert.Equal(darkPanel, panel.color);
    }

    private static void AssertFaded(Card card, Color operation, Color darkPanel)
    {
        // Faded toward grey: far less saturated than the operation's colour, and a lighter panel.
        static float Spread(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B));
        // Spread is the gap between the strongest and weakest channel: 1 for pure green or red, 0
        // for any grey. A faded colour must stay below half of the original's gap.
        Assert.True(Spread(card.cardText!.color) < Spread(operation) * 0.5f, $"label {card.cardText.color}");
        Assert.True(Spread(card.cardRenderer!.materials[1].color) < Spread(operation) * 0.5f, $"plate {card.cardRenderer.materials[1].color}");
        Assert.True(card.facePanel!.materials[0].color.G > darkPanel.G + 0.1f, $"panel {card.facePanel.materials[0].color}");
    }

    [Fact]
    public void A_grey_card_comes_back_from_the_pool_usable_and_white()
    {
        var f = new CardFixture();
        var card = NewCard(f);
        card.SetStatus(false);

        f.Game.Pool.DestroyObject(Enum_PoolObject.Card, card.SceneObject);
        Card again;
        // The pool may hand out other cards first. Those are kept out, so the loop goes on until
        // the returned instance itself comes back.
        do
        {
            again = NewCard(f);
        }
        while (again != card);

        Assert.True(again.isUsable);
        Assert.Equal(Color.White, again.cardRenderer!.materials[0].color);
    }

    private static Card NewCard(CardFixture f) => f.Game.Pool.SpawnObject(Enum_PoolObject.Card).GetComponent<Card>()!;
}
