using System.Numerics;
using Stickmob.Engine.Rendering;
using Stickmob.Game.Tests.EndToEnd;
using Tarnwick.Core.Level;

namespace Stickmob.Game.Tests.crowd;

/// <summary>The player's count label over a crowd of any size, seen from the camera over the nearest cards to a crowd.</summary>
public sealed class CountLabelPlacementTests
{
    // Half the drawn label's height per unit of its size: the font's line, its outline and padding.
    private const float LabelHalfHeight = 0.64f;

    public static TheoryData<string, int> Boards()
    {
        var rows = new TheoryData<string, int>();
        foreach (var board in new[] { "one layer", "two layers", "boss board" })
        {
            foreach (var members in new[] { 1, 60, 400, 4000 })
            {
                rows.Add(board, members);
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_count_label_stays_below_the_cards_on_offer_however_big_the_crowd(string board, int members)
    {
        var game = board switch
        {
            "one layer" => CardTurn(level: 3),
            "two layers" => CardTurn(level: 11),
            _ => BossChoice(),
        };
        var crowd = game.PlayerCrowd!;
        crowd.ApplyCard(Enum_CardTypes.Add, members - crowd.Count);
        game.Step(60);

        var camera = Camera.Main!;
        var label = crowd.countText!;
        var top = camera.WorldToScreenPoint(label.Transform.Position + (camera.Transform.Up * (label.size * LabelHalfHeight))).Y;
        var cards = LevelCards(game).ToList();

        Assert.NotEmpty(cards);
        var nearestCardEdge = cards.Max(card => NearEdge(camera, card));
        Assert.True(top > nearestCardEdge, $"{members} members: the label's top at y {top}, a card's near edge at y {nearestCardEdge}");
        if (members == 1)
        {
            Assert.Equal(Vector3.Zero, label.Transform.Position with { Y = 0f } - crowd.Transform.Position);
        }
    }

    // The first player's turn of a level, with the camera zoomed in: level 3 starts on a board of one layer, level 11 on two.
    private static PlayedGame CardTurn(int level)
    {
        var game = new PlayedGame(seed: 3, level: level);
        game.PlayUntil(() => LevelBrain.Instance!.isLevelStarted && TurnBrain.Instance!.isPlayerTurn, "the player's turn");
        game.Step(60);
        return game;
    }

    // The boss board lies closer to the crowd than a wave's board.
    private static PlayedGame BossChoice()
    {
        var game = new PlayedGame(seed: 3, level: 4);
        game.PlayUntil(() => game.Shown(game.Screens.bossSelectTextParent), "the boss card choice");
        game.Step(60);
        return game;
    }

    private static IEnumerable<Card> LevelCards(PlayedGame game) =>
        LevelBrain.Instance!.currentLevelObject!.GetComponentsInChildren<Card>(false).Where(card => card.Collider.Enabled);

    // The lowest point of the card's slab on the screen.
    private static float NearEdge(Camera camera, Card card)
    {
        var half = CardMesh.Size * 0.5f;
        var lowest = float.MinValue;
        foreach (var corner in new[] { new Vector3(-half.X, 0f, -half.Z), new Vector3(half.X, 0f, -half.Z), new Vector3(-half.X, 0f, half.Z), new Vector3(half.X, 0f, half.Z) })
        {
            lowest = MathF.Max(lowest, camera.WorldToScreenPoint(Vector3.Transform(corner, card.Transform.LocalToWorld)).Y);
        }

        return lowest;
    }
}
