/*
 * Builds a complete content folder in memory, as a map from relative path to JSON text. Files
 * starts from the Level and Scene texts, puts Wave1 into the level where its marker stands, and
 * generates the six pool files through Pool. The pieces refer to each other by name and path, so a
 * rename in one text has to be followed in the others. Tests edit the result by searching for
 * exact substrings, which makes spacing, quoting and key order part of the contract: reformatting
 * a text here can break a test that looks for a piece of it.
 */
namespace Stickmob.Desktop.Tests.Tools;

/// <summary>
/// A small content folder the content check finds sound: one level of two card waves and a boss
/// wave, the card table, the six pools, and a scene with the upgrades, the ranking board and the
/// screens. Each test breaks one thing in a copy of it.
/// </summary>
internal static class CheckFixture
{
    /// <summary>
    /// References in this template are paths below its root, so "Wave 0/Cam" leaves out the root's
    /// own name, Level. The bare word WAVE1 is not JSON; Files must replace it before the text is
    /// used. Trailing commas are present throughout, so the reader has to accept them. Wave 0 deals
    /// two decks onto two slots, four cards in all: one is fixed (Add 5) and three are random. Its
    /// slot Under has Top as a parent, so just Top is usable after a deal. The boss board has two
    /// uncovered slots, three cards on offer and two picks, exactly as many picks as usable slots.
    /// </summary>
    public const string Level = """
{
  "name": "Level",
  "components": [{ "type": "LevelController", "fields": {
    "playerCrowd": { "ref": "Player" }, "enemyCrowd": { "ref": "Enemy" }, "fightBrain": { "ref": "Fight" }, "cardSelector": { "ref": "Selector" },
    "waveDatas": [
      { "camPoint": { "ref": "Wave 0/Cam" }, "fightPoint": { "ref": "Wave 0/Fight" }, "targetSpawner": { "ref": "Wave 0/Spawner" } },
      WAVE1,
      { "isBoosWave": true, "targetPlayerPoint": { "ref": "Boss Wave" }, "camPoint": { "ref": "Boss Wave/Cam" }, "fightPoint": { "ref": "Boss Wave/Fight" },
        "targetSpawner": { "ref": "Boss Wave/Spawner" }, "BossCardSelector": { "ref": "Boss Wave/Choice" }, "boss": { "ref": "Boss Wave/Boss" } },
    ],
  } }],
  "children": [
    { "name": "Player", "components": [{ "type": "CrowdManager" }] },
    { "name": "Enemy", "components": [{ "type": "CrowdManager" }] },
    { "name": "Fight", "components": [{ "type": "FightBrain" }] },
    { "name": "Selector", "components": [{ "type": "CardSelector" }] },
    { "name": "Wave 0", "children": [
      { "name": "Cam" }, { "name": "Fight" },
      { "name": "Spawner", "components": [{ "type": "CardSpawner", "fields": {
        "cardSpawnPoints": { "ref": "Wave 0/Board" }, "levelController": { "ref": "" }, "deckCount": 2,
        "spawnableCards": [[{ "CardTypes": "Add", "CardValue": 5 }], []] } }] },
      { "name": "Board", "components": [{ "type": "CardSpawnPoints", "fields": {
        "deckPoint": { "ref": "Wave 0/Board/Deck" }, "CardPoints": [{ "ref": "Wave 0/Board/Top" }, { "ref": "Wave 0/Board/Under" }] } }],
        "children": [
          { "name": "Deck" },
          { "name": "Top", "components": [{ "type": "CardPoint" }] },
          { "name": "Under", "components": [{ "type": "CardPoint", "fields": { "parents": [{ "ref": "Wave 0/Board/Top" }] } }] },
        ] },
    ] },
    { "name": "Wave 1", "children": [
      { "name": "Player" }, { "name": "Enemy" }, { "name": "Cam" }, { "name": "Fight" },
      { "name": "Spawner", "components": [{ "type": "CardSpawner", "fields": {
        "cardSpawnPoints": { "ref": "Wave 1/Board" }, "levelController": { "ref": "" }, "deckCount": 1, "spawnableCards": [[]] } }] },
      { "name": "Board", "components": [{ "type": "CardSpawnPoints", "fields": { "deckPoint": { "ref": "Wave 1/Board/Deck" }, "CardPoints": [{ "ref": "Wave 1/Board/Only" }] } }],
        "children": [{ "name": "Deck" }, { "name": "Only", "components": [{ "type": "CardPoint" }] }] },
    ] },
    { "name": "Boss Wave", "children": [
      { "name": "Cam" }, { "name": "Fight" }, { "name": "Boss", "components": [{ "type": "Boss" }] },
      { "name": "Spawner", "components": [{ "type": "CardSpawner", "fields": { "levelController": { "ref": "" } } }] },
      { "name": "Choice", "components": [{ "type": "BossCardSelector", "fields": {
        "cardSpawnPoints": { "ref": "Boss Wave/Board" }, "levelController": { "ref": "" }, "playerCrowd": { "ref": "Player" }, "maxSelectableCount": 2,
        "spawnableCards": [{ "CardTypes": "Add", "CardValue": 5 }, { "CardTypes": "Multiply", "CardValue": 2 }, { "CardTypes": "Percent", "CardValue": 50 }] } }] },
      { "name": "Board", "components": [{ "type": "CardSpawnPoints", "fields": {
        "deckPoint": { "ref": "Boss Wave/Board/Deck" }, "CardPoints": [{ "ref": "Boss Wave/Board/Left" }, { "ref": "Boss Wave/Board/Right" }] } }],
        "children": [{ "name": "Deck" }, { "name": "Left", "components": [{ "type": "CardPoint" }] }, { "name": "Right", "components": [{ "type": "CardPoint" }] }] },
    ] },
  ],
}
""";

    /// <summary>
    /// The second card wave, kept apart from Level because it is used twice: Files puts it at index
    /// 1 of waveDatas, and a broken copy adds it again behind the boss wave, where it lands at
    /// index 3 and makes the boss wave at index 2 wrong. The paths inside point at the children of
    /// "Wave 1" in Level, so both uses resolve. It must stay a single object without a trailing
    /// comma, since both places supply their own.
    /// </summary>
    public const string Wave1 = """{ "targetPlayerPoint": { "ref": "Wave 1/Player" }, "targetEnemyPoint": { "ref": "Wave 1/Enemy" }, "camPoint": { "ref": "Wave 1/Cam" }, "fightPoint": { "ref": "Wave 1/Fight" }, "targetSpawner": { "ref": "Wave 1/Spawner" } }""";

    /// <summary>
    /// Unlike in the level template, references here begin with the name of a top object, as in
    /// "Screens/Hint". Several values sit right on a limit, so one small edit breaks them.
    /// maxStartCountLevel is 14, the last level of the price table, and 15 is reported. The board
    /// lists 30 items: Row 0 to Row 28 are the 29 rows above the player's, and You comes last and
    /// is also the playerItem. Dropping the reference to Row 0 leaves 28, one too few. The
    /// TapToPlay hint must match the TutorialType in UI Settings.
    /// </summary>
    public const string Scene = """
{
  "objects": [
    { "name": "Services", "components": [
      { "type": "GameBrain" }, { "type": "EventBrain" }, { "type": "PrefsBrain" }, { "type": "LevelBrain" }, { "type": "PoolBrain" },
      { "type": "UIBrain" }, { "type": "SoundBrain" }, { "type": "MoneyBrain" }, { "type": "TurnBrain" },
      { "type": "UpgradeBrain", "fields": { "maxStartCountLevel": 14, "maxIncraseRateLevel": 14 } },
    ] },
    { "name": "Screens", "components": [{ "type": "UITemplate", "fields": { "tutorialReferences": [{ "tutorialType": "TapToPlay", "tutorialObject": { "ref": "Screens/Hint" } }] } }],
      "children": [
        { "name": "Hint" },
        { "name": "Board", "components": [{ "type": "ScoreBoard", "fields": { "items": [{ "ref": "Screens/Board/Row 0" }, { "ref": "Screens/Board/Row 1" }, { "ref": "Screens/Board/Row 2" }, { "ref": "Screens/Board/Row 3" }, { "ref": "Screens/Board/Row 4" }, { "ref": "Screens/Board/Row 5" }, { "ref": "Screens/Board/Row 6" }, { "ref": "Screens/Board/Row 7" }, { "ref": "Screens/Board/Row 8" }, { "ref": "Screens/Board/Row 9" }, { "ref": "Screens/Board/Row 10" }, { "ref": "Screens/Board/Row 11" }, { "ref": "Screens/Board/Row 12" }, { "ref": "Screens/Board/Row 13" }, { "ref": "Screens/Board/Row 14" }, { "ref": "Screens/Board/Row 15" }, { "ref": "Screens/Board/Row 16" }, { "ref": "Screens/Board/Row 17" }, { "ref": "Screens/Board/Row 18" }, { "ref": "Screens/Board/Row 19" }, { "ref": "Screens/Board/Row 20" }, { "ref": "Screens/Board/Row 21" }, { "ref": "Screens/Board/Row 22" }, { "ref": "Screens/Board/Row 23" }, { "ref": "Screens/Board/Row 24" }, { "ref": "Screens/Board/Row 25" }, { "ref": "Screens/Board/Row 26" }, { "ref": "Screens/Board/Row 27" }, { "ref": "Screens/Board/Row 28" }, { "ref": "Screens/Board/You" }], "playerItem": { "ref": "Screens/Board/You" } } }],
          "children": [
        { "name": "Row 0", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 1", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 2", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 3", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 4", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 5", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 6", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 7", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 8", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 9", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 10", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 11", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 12", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 13", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 14", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 15", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 16", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 17", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 18", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 19", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 20", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 21", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 22", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 23", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 24", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 25", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 26", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 27", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "Row 28", "components": [{ "type": "ScoreBoardItem" }] },
        { "name": "You", "components": [{ "type": "ScoreBoardItem" }] },
      ] },
    ] },
  ],
}
""";

    /// <summary>
    /// Each call returns a new dictionary, so a caller may edit or remove entries without touching
    /// another test's copy. Keys are relative to the content folder and case-sensitive; the
    /// reported problems show the same paths with "content/" in front. The counts are pinned by a
    /// test: five single assets (three settings, Level 1 and Runway) and six pools make 11 assets,
    /// and Level, Card and Thing make three templates. The chain to keep whole runs from Level
    /// Settings to Level 1, and from there to the Level template and Runway. The spawnPercent
    /// values add up to 80, so a sound table need not reach 100.
    /// </summary>
    public static Dictionary<string, string> Files() => new(StringComparer.Ordinal)
    {
        ["Project.json"] = """{ "scenes": ["SampleScene"], "layers": { "Stickman": 8, "Card": 9 } }""",
        ["Scenes/SampleScene.json"] = Scene,
        ["Resources/Global Settings.json"] = """
            { "type": "GlobalSettings", "fields": { "cardLayer": ["Card"], "cardValues": [
              { "cardType": "Add", "usableValues": [1, 2], "spawnPercent": 50 },
              { "cardType": "Subtract", "usableValues": [3], "spawnPercent": 30 },
            ] } }
            """,
        ["Resources/UI Settings.json"] = """{ "type": "UISettings", "fields": { "TutorialType": "TapToPlay" } }""",
        ["Resources/Level Settings.json"] = """{ "type": "LevelSettings", "fields": { "Levels": ["Levels/Level 1"] } }""",
        ["Resources/Levels/Level 1.json"] = """
            { "type": "LevelData", "fields": { "templateObject": { "template": "Prefabs/Level" }, "useNavmesh": true, "levelNavmesh": "Levels/Runway",
              "levelCardTypes": ["Add", "Subtract"] } }
            """,
        ["Resources/Levels/Runway.json"] = """{ "type": "WalkableArea", "fields": { "polygons": [[[-5, -5], [5, -5], [5, 40], [-5, 40]]] } }""",
        ["Resources/Prefabs/Level.json"] = Level.Replace("WAVE1", Wave1, StringComparison.Ordinal),
        ["Resources/Prefabs/Card.json"] = """{ "name": "Card", "layer": "Card", "components": [{ "type": "BoxCollider" }, { "type": "Card" }] }""",
        ["Resources/Prefabs/Thing.json"] = """{ "name": "Thing" }""",
        ["Resources/PoolObject/Datas/PlayerStickman.json"] = Pool("PlayerStickman", "Thing"),
        ["Resources/PoolObject/Datas/EnemyStickman.json"] = Pool("EnemyStickman", "Thing"),
        ["Resources/PoolObject/Datas/Card.json"] = Pool("Card", "Card"),
        ["Resources/PoolObject/Datas/Coin.json"] = Pool("Coin", "Thing"),
        ["Resources/PoolObject/Datas/PlayerSplash.json"] = Pool("PlayerSplash", "Thing"),
        ["Resources/PoolObject/Datas/EnemySplash.json"] = Pool("EnemySplash", "Thing"),
    };

    /// <summary>
    /// Two dollar signs make double braces the insertion points, so the single braces of the JSON
    /// stay literal. Both arguments go in unescaped and must hold no quotes or backslashes. The
    /// card pool needs the template Card, whose collider is on the card layer; the other five share
    /// the bare Thing.
    /// </summary>
    private static string Pool(string name, string template) =>
        $$"""{ "type": "PoolObjectData", "fields": { "poolName": "{{name}}", "templateObject": { "template": "Prefabs/{{template}}" }, "spawnCount": 2 } }""";
}
