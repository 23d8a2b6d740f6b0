/*
 * Keeps each index pair as one ulong, filled by Add until Clear rewinds the count and leaves the
 * array for reuse.
 */
namespace Stickmob.Engine.Physics;

/// <summary>A reusable list of index pairs; it only grows, so steady steps allocate nothing.</summary>
internal sealed class PairBuffer
{
    private ulong[] items = new ulong[256];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Add(int first, int second)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        // First takes the high half; the uint casts stop a negative index from sign-extending into
        // the other half. (3, 5) becomes 0x0000000300000005.
        items[Count++] = ((ulong)(uint)first << 32) | (uint)second;
    }

    public (int First, int Second) this[int index]
    {
        get
        {
            var item = items[index];
            return ((int)(item >> 32), (int)(uint)item);
        }
    }

    /// <summary>
    /// Views the live array, so use it before the next Add, which may move to a larger array or,
    /// after Clear, overwrite these items.
    /// </summary>
    public ReadOnlySpan<ulong> Packed => items.AsSpan(0, Count);
}
