/*
 * Loads a content folder and gathers its problems in one report, so that one bad file does not
 * hide the next. LoadEverything must run first, because it fills the tables of assets, templates
 * and scenes that the other steps read. CheckLevels passes each listed level to LevelCheck and
 * collects the level templates, which CheckScenes needs later to decide whether a service is
 * missing. A ContentException from a guarded load becomes a report entry, and the later steps work
 * with whatever did load.
 */
using System.Reflection;
using System.Text.Json;
using Stickmob.Engine.Content;
using Stickmob.Engine.Physics;
using Stickmob.Engine.Scene;
using Tarnwick.Core;
using Tarnwick.Core.Level;
using Tarnwick.Core.Loading;
using Tarnwick.Core.Pool;
using Tarnwick.Core.UI;

namespace Stickmob.Desktop.Tools;

/// <summary>
/// Loads every asset, template and scene of a content folder and checks what would soft-lock or
/// crash play: the waves of every listed level and their boards, the card table for the types
/// each level admits, the pools, the upgrades, the ranking board and the tutorial hint.
/// </summary>
public sealed class ContentCheck
{
    /// <summary>The last index of the upgrades' price table: a maximum level above it reads past the table.</summary>
    public const int HighestUpgradeLevel = 14;

    /// <summary>The longest climb of the ranking board passes one row per place.</summary>
    public const int RowsAboveThePlayer = 29;

    /// <summary>
    /// Lets a file with comments or trailing commas still be sorted by its "type" instead of
    /// failing to parse.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly string root;
    private readonly string folder;
    private readonly ContentLibrary library;
    private readonly ContentReport report = new();
    /// <summary>
    /// Keyed by the path below the resources folder, with forward slashes and no extension; upper
    /// and lower case count as different.
    /// </summary>
    private readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);
    /// <summary>
    /// Leads from a loaded template back to its file, so a problem found through a reference can
    /// name the file.
    /// </summary>
    private readonly Dictionary<SceneObject, string> templateFiles = [];
    private readonly List<(string File, SceneObject Holder)> scenes = [];
    /// <summary>
    /// Filled by CheckLevels with the template of each distinct level that has one, and read by
    /// CheckServices.
    /// </summary>
    private readonly List<SceneObject> levelTemplates = [];

    private ContentCheck(string contentRoot)
    {
        root = Path.GetFullPath(contentRoot);
        // The trailing separator has to go first, since GetFileName finds no name after one:
        // "game/content/" gives "content". Reports start their file paths with this name.
        folder = Path.GetFileName(Path.TrimEndingDirectorySeparator(root));
        library = GameBoot.OpenContent(root);
    }

    public static ContentReport Run(string contentRoot)
    {
        var check = new ContentCheck(contentRoot);
        check.LoadEverything();
        check.CheckLevels();
        check.CheckPools();
        check.CheckScenes();
        return check.report;
    }

    private string ResourceFile(string name) => $"{folder}/{ContentLibrary.ResourcesFolder}/{name}.json";

    private void LoadEverything()
    {
        IReadOnlyList<string> sceneList = [];
        // Without the scene list nothing else is loaded, and the tables stay empty for the later
        // steps.
        if (!Guard(() => { sceneList = library.SceneList; }))
        {
            return;
        }

        var resources = Path.Combine(root, ContentLibrary.ResourcesFolder);
        // The file system promises no order, so sorting keeps the report the same from run to run.
        // A missing folder counts as one without files.
        string[] files = Directory.Exists(resources) ? [.. Directory.EnumerateFiles(resources, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal)] : [];
        foreach (var file in files)
        {
            // Turns a file path into the name the library loads by: "Levels\One.json" becomes
            // "Levels/One".
            var name = Path.GetRelativePath(resources, file)[..^".json".Length].Replace('\\', '/');
            if (IsDataAsset(file))
            {
                Guard(() =>
                {
                    assets[name] = library.Load<ISharedAsset>(name)!;
                    // Reached only when the load did not throw, so the count covers assets that
                    // really loaded.
                    report.Assets++;
                });
            }
            else
            {
                Guard(() =>
                {
                    templateFiles[library.LoadTemplate(name)!] = ResourceFile(name);
                    report.Templates++;
                });
            }
        }

        for (var i = 0; i < sceneList.Count; i++)
        {
            var index = i;
            Guard(() =>
            {
                // A null result means the listed scene does not exist, which is a mistake in the
                // project file and is reported there. A scene that throws a ContentException is
                // reported by Guard instead.
                if (library.LoadSceneTemplate(sceneList[index]) is { } holder)
                {
                    scenes.Add(($"{folder}/{ContentLibrary.ScenesFolder}/{sceneList[index]}.json", holder));
                    report.Scenes++;
                }
                else
                {
                    report.Add($"{folder}/{ContentLibrary.ProjectFileName}", $"$.scenes[{index}]", $"no scene '{sceneList[index]}' in {ContentLibrary.ScenesFolder}/");
                }
            });
        }
    }

    /// <summary>A file with a "type" at its top is a data asset; anything else, a broken file included, loads as a template and says what is wrong.</summary>
    private static bool IsDataAsset(string file)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(file), Lenient);
            return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("type", out _);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Runs one load and turns a ContentException into a report entry, so the loop can go on to the
    /// next file. Other exceptions pass through and end the check. The result matters only for the
    /// scene list; the other loads ignore it.
    /// </summary>
    private bool Guard(Action load)
    {
        try
        {
            load();
            return true;
        }
        catch (ContentException e)
        {
            report.Add(e.Message);
            return false;
        }
    }

    /// <summary>
    /// Gives null when the asset is not in the table under that name and type, and callers then
    /// skip what depends on it. Only an absent file is reported here, because one that failed to
    /// load already has its entry from Guard.
    /// </summary>
    private T? Asset<T>(string name, string what) where T : class
    {
        if (assets.TryGetValue(name, out var asset) && asset is T typed)
        {
            return typed;
        }

        if (!File.Exists(Path.Combine(root, ContentLibrary.ResourcesFolder, name + ".json")))
        {
            report.Add(ResourceFile(name), "", $"missing: {what}");
        }

        return null;
    }

    private void CheckLevels()
    {
        var settings = Asset<LevelSettings>("Level Settings", "the level list comes from it");
        // Unlike the level list, this one is not needed to go on: a null table is handed to
        // LevelCheck as it is.
        var table = Asset<GlobalSettings>("Global Settings", "the card table and the card layer come from it");
        if (settings is null)
        {
            return;
        }

        if (settings.Levels.Count == 0)
        {
            report.Add(ResourceFile("Level Settings"), "$.fields.Levels", "the level list is empty");
        }

        // A level may stand in the list more than once but is checked and counted once: A, B, A
        // makes two levels.
        var checkedLevels = new HashSet<LevelData>();
        for (var i = 0; i < settings.Levels.Count; i++)
        {
            var level = settings.Levels[i];
            if (level is null)
            {
                report.Add(ResourceFile("Level Settings"), $"$.fields.Levels[{i}]", "names no level");
            }
            else if (checkedLevels.Add(level))
            {
                report.Levels++;
                if (level.templateObject is { } template)
                {
                    levelTemplates.Add(template);
                }

                new LevelCheck(report, AssetFile(level), TemplateFile(level.templateObject), level, table, ResourceFile("Global Settings")).Run();
            }
        }
    }

    /// <summary>
    /// A level is held as an object without its resource name, so the name is found by identity in
    /// the table. If it is not there, the object's own text stands in, or a question mark.
    /// </summary>
    private string AssetFile(object asset) =>
        ResourceFile(assets.FirstOrDefault(a => ReferenceEquals(a.Value, asset)).Key ?? asset.ToString() ?? "?");

    private string TemplateFile(SceneObject? template) =>
        template is not null && templateFiles.TryGetValue(template, out var file) ? file : $"{folder}/{ContentLibrary.ResourcesFolder}/?.json";

    private void CheckPools()
    {
        var names = Enum.GetNames<Enum_PoolObject>();
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        // Pool data is recognised by its name prefix and then by its type; other assets under the
        // prefix are passed over.
        foreach (var (name, asset) in assets.Where(a => a.Key.StartsWith(PoolBrain.DataFolder, StringComparison.Ordinal)))
        {
            if (asset is not PoolObjectData pool)
            {
                continue;
            }

            var file = ResourceFile(name);
            // The name must match an enum member exactly, case included. A pool named "card"
            // therefore causes two problems: this one, and the missing "Card" after the loop.
            if (Array.IndexOf(names, pool.poolName) < 0)
            {
                report.Add(file, "$.fields.poolName", $"'{pool.poolName}' is not a pool of the game ({string.Join(", ", names)})");
            }
            else if (!seen.TryAdd(pool.poolName, file))
            {
                // seen keeps the first file for each name, so the message can point the later one
                // to it.
                report.Add(file, "$.fields.poolName", $"'{pool.poolName}' is also the pool of {seen[pool.poolName]}");
            }

            if (pool.templateObject is null)
            {
                report.Add(file, "$.fields.templateObject", "a pool needs a template to copy");
            }
            else if (pool.poolName == nameof(Enum_PoolObject.Card))
            {
                CheckCardLayer(file, pool.templateObject);
            }
        }

        foreach (var missing in names.Where(n => !seen.ContainsKey(n)))
        {
            report.Add($"{folder}/{ContentLibrary.ResourcesFolder}/{PoolBrain.DataFolder}", "", $"no pool data names the pool '{missing}'");
        }
    }

    /// <summary>Taps reach a card only through a collider on a layer of the card layer mask.</summary>
    private void CheckCardLayer(string poolFile, SceneObject card)
    {
        if (Asset<GlobalSettings>("Global Settings", "the card table and the card layer come from it") is not { } settings)
        {
            return;
        }

        // One collider on a masked layer, anywhere in the card's tree, is enough.
        if (!card.GetComponentsInChildren<Collider>(true).Any(c => settings.cardLayer.Contains(c.SceneObject.Layer)))
        {
            report.Add(ResourceFile("Global Settings"), "$.fields.cardLayer", $"no collider of the card template ({poolFile}) is on these layers, so a tap never picks a card");
        }
    }

    /// <summary>
    /// The parts play looks up by their single instance (the game brain, the turns, the money …)
    /// must be in the gameplay scene or in every level that is played.
    /// </summary>
    private void CheckServices()
    {
        // With no match this yields an empty pair rather than null, so the holder is what gets
        // tested. An empty scene list is left unreported here.
        var gameplay = scenes.FirstOrDefault(s => s.Holder.Name == SceneLoader.TargetScene);
        if (gameplay.Holder is null)
        {
            if (library.SceneList.Count > 0)
            {
                report.Add($"{folder}/{ContentLibrary.ProjectFileName}", "$.scenes", $"no '{SceneLoader.TargetScene}': the loading scene brings in the gameplay scene by that name");
            }

            return;
        }

        var inScene = gameplay.Holder.GetComponentsInChildren<Component>(true).Select(c => c.GetType()).ToHashSet();
        foreach (var service in Services)
        {
            var without = levelTemplates.Where(t => !t.GetComponentsInChildren<Component>(true).Any(service.IsInstanceOfType)).Select(t => t.Name).ToList();
            // A service may come from the scene or from the levels, and a derived type counts too.
            // If the scene lacks it, one level without it is a problem. The test for no templates
            // at all is needed because the list of levels without it is then empty as well, though
            // nothing provides the service.
            if (!inScene.Any(service.IsAssignableFrom) && (without.Count > 0 || levelTemplates.Count == 0))
            {
                // Names three levels at most: with five lacking the service it reads "A, B, C and
                // 2 more levels".
                var levels = without.Count == 0 ? "" : $", nor {(without.Count <= 3 ? string.Join(", ", without) : $"{string.Join(", ", without.Take(3))} and {without.Count - 3} more levels")}";
                report.Add(gameplay.File, "", $"no {service.Name} in the scene{levels}: play looks up its single instance");
            }
        }
    }

    /// <summary>The game's components that are reached through their one instance.</summary>
    private static readonly Type[] Services = [.. typeof(GameBrain).Assembly.GetExportedTypes()
        .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract
            && t.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)?.PropertyType == t)
        .OrderBy(t => t.Name, StringComparer.Ordinal)];

    private void CheckScenes()
    {
        CheckServices();
        var ui = Asset<UISettings>("UI Settings", "the tutorial hint comes from it");
        foreach (var (file, holder) in scenes)
        {
            foreach (var upgrades in holder.GetComponentsInChildren<UpgradeBrain>(true))
            {
                // The fields are read by name, and AuthoredValue throws a MissingFieldException
                // for an unknown one, so nameof keeps the names in step with the class.
                foreach (var field in new[] { nameof(UpgradeBrain.maxStartCountLevel), nameof(UpgradeBrain.maxIncraseRateLevel) })
                {
                    var value = AuthoredValue.Int(upgrades, field);
                    // The limit itself is allowed: 14 passes and 15 is reported.
                    if (value > HighestUpgradeLevel)
                    {
                        report.Add(file, SceneWhere(holder, upgrades, field), $"{value} is above {HighestUpgradeLevel}, the last level of the price table");
                    }
                }
            }

            foreach (var board in holder.GetComponentsInChildren<ScoreBoard>(true))
            {
                CheckRanking(file, holder, board);
            }

            foreach (var screens in holder.GetComponentsInChildren<UITemplate>(true))
            {
                // One entry with the chosen type and an object is enough. Without UI Settings
                // there is no chosen type to look for, so the test is skipped.
                if (ui is not null && !screens.tutorialReferences.Any(t => t.tutorialType == ui.TutorialType && t.tutorialObject is not null))
                {
                    report.Add(file, SceneWhere(holder, screens, nameof(UITemplate.tutorialReferences)), $"no hint for the tutorial {ui.TutorialType} that UI Settings chooses");
                }
            }
        }
    }

    private void CheckRanking(string file, SceneObject holder, ScoreBoard board)
    {
        var player = board.playerItem;
        // Stays -1 both when no player row is set and when it is not among the items. Otherwise
        // the index equals the number of rows before the player's, so 29 is the lowest that
        // passes.
        var index = player is null ? -1 : board.items.IndexOf(player);
        if (index < 0)
        {
            report.Add(file, SceneWhere(holder, board, nameof(ScoreBoard.playerItem)), "the player's row must be one of the items");
        }
        else if (index < RowsAboveThePlayer)
        {
            report.Add(file, SceneWhere(holder, board, nameof(ScoreBoard.items)), $"{index} rows above the player's; a climb passes up to {RowsAboveThePlayer}");
        }
    }

    /// <summary>An object's component field as the check names it: the path of the object in its tree, the component and the field.</summary>
    internal static string Where(Component component, string field) => $"{PathOf(component.SceneObject)}: {component.GetType().Name}.{field}";

    /// <summary>
    /// Climbs from the object to its root and puts each name in front, so a Card under Deck under
    /// Board gives "Board/Deck/Card".
    /// </summary>
    internal static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            names.Insert(0, t.SceneObject.Name);
        }

        return string.Join('/', names);
    }

    // A scene's objects hang under a holder that is not in the file; paths start at its root objects.
    private static string SceneWhere(SceneObject holder, Component component, string field) => Where(component, field)[(holder.Name.Length + 1)..];
}
