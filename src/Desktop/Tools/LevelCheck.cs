/*
 * Walks one level from its data asset into its template, then through each LevelController to its
 * waves and their boards, adding a line to the shared report for each problem instead of stopping
 * at the first. Run is the entry; CheckController sends each wave to the card or boss check, and
 * both pass the board through CheckSlots before BoardCheck works on its slots. Wave, spawner and
 * selector fields are read by name through AuthoredValue, so the strings here must match the
 * fields' names.
 */
using System.Collections;
using Stickmob.Engine.Scene;
using Tarnwick.Core;
using Tarnwick.Core.Level;

namespace Stickmob.Desktop.Tools;

/// <summary>
/// The checks of one listed level: its data asset (walkable area, card types against the card
/// table) and its template's waves, with every card wave's board and every boss wave's choice.
/// </summary>
internal sealed class LevelCheck(ContentReport report, string assetFile, string templateFile, LevelData level, GlobalSettings? table, string tableFile)
{
    private static readonly string[] ControllerParts = ["playerCrowd", "enemyCrowd", "fightBrain", "cardSelector"];
    private static readonly string[] CardWaveParts = ["camPoint", "fightPoint", "targetSpawner"];
    /// <summary>
    /// Required only from wave 1 on; wave 0 may leave these unset.
    /// </summary>
    private static readonly string[] LaterCardWaveParts = ["targetPlayerPoint", "targetEnemyPoint"];
    private static readonly string[] BossWaveParts = ["targetPlayerPoint", "camPoint", "fightPoint", "targetSpawner", "BossCardSelector", "boss"];
    private static readonly string[] LastOfAgeParts = ["lastLevelPoint", "lastLevelCamPoint"];

    public void Run()
    {
        // An unset navmesh and one without polygons are reported alike, and only when the level
        // asks for a navmesh.
        if (level.useNavmesh && (level.levelNavmesh is null || level.levelNavmesh.polygons.Count == 0))
        {
            report.Add(assetFile, "$.fields.levelNavmesh", "useNavmesh is set but the level has no walkable area");
        }

        // Runs before the template test, so a level without a template still gets its card type
        // problems.
        CheckCardTypes();
        if (level.templateObject is not { } template)
        {
            report.Add(assetFile, "$.fields.templateObject", "a level needs a template object");
            return;
        }

        // Matched by the bare type name: the namespace does not count, and a subclass under
        // another name is not found.
        var controllers = template.GetComponentsInChildren<Component>(true).Where(c => c.GetType().Name == "LevelController").ToList();
        if (controllers.Count == 0)
        {
            report.Add(templateFile, ContentCheck.PathOf(template), "a level template needs a LevelController");
        }

        foreach (var controller in controllers)
        {
            CheckController(controller);
        }
    }

    private void CheckCardTypes()
    {
        // Without a table there is nothing to compare with; CanDealRandomCards then answers false.
        if (table is null)
        {
            return;
        }

        for (var i = 0; i < level.levelCardTypes.Count; i++)
        {
            var type = level.levelCardTypes[i];
            // The index serves twice: below zero means no row, otherwise it picks the row whose
            // usableValues are checked below.
            var first = table.cardValues.FindIndex(row => row.cardType == type);
            if (first < 0)
            {
                report.Add(assetFile, $"$.fields.levelCardTypes[{i}]", $"the card table of Global Settings has no {type} row");
                continue;
            }

            // One row with a positive percent is enough, so a type may have other rows at 0.
            if (!table.cardValues.Any(row => row.cardType == type && row.spawnPercent > 0))
            {
                report.Add(assetFile, $"$.fields.levelCardTypes[{i}]", $"every {type} row of the card table has a spawnPercent of 0, so it is never dealt");
            }

            // Only the first row of the type counts here, whatever its spawnPercent: with rows 2
            // and 5 of one type, an empty list in row 5 is not reported.
            if (table.cardValues[first].usableValues.Count == 0)
            {
                report.Add(tableFile, $"$.fields.cardValues[{first}].usableValues", $"empty, and every {type} card takes its number from this first {type} row");
            }
        }
    }

    /// <summary>
    /// A single row must meet both conditions: a positive percent, and a type this level admits.
    /// </summary>
    private bool CanDealRandomCards() =>
        table is not null && table.cardValues.Any(row => row.spawnPercent > 0 && level.levelCardTypes.Contains(row.cardType));

    private void CheckController(Component controller)
    {
        Require(controller, ControllerParts);
        // A missing list is taken as empty and ends in the "at least one wave" problem.
        var waves = AuthoredValue.Get<IList>(controller, "waveDatas") ?? Array.Empty<object>();
        // Added rather than assigned, since the report's count runs on over several controllers.
        report.Waves += waves.Count;
        if (waves.Count == 0)
        {
            report.Add(templateFile, ContentCheck.Where(controller, "waveDatas"), "a level needs at least one wave");
            return;
        }

        for (var i = 0; i < waves.Count; i++)
        {
            var wave = waves[i]!;
            var where = ContentCheck.Where(controller, $"waveDatas[{i}]");
            var boss = AuthoredValue.Bool(wave, "isBoosWave");
            if (boss && i == 0)
            {
                report.Add(templateFile, where + ".isBoosWave", "wave 0 must be a card wave: its cards are dealt when the level starts");
            }
            else if (boss && i < waves.Count - 1)
            {
                // With 5 waves, a boss at index 2 gives 5 - 1 - 2 = 2 waves after it; at index 3
                // it is the next to last, which takes the singular wording.
                report.Add(templateFile, where + ".isBoosWave", $"a boss wave ends the level, so {(i == waves.Count - 2 ? "the wave after it is" : $"the {waves.Count - 1 - i} waves after it are")} never played");
            }

            // A boss at wave 0 gets neither check, only the problem about its position.
            if (boss && i > 0)
            {
                CheckBossWave(wave, where);
            }
            else if (!boss)
            {
                CheckCardWave(wave, where, i);
            }
        }
    }

    private void CheckCardWave(object wave, string where, int index)
    {
        Require(wave, where, CardWaveParts);
        if (index > 0)
        {
            Require(wave, where, LaterCardWaveParts);
        }

        // An unset spawner was already reported by Require above, so this returns without a second
        // line.
        if (AuthoredValue.Reference(wave, "targetSpawner") is not Component spawner)
        {
            return;
        }

        Require(spawner, ["levelController"]);
        var deckCount = AuthoredValue.Int(spawner, "deckCount");
        if (deckCount < 1)
        {
            report.Add(templateFile, ContentCheck.Where(spawner, "deckCount"), $"{deckCount}: a card wave needs at least one deck, or its fight never starts");
        }

        if (AuthoredValue.Reference(spawner, "cardSpawnPoints") is not CardSpawnPoints board)
        {
            report.Add(templateFile, ContentCheck.Where(spawner, "cardSpawnPoints"), "a card wave's spawner needs a board");
            return;
        }

        // The steps below read the slots' parents and names, so a null slot must not get past
        // here.
        if (!CheckSlots(board))
        {
            return;
        }

        var slots = board.CardPoints.Count;
        var lists = AuthoredValue.Get<List<List<TargetCard>>>(spawner, "spawnableCards") ?? [];
        // A deckCount below 1 has its own problem above, so the mismatch is not reported on top of
        // it.
        if (lists.Count != deckCount && deckCount >= 1)
        {
            report.Add(templateFile, ContentCheck.Where(spawner, "spawnableCards"), $"{Count(lists.Count, "list")} for {Count(deckCount, "deck")}; give one list of fixed cards per deck (empty for all random)");
        }

        for (var d = 0; d < lists.Count; d++)
        {
            if (lists[d].Count > slots)
            {
                report.Add(templateFile, ContentCheck.Where(spawner, $"spawnableCards[{d}]"), $"{Count(lists[d].Count, "fixed card")} for a deck of {Count(slots, "slot")}");
            }
        }

        // A deck with fewer fixed cards than slots needs random ones, and a deck without a list
        // counts as 0 fixed. With 9 slots, 3 decks and lists of 9 and 4, deck 0 is full but deck 1
        // falls short, so this is true. Max keeps a negative deckCount from making Range throw.
        var random = Enumerable.Range(0, Math.Max(deckCount, 0)).Any(d => (d < lists.Count ? lists[d].Count : 0) < slots);
        if (random && !CanDealRandomCards())
        {
            // Filed under the asset, so the part of the template path up to the first ": " is cut
            // off.
            report.Add(assetFile, "$.fields.levelCardTypes", $"{where[(where.IndexOf(": ", StringComparison.Ordinal) + 2)..]} deals random cards, but no admitted type has a card table row with a positive spawnPercent");
        }

        var stuck = BoardCheck.Stuck(board.CardPoints, p => p.parents, p => p.needAllEmpty);
        // One true per slot stands for a fully dealt board.
        var usable = BoardCheck.UsableAfterDeal(board.CardPoints, p => p.parents, [.. Enumerable.Repeat(true, slots)]);
        // When nothing is usable at the start, that one problem replaces the list of stuck slots.
        if (!usable.Any(u => u))
        {
            report.Add(templateFile, ContentCheck.Where(board, "CardPoints"), "no card is usable after a deal: every slot is covered by a parent");
        }
        else if (stuck.Count > 0)
        {
            report.Add(templateFile, ContentCheck.Where(board, "CardPoints"), $"the cards of slot {string.Join(", ", stuck.Select(s => $"{s} ('{board.CardPoints[s].Name}')"))} can never be picked: their parents never empty as they need");
        }
    }

    private void CheckBossWave(object wave, string where)
    {
        Require(wave, where, BossWaveParts);
        if (AuthoredValue.Bool(wave, "isLastLevelOfAge"))
        {
            Require(wave, where, LastOfAgeParts);
        }

        if (AuthoredValue.Reference(wave, "BossCardSelector") is not Component selector)
        {
            return;
        }

        Require(selector, ["levelController", "playerCrowd"]);
        if (AuthoredValue.Reference(selector, "cardSpawnPoints") is not CardSpawnPoints board)
        {
            report.Add(templateFile, ContentCheck.Where(selector, "cardSpawnPoints"), "the boss card choice needs a board");
            return;
        }

        if (!CheckSlots(board))
        {
            return;
        }

        var slots = board.CardPoints.Count;
        // A missing list counts as 0 cards; more cards than slots is accepted.
        var offered = AuthoredValue.Get<List<TargetCard>>(selector, "spawnableCards")?.Count ?? 0;
        if (offered < slots)
        {
            report.Add(templateFile, ContentCheck.Where(selector, "spawnableCards"), $"{Count(offered, "card")} for {Count(slots, "slot")}; the layout puts one card in every slot");
        }

        var max = AuthoredValue.Int(selector, "maxSelectableCount");
        // Counted once on the full board: 5 slots with 2 covered leave 3 usable, so a
        // maxSelectableCount of 4 is reported.
        var usable = BoardCheck.UsableAfterDeal(board.CardPoints, p => p.parents, [.. Enumerable.Repeat(true, slots)]).Count(u => u);
        if (usable < max)
        {
            report.Add(templateFile, ContentCheck.Where(selector, "maxSelectableCount"), $"the player must choose {Count(max, "card")} but only {usable} {(usable == 1 ? "is" : "are")} usable: boss slots are never freed");
        }
    }

    /// <summary>A board with slots, a deck point and no slot twice; false when its cards cannot be dealt at all.</summary>
    private bool CheckSlots(CardSpawnPoints board)
    {
        var ok = true;
        if (board.deckPoint is null)
        {
            report.Add(templateFile, ContentCheck.Where(board, "deckPoint"), "a board needs a deck point");
            // Keeps going, so slot problems are reported in the same run.
            ok = false;
        }

        if (board.CardPoints.Count == 0)
        {
            report.Add(templateFile, ContentCheck.Where(board, "CardPoints"), "a board needs at least one slot");
            return false;
        }

        for (var i = 0; i < board.CardPoints.Count; i++)
        {
            if (board.CardPoints[i] is null)
            {
                report.Add(templateFile, ContentCheck.Where(board, $"CardPoints[{i}]"), "names no slot");
                // IndexOf finds the first listing, so only later repeats are reported: for A, B, A
                // that is index 2.
                ok = false;
            }
            else if (board.CardPoints.IndexOf(board.CardPoints[i]) < i)
            {
                report.Add(templateFile, ContentCheck.Where(board, $"CardPoints[{i}]"), $"'{board.CardPoints[i].Name}' is listed twice; each deal puts one card in every slot of the list");
                ok = false;
            }
        }

        return ok;
    }

    /// <summary>
    /// Plural by adding an s, also for 0, so pass only nouns that form it that way.
    /// </summary>
    private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    private void Require(Component component, string[] fields)
    {
        foreach (var field in fields)
        {
            if (AuthoredValue.Reference(component, field) is null)
            {
                report.Add(templateFile, ContentCheck.Where(component, field), "not set");
            }
        }
    }

    /// <summary>
    /// For a wave, which is not passed as a component: the caller supplies its path and the field
    /// name is appended to it.
    /// </summary>
    private void Require(object record, string where, string[] fields)
    {
        foreach (var field in fields)
        {
            if (AuthoredValue.Reference(record, field) is null)
            {
                report.Add(templateFile, $"{where}.{field}", "not set");
            }
        }
    }
}
