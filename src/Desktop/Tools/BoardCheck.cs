namespace Stickmob.Desktop.Tools;

/// <summary>
/// Plays a board's slot rules through without cards: which slots are usable after a deal, and
/// which can never be picked however the picks go. A removal only ever makes cards usable, so
/// taking any usable card first reaches every slot that can be reached at all.
/// </summary>
internal static class BoardCheck
{
    /// <summary>The slots usable when every slot of <paramref name="filled"/> holds a card: no parents, or a parent empty.</summary>
    public static bool[] UsableAfterDeal<TSlot>(IReadOnlyList<TSlot> slots, Func<TSlot, IReadOnlyList<TSlot>> parents, bool[] filled) where TSlot : class
    {
        var usable = new bool[slots.Count];
        for (var i = 0; i < slots.Count; i++)
        {
            var covering = parents(slots[i]);
            usable[i] = filled[i] && (covering.Count == 0 || covering.Any(p => !IsFilled(slots, filled, p)));
        }

        return usable;
    }

    /// <summary>The slots whose card can never be picked after a full deal, in list order.</summary>
    public static List<int> Stuck<TSlot>(IReadOnlyList<TSlot> slots, Func<TSlot, IReadOnlyList<TSlot>> parents, Func<TSlot, bool> needAllEmpty) where TSlot : class
    {
        var filled = Enumerable.Repeat(true, slots.Count).ToArray();
        var usable = UsableAfterDeal(slots, parents, filled);
        for (var picked = First(usable, filled); picked >= 0; picked = First(usable, filled))
        {
            filled[picked] = false;
            for (var s = 0; s < slots.Count; s++)
            {
                var covering = parents(slots[s]);
                if (filled[s] && covering.Contains(slots[picked]) && (!needAllEmpty(slots[s]) || covering.All(p => !IsFilled(slots, filled, p))))
                {
                    usable[s] = true;
                }
            }
        }

        return [.. Enumerable.Range(0, slots.Count).Where(i => filled[i])];
    }

    private static int First(bool[] usable, bool[] filled)
    {
        for (var i = 0; i < usable.Length; i++)
        {
            if (usable[i] && filled[i])
            {
                return i;
            }
        }

        return -1;
    }

    // A parent that is not a slot of this board never holds a card.
    private static bool IsFilled<TSlot>(IReadOnlyList<TSlot> slots, bool[] filled, TSlot slot) where TSlot : class
    {
        for (var i = 0; i < slots.Count; i++)
        {
            if (ReferenceEquals(slots[i], slot) && filled[i])
            {
                return true;
            }
        }

        return false;
    }
}
