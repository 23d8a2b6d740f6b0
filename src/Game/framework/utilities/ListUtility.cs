using System.Runtime.InteropServices;

namespace Tarnwick.Scripts.Utilities;

public static class ListUtility
{
    /// <summary>
    /// Where <paramref name="item"/> stands in <paramref name="list"/>, or -1, comparing references
    /// only. A death in a fight of thousands looks its stickman up in lists that long, and the
    /// list's own search calls the objects' equality on every entry, reading each object on the way.
    /// </summary>
    public static int IndexOfReference<T>(List<T> list, T item) where T : class
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (var i = 0; i < span.Length; i++)
        {
            if (ReferenceEquals(span[i], item))
            {
                return i;
            }
        }

        return -1;
    }
}
