namespace Stickmob.Engine.Physics;

/// <summary>
/// A set of non-zero pair keys (open addressing). Refilled every step; its table only grows,
/// so steady steps allocate nothing.
/// </summary>
internal sealed class PairSet
{
    private ulong[] slots = new ulong[16];
    private int shift = 60;
    private int mask = 15;

    public int Count { get; private set; }

    /// <summary>Empties the set and makes room for <paramref name="expected"/> keys.</summary>
    public void Reset(int expected)
    {
        var bits = 4;
        while ((1 << bits) < expected * 2)
        {
            bits++;
        }

        var size = 1 << bits;
        if (slots.Length < size)
        {
            slots = new ulong[size];
        }
        else
        {
            Array.Clear(slots, 0, Math.Max(size, mask + 1));
        }

        mask = size - 1;
        shift = 64 - bits;
        Count = 0;
    }

    /// <summary>Adds a key; false if it was there already. The set must have room (see <see cref="Reset"/>).</summary>
    public bool Add(ulong key)
    {
        var i = Home(key);
        while (slots[i] != 0)
        {
            if (slots[i] == key)
            {
                return false;
            }

            i = (i + 1) & mask;
        }

        slots[i] = key;
        Count++;
        return true;
    }

    public bool Contains(ulong key)
    {
        var i = Home(key);
        while (slots[i] != 0)
        {
            if (slots[i] == key)
            {
                return true;
            }

            i = (i + 1) & mask;
        }

        return false;
    }

    public static ulong Key(int idA, int idB) =>
        idA < idB ? ((ulong)(uint)idA << 32) | (uint)idB : ((ulong)(uint)idB << 32) | (uint)idA;

    private int Home(ulong key) => (int)((key * 0x9E3779B97F4A7C15UL) >> shift);
}
