/*
 * Checks the content checker from both sides: sound content yields no problems, and each small
 * defect yields exactly the expected messages. Broken takes a new copy of the fixture and makes
 * one edit, Problems writes the files to a temporary folder and runs ContentCheck on it, and the
 * theory compares the result with its row in BrokenCopies. Two further tests go through the
 * command instead, to pin its exit code and what it writes to each stream. Another runs the
 * checker on the real content folder found from the test binaries.
 */
using Stickmob.Desktop.Tools;

namespace Stickmob.Desktop.Tests.Tools;

public sealed class ContentCheckTests
{
    /// <summary>
    /// These four paths are how the checker prints a file, with "content/" in front; the keys of
    /// the fixture lack that prefix, so the two forms can't be exchanged.
    /// </summary>
    private const string LevelFile = "content/Resources/Prefabs/Level.json";
    private const string LevelAsset = "content/Resources/Levels/Level 1.json";
    private const string Table = "content/Resources/Global Settings.json";
    private const string SceneFile = "content/Scenes/SampleScene.json";

    /// <summary>
    /// Returns the problems in the order they were reported, which the theory relies on. The
    /// temporary content stays in place until the run has finished, because it is disposed only
    /// when the method returns.
    /// </summary>
    private static IReadOnlyList<string> Problems(Dictionary<string, string> files)
    {
        using var content = new TempContent([.. files.Select(f => (f.Key, f.Value))]);
        return ContentCheck.Run(content.Root).Problems;
    }

    /// <summary>The fixture with one file edited: <paramref name="find"/> (which must be there) replaced, or the file removed when <paramref name="replace"/> is null.</summary>
    private static Dictionary<string, string> Broken(string file, string find, string? replace)
    {
        var files = CheckFixture.Files();
        // Replace returns the text unchanged when nothing matches, so without this check an edit
        // that no longer fits the fixture would silently test the sound content. It also runs for
        // a removal, where the search text serves only to confirm that the right file is meant.
        Assert.Contains(find, files[file], StringComparison.Ordinal);
        if (replace is null)
        {
            files.Remove(file);
        }
        else
        {
            // Every occurrence is replaced, so the search text must be long enough to match just
            // the place that should break. For example, "deckCount": 2 occurs once in the level,
            // in wave 0, while "deckCount" alone would also hit wave 1.
            files[file] = files[file].Replace(find, replace, StringComparison.Ordinal);
        }

        return files;
    }

    [Fact]
    public void The_fixture_is_sound_and_counted()
    {
        using var content = new TempContent([.. CheckFixture.Files().Select(f => (f.Key, f.Value))]);
        var output = new StringWriter();
        var error = new StringWriter();

        var code = CheckContentCommand.Run(content.Root, output, error);

        // Compared before the exit code, so a failure shows the reported problems and not just a
        // number.
        Assert.Equal("", error.ToString());
        Assert.Equal(0, code);
        // The exact counts come from the fixture: 11 assets, 3 templates and 1 scene, and one
        // level whose waves are wave 0, wave 1 and the boss wave. Adding a file or a wave there
        // means changing this line.
        Assert.Equal("content OK: 11 assets, 3 templates, 1 scenes; 1 levels with 3 waves" + Environment.NewLine, output.ToString());
    }

    [Fact]
    public void The_shipped_content_is_sound()
    {
        // A missing folder throws here, so the test can't pass without having checked any content.
        var shipped = Engine.Content.ContentRoot.Find(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("no content folder above the test binaries");

        var report = ContentCheck.Run(shipped);

        Assert.True(report.Ok, string.Join('\n', report.Problems));
        // Guards against a run that is clean because it found nothing. The numbers are left open
        // so that levels can be added; more waves than levels means that at least one level has
        // several.
        Assert.True(report.Levels > 0 && report.Waves > report.Levels, report.Summary);
    }

    /// <summary>
    /// Each row holds a label, the file to edit, the text to find, its replacement (null removes
    /// the file) and the full list of expected problems in order. The indexes in the messages count
    /// from zero in the edited text. For example, raising deckCount from 2 to 3 in wave 0 leaves
    /// two lists for three decks, and cutting the boss cards to one leaves 1 card for 2 slots. One
    /// edit can cause two problems: renaming the pool Coin to Coins gives an unknown pool and also
    /// a missing one. The property must stay public and static for the theory to read it.
    /// </summary>
    public static TheoryData<string, string, string, string?, string[]> BrokenCopies => new()
    {
        {
            "wave 0 a boss wave", "Resources/Prefabs/Level.json", "{ \"camPoint\": { \"ref\": \"Wave 0/Cam\" }", "{ \"isBoosWave\": true, \"camPoint\": { \"ref\": \"Wave 0/Cam\" }",
            [$"{LevelFile}: Level: LevelController.waveDatas[0].isBoosWave: wave 0 must be a card wave: its cards are dealt when the level starts"]
        },
        {
            "a wave after the boss", "Resources/Prefabs/Level.json", "\"boss\": { \"ref\": \"Boss Wave/Boss\" } },", "\"boss\": { \"ref\": \"Boss Wave/Boss\" } }, " + CheckFixture.Wave1 + ",",
            [$"{LevelFile}: Level: LevelController.waveDatas[2].isBoosWave: a boss wave ends the level, so the wave after it is never played"]
        },
        {
            "a wave without its fight point", "Resources/Prefabs/Level.json", "\"fightPoint\": { \"ref\": \"Wave 1/Fight\" }, ", "",
            [$"{LevelFile}: Level: LevelController.waveDatas[1].fightPoint: not set"]
        },
        {
            "a board whose every slot is covered", "Resources/Prefabs/Level.json", "{ \"name\": \"Top\", \"components\": [{ \"type\": \"CardPoint\" }] }",
            "{ \"name\": \"Top\", \"components\": [{ \"type\": \"CardPoint\", \"fields\": { \"parents\": [{ \"ref\": \"Wave 0/Board/Under\" }] } }] }",
            [$"{LevelFile}: Level/Wave 0/Board: CardSpawnPoints.CardPoints: no card is usable after a deal: every slot is covered by a parent"]
        },
        {
            "a slot that waits for itself", "Resources/Prefabs/Level.json", "\"parents\": [{ \"ref\": \"Wave 0/Board/Top\" }]",
            "\"parents\": [{ \"ref\": \"Wave 0/Board/Top\" }, { \"ref\": \"Wave 0/Board/Under\" }], \"needAllEmpty\": true",
            [$"{LevelFile}: Level/Wave 0/Board: CardSpawnPoints.CardPoints: the cards of slot 1 ('Under') can never be picked: their parents never empty as they need"]
        },
        {
            "a slot listed twice", "Resources/Prefabs/Level.json", "\"CardPoints\": [{ \"ref\": \"Wave 1/Board/Only\" }]", "\"CardPoints\": [{ \"ref\": \"Wave 1/Board/Only\" }, { \"ref\": \"Wave 1/Board/Only\" }]",
            [$"{LevelFile}: Level/Wave 1/Board: CardSpawnPoints.CardPoints[1]: 'Only' is listed twice; each deal puts one card in every slot of the list"]
        },
        {
            "a card wave without decks", "Resources/Prefabs/Level.json", "\"deckCount\": 1, \"spawnableCards\": [[]]", "\"deckCount\": 0, \"spawnableCards\": []",
            [$"{LevelFile}: Level/Wave 1/Spawner: CardSpawner.deckCount: 0: a card wave needs at least one deck, or its fight never starts"]
        },
        {
            "fewer fixed lists than decks", "Resources/Prefabs/Level.json", "\"deckCount\": 2", "\"deckCount\": 3",
            [$"{LevelFile}: Level/Wave 0/Spawner: CardSpawner.spawnableCards: 2 lists for 3 decks; give one list of fixed cards per deck (empty for all random)"]
        },
        {
            "more fixed cards than slots", "Resources/Prefabs/Level.json", "\"deckCount\": 1, \"spawnableCards\": [[]]",
            "\"deckCount\": 1, \"spawnableCards\": [[{ \"CardTypes\": \"Add\", \"CardValue\": 1 }, { \"CardTypes\": \"Add\", \"CardValue\": 2 }]]",
            [$"{LevelFile}: Level/Wave 1/Spawner: CardSpawner.spawnableCards[0]: 2 fixed cards for a deck of 1 slot"]
        },
        {
            "a boss choice with more picks than usable cards", "Resources/Prefabs/Level.json", "\"maxSelectableCount\": 2", "\"maxSelectableCount\": 3",
            [$"{LevelFile}: Level/Boss Wave/Choice: BossCardSelector.maxSelectableCount: the player must choose 3 cards but only 2 are usable: boss slots are never freed"]
        },
        {
            "a boss choice offering fewer cards than slots", "Resources/Prefabs/Level.json",
            "{ \"CardTypes\": \"Multiply\", \"CardValue\": 2 }, { \"CardTypes\": \"Percent\", \"CardValue\": 50 }", "",
            [$"{LevelFile}: Level/Boss Wave/Choice: BossCardSelector.spawnableCards: 1 card for 2 slots; the layout puts one card in every slot"]
        },
        {
            "an admitted type missing from the card table", "Resources/Levels/Level 1.json", "[\"Add\", \"Subtract\"]", "[\"Add\", \"Subtract\", \"Devide\"]",
            [$"{LevelAsset}: $.fields.levelCardTypes[2]: the card table of Global Settings has no Devide row"]
        },
        {
            "an admitted type that is never drawn", "Resources/Global Settings.json", "\"spawnPercent\": 30", "\"spawnPercent\": 0",
            [$"{LevelAsset}: $.fields.levelCardTypes[1]: every Subtract row of the card table has a spawnPercent of 0, so it is never dealt"]
        },
        {
            "an admitted type without values", "Resources/Global Settings.json", "\"usableValues\": [3]", "\"usableValues\": []",
            [$"{Table}: $.fields.cardValues[1].usableValues: empty, and every Subtract card takes its number from this first Subtract row"]
        },
        {
            "random cards without an admitted type", "Resources/Levels/Level 1.json", "[\"Add\", \"Subtract\"]", "[]",
            [
                $"{LevelAsset}: $.fields.levelCardTypes: LevelController.waveDatas[0] deals random cards, but no admitted type has a card table row with a positive spawnPercent",
                $"{LevelAsset}: $.fields.levelCardTypes: LevelController.waveDatas[1] deals random cards, but no admitted type has a card table row with a positive spawnPercent",
            ]
        },
        {
            "a walkable level without its area", "Resources/Levels/Level 1.json", ", \"levelNavmesh\": \"Levels/Runway\"", "",
            [$"{LevelAsset}: $.fields.levelNavmesh: useNavmesh is set but the level has no walkable area"]
        },
        {
            "an upgrade past the price table", "Scenes/SampleScene.json", "\"maxStartCountLevel\": 14", "\"maxStartCountLevel\": 15",
            [$"{SceneFile}: Services: UpgradeBrain.maxStartCountLevel: 15 is above 14, the last level of the price table"]
        },
        {
            "too few ranking rows", "Scenes/SampleScene.json", "{ \"ref\": \"Screens/Board/Row 0\" }, ", "",
            [$"{SceneFile}: Screens/Board: ScoreBoard.items: 28 rows above the player's; a climb passes up to 29"]
        },
        {
            "no hint for the chosen tutorial", "Resources/UI Settings.json", "\"TapToPlay\"", "\"Swerve\"",
            [$"{SceneFile}: Screens: UITemplate.tutorialReferences: no hint for the tutorial Swerve that UI Settings chooses"]
        },
        {
            "a pool name the game does not know", "Resources/PoolObject/Datas/Coin.json", "\"poolName\": \"Coin\"", "\"poolName\": \"Coins\"",
            [
                "content/Resources/PoolObject/Datas/Coin.json: $.fields.poolName: 'Coins' is not a pool of the game (PlayerStickman, EnemyStickman, Card, Coin, PlayerSplash, EnemySplash)",
                "content/Resources/PoolObject/Datas/: no pool data names the pool 'Coin'",
            ]
        },
        {
            "cards off the card layer", "Resources/Prefabs/Card.json", "\"layer\": \"Card\"", "\"layer\": \"Stickman\"",
            [$"{Table}: $.fields.cardLayer: no collider of the card template (content/Resources/PoolObject/Datas/Card.json) is on these layers, so a tap never picks a card"]
        },
        {
            "a listed scene that is not there", "Project.json", "[\"SampleScene\"]", "[\"SampleScene\", \"Menu\"]",
            ["content/Project.json: $.scenes[1]: no scene 'Menu' in Scenes/"]
        },
        {
            "a single-instance part missing", "Scenes/SampleScene.json", "{ \"type\": \"TurnBrain\" },", "",
            [$"{SceneFile}: no TurnBrain in the scene, nor Level: play looks up its single instance"]
        },
        {
            "no gameplay scene", "Project.json", "[\"SampleScene\"]", "[\"Menu\"]",
            ["content/Project.json: $.scenes[0]: no scene 'Menu' in Scenes/", "content/Project.json: $.scenes: no 'SampleScene': the loading scene brings in the gameplay scene by that name"]
        },
        {
            "a settings asset missing", "Resources/UI Settings.json", "UISettings", null,
            ["content/Resources/UI Settings.json: missing: the tutorial hint comes from it"]
        },
        {
            "a reference to nothing", "Resources/Prefabs/Level.json", "\"camPoint\": { \"ref\": \"Wave 1/Cam\" }", "\"camPoint\": { \"ref\": \"Wave 1/Camera\" }",
            [$"{LevelFile}: $.components[0].fields.waveDatas[1].camPoint.ref: dangling reference: nothing at 'Wave 1/Camera' in this template"]
        },
    };

    [Theory]
    [MemberData(nameof(BrokenCopies))]
    public void A_broken_copy_is_reported_by_file_and_field(string what, string file, string find, string? replace, string[] expected)
    {
        var problems = Problems(Broken(file, find, replace));

        // The whole sequence must match, so an extra, missing or reordered problem fails too. The
        // label and the actual problems go into the message, since a bare comparison would say
        // only false.
        Assert.True(expected.SequenceEqual(problems), $"{what}:\n{string.Join('\n', problems)}");
    }

    [Fact]
    public void The_command_exits_1_with_one_line_per_problem()
    {
        // Uses 20 where the table row uses 15, so the message has to carry the value that was read
        // and not a fixed text.
        using var content = new TempContent([.. Broken("Scenes/SampleScene.json", "\"maxStartCountLevel\": 14", "\"maxStartCountLevel\": 20").Select(f => (f.Key, f.Value))]);
        var output = new StringWriter();
        var error = new StringWriter();

        // Goes through the full command line, to cover the parsing of the command name and its
        // option as well. Both callbacks return 0, so an exit code of 1 can't come from them.
        var code = Desktop.Cli.DesktopCommandLine.Run(["check-content", "--content", content.Root], _ => 0, _ => 0, output, error);

        Assert.Equal(1, code);
        Assert.Equal("", output.ToString());
        // Splitting at line ends leaves an empty last element, which proves that the summary line
        // is itself ended by a line break. The summary uses the singular for one problem.
        Assert.Equal(
            [$"{SceneFile}: Services: UpgradeBrain.maxStartCountLevel: 20 is above 14, the last level of the price table", "1 problem in the content", ""],
            error.ToString().Split(Environment.NewLine));
    }
}
