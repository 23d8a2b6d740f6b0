namespace Stickmob.Engine.Physics.BroadPhase;

/// <summary>
/// The pairs touching at one step, grouped by the world slot of their earlier enabled side and
/// sorted within a group by the other side's id, so two steps compare by walking both lists
/// side by side. Its arrays only grow, so steady steps allocate nothing.
/// </summary>
internal sealed class TouchingPairs
{
    private const int InsertionSortLimit = 16;
    private const int InitialSlots = 64;
    private const int InitialPairs = 256;

    private int[] start = new int[InitialSlots + 1];
    private ulong[] others = new ulong[InitialPairs];
    private int slotCount;

    public int Count { get; private set; }

    /// <summary>The other side of a pair as filed: its id in the high half, its slot in the low half.</summary>
    public static ulong Other(int id, int slot) => ((ulong)(uint)id << 32) | (uint)slot;

    /// <summary>Keeps the pairs filed, in arrays just big enough for them.</summary>
    public void TrimExcess()
    {
        start = start.AsSpan(0, Math.Max(slotCount + 1, InitialSlots + 1)).ToArray();
        others = others.AsSpan(0, Math.Max(Count, InitialPairs)).ToArray();
    }

    /// <summary>
    /// Files a step's pairs: pair k joins the earlier side in slot <paramref name="firstSlots"/>[k]
    /// with <paramref name="otherSides"/>[k] (see <see cref="Other"/>).
    /// </summary>
    public void Fill(int slots, ReadOnlySpan<int> firstSlots, ReadOnlySpan<ulong> otherSides)
    {
        slotCount = slots;
        Count = firstSlots.Length;
        if (start.Length < slots + 1)
        {
            start = new int[Math.Max(slots + 1, start.Length * 2)];
        }

        if (others.Length < Count)
        {
            others = new ulong[Math.Max(Count, others.Length * 2)];
        }

        Array.Clear(start, 0, slots + 1);
        foreach (var slot in firstSlots)
        {
            start[slot]++;
        }

        var running = 0;
        for (var s = 0; s < slots; s++)
        {
            var n = start[s];
            start[s] = running;
            running += n;
        }

        // Scatter with each group's start as its write position, then shift the starts back.
        for (var k = 0; k < firstSlots.Length; k++)
        {
            others[start[firstSlots[k]]++] = otherSides[k];
        }

        for (var s = slots; s > 0; s--)
        {
            start[s] = start[s - 1];
        }

        start[0] = 0;
        for (var s = 0; s < slots; s++)
        {
            if (start[s + 1] - start[s] > 1)
            {
                SortGroup(start[s], start[s + 1]);
            }
        }
    }

    /// <summary>
    /// Lists the pairs that are here but were not in <paramref name="previous"/>: a slot's
    /// collider sat in slot <paramref name="previousSlots"/>[slot] then (-1: it was not in the
    /// world). Each new pair goes out as ids (earlier side high) and slots (earlier side high).
    /// </summary>
    public int ListNew(TouchingPairs previous, ReadOnlySpan<int> previousSlots, ReadOnlySpan<int> ids, ref ulong[] newKeys, ref ulong[] newSlots)
    {
        var found = 0;
        for (var s = 0; s < slotCount; s++)
        {
            var end = start[s + 1];
            var c = start[s];
            if (c == end)
            {
                continue;
            }

            var p = previousSlots[s];
            var k = 0;
            var previousEnd = 0;
            if (p >= 0 && p < previous.slotCount)
            {
                k = previous.start[p];
                previousEnd = previous.start[p + 1];
            }

            for (; c < end; c++)
            {
                var other = others[c];
                var id = other >> 32;
                while (k < previousEnd && (previous.others[k] >> 32) < id)
                {
                    k++;
                }

                if (k < previousEnd && (previous.others[k] >> 32) == id)
                {
                    k++;
                    continue;
                }

                if (found == newKeys.Length)
                {
                    Array.Resize(ref newKeys, found * 2);
                    Array.Resize(ref newSlots, found * 2);
                }

                newKeys[found] = ((ulong)(uint)ids[s] << 32) | (id & 0xFFFFFFFFUL);
                newSlots[found++] = ((ulong)(uint)s << 32) | (other & 0xFFFFFFFFUL);
            }
        }

        return found;
    }

    private void SortGroup(int from, int to)
    {
        if (to - from > InsertionSortLimit)
        {
            others.AsSpan(from, to - from).Sort();
            return;
        }

        for (var i = from + 1; i < to; i++)
        {
            var item = others[i];
            var j = i - 1;
            while (j >= from && others[j] > item)
            {
                others[j + 1] = others[j];
                j--;
            }

            others[j + 1] = item;
        }
    }
}
