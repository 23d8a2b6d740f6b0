/*
 * Checks the shipped level data against the rules the game's progress relies on: the order of
 * ages, where bosses stand, which cards appear, how boards are built and whether crowds can reach
 * their spots. The tests read ShippedLevels and reach each level's waves through the
 * LevelController on its template object. The last test uses Inside, a plain geometry check in the
 * ground plane. Nothing is played, so a failure points at the content or its loading.
 */
using System.Numerics;
using Stickmob.Engine.Scene;
using Tarnwick.Core.Level;

namespace Stickmob.Game.Tests.Content;

/// <summary>The twelve shipped levels as the content lays them out: ages, bosses, boards and where the crowds go.</summary>
public sealed class LevelContentTests
{
    private static readonly Enum_CardTypes[] Growth = [Enum_CardTypes.Add, Enum_CardTypes.Multiply, Enum_CardTypes.Percent];

    private static List<LevelData> Levels => ShippedLevels.All;

    public static TheoryData<int> LevelIndexes => ShippedLevels.Indexes;

    [Fact]
    public void The_levels_run_through_the_three_ages_each_ending_with_a_boss_and_its_finish_walk()
    {
        var levels = Levels;
        Assert.Equal(12, levels.Count);
        Assert.Equal(
            [.. Enumerable.Repeat(AgeTypes.Cave, 4), .. Enumerable.Repeat(AgeTypes.Knight, 4), .. Enumerable.Repeat(AgeTypes.Jedi, 4)],
            levels.Select(l => l.levelAgeType));
        Assert.Single(levels, l => l.levelNameType == Enum_LevelType.Bonus);
        Assert.All(levels, l => Assert.NotEqual(Enum_LevelType.Name, l.levelNameType));

        // Zero-based indexes of the last level in each age of four.
        foreach (var last in new[] { 3, 7, 11 })
        {
            var waves = Waves(levels[last]);
            Assert.True(waves[^1].isBoosWave && waves[^1].isLastLevelOfAge, $"{levels[last].levelName} should end its age with a boss and the finish walk");
        }

        // The reverse rule, over all levels: a wave marked as the last of an age must be a boss
        // wave.
        Assert.All(levels.SelectMany(Waves).Where(w => w.isLastLevelOfAge), w => Assert.True(w.isBoosWave));
        Assert.All(levels[0].levelCardTypes, type => Assert.Contains(type, Growth));
        // Suprise cards are kept out of the first age and must be offered in every level after it.
        Assert.All(levels.Take(4), l => Assert.DoesNotContain(Enum_CardTypes.Suprise, l.levelCardTypes));
        Assert.All(levels.Skip(4), l => Assert.Contains(Enum_CardTypes.Suprise, l.levelCardTypes));
    }

    [Fact]
    public void The_boards_come_in_one_and_two_layers_and_some_decks_hold_fixed_cards()
    {
        // Boss waves are left out because only the other waves are expected to have a card
        // spawner.
        var spawners = Levels.SelectMany(Waves).Where(w => !w.isBoosWave).Select(w => w.targetSpawner!).ToList();

        // A board has one layer when none of its card points has a parent, and a second layer as
        // soon as one does.
        Assert.Contains(spawners, s => s.cardSpawnPoints!.CardPoints.TrueForAll(p => p.parents.Count == 0));
        Assert.Contains(spawners, s => s.cardSpawnPoints!.CardPoints.Exists(p => p.parents.Count > 0));
        // A deck with entries holds fixed cards; the next check wants a spawner whose decks are
        // all empty.
        Assert.Contains(spawners, s => s.spawnableCards.Exists(deck => deck.Count > 0));
        Assert.Contains(spawners, s => s.spawnableCards.TrueForAll(deck => deck.Count == 0));
    }

    [Theory]
    [MemberData(nameof(LevelIndexes))]
    public void Every_spot_a_crowd_or_boss_goes_to_lies_on_the_levels_walkable_area(int index)
    {
        var data = Levels[index];
        Assert.True(data.useNavmesh);
        var area = data.levelNavmesh!;
        var template = data.templateObject!;
        // OfType drops the points a wave does not set, including the boss of a wave without one.
        // The two crowd starts are appended after that filter, so a missing one is not skipped but
        // fails the test.
        var spots = Waves(data)
            .SelectMany(w => new[] { w.targetPlayerPoint, w.targetEnemyPoint, w.fightPoint, w.lastLevelPoint, w.boss?.Transform })
            .OfType<Transform>()
            .Append(template.Transform.Find("PlayerCrowd")!)
            .Append(template.Transform.Find("EnemyCrowd")!);

        // One polygon that holds the spot is enough, and height is ignored.
        Assert.All(spots, spot => Assert.True(
            area.polygons.Exists(polygon => Inside(polygon, spot.Position)),
            $"{data.levelName}: '{spot.SceneObject.Name}' at {spot.Position} is off the walkable area"));
    }

    private static List<WaveData> Waves(LevelData level) => level.templateObject!.GetComponent<LevelController>()!.waveDatas;

    /// <summary>Whether <paramref name="point"/> lies in the convex polygon of [x, z] corners, in either winding.</summary>
    private static bool Inside(float[][] polygon, Vector3 point)
    {
        var sign = 0;
        for (var i = 0; i < polygon.Length; i++)
        {
            var (a, b) = (polygon[i], polygon[(i + 1) % polygon.Length]);
            // The sign tells on which side of the edge the point lies. For the square (0,0),
            // (4,0), (4,4), (0,4), the point (1,1) gives 4 and 12 on the first two edges, both
            // positive; (5,1) gives 4 and then -4, so it is outside.
            var cross = MathF.Sign(((b[0] - a[0]) * (point.Z - a[1])) - ((b[1] - a[1]) * (point.X - a[0])));
            if (cross != 0 && sign != 0 && cross != sign)
            {
                return false;
            }

            // Zero means the point is on the edge's line; it keeps the side found so far, so
            // points on the border count as inside.
            sign = cross == 0 ? sign : cross;
        }

        return true;
    }
}
