using System.Runtime.InteropServices;

namespace Stickmob.Engine.Scene;

public static class ReferenceSearch
{
    /// <summary>
    /// Where <paramref name="item"/> stands in <paramref name="list"/>, or -1, comparing references
    /// only. In a fight of thousands a pool, a crowd and a level each hold lists that long, and the
    /// list's own search calls the objects' equality on every entry, reading each object on the way.
    /// </summary>
    public static int IndexOf<T>(List<T> list, T item)
        where T : class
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
