using Stickmob.Engine.Hosting;

namespace Tarnwick.Scripts.Utilities;

/// <summary>Random choices drawn from the game's one random source.</summary>
public static class RandomUtility
{
    private const int UniqueRange = 10000000;

    /// <summary>The values already handed out by <see cref="GetRandomUniqueInt()"/> in this run.</summary>
    public static IReadOnlyList<int> usedInts => Used.order;

    /// <summary>A value in [0, 10000000) never handed out before in this run.</summary>
    public static int GetRandomUniqueInt() => GetRandomUniqueInt(UniqueRange);

    // Once every value of the range is used the draw would never end, so it fails instead.
    internal static int GetRandomUniqueInt(int range)
    {
        var used = Used;
        if (used.order.Count >= range)
        {
            throw new InvalidOperationException($"[RandomUtility] all {range} unique values of this run are used");
        }

        int value;
        do
        {
            value = Runtime.Current.Random.Range(0, range);
        }
        while (!used.seen.Add(value));

        used.order.Add(value);
        return value;
    }

    public static T RandomEnumValue<T>() where T : struct, Enum
    {
        var members = Enum.GetValues<T>();
        if (members.Length == 0)
        {
            throw new IndexOutOfRangeException($"[RandomUtility] {typeof(T).Name} has no members");
        }

        Array.Sort(members);
        return members[Runtime.Current.Random.Range(0, members.Length)];
    }

    public static T RandomItem<T>(this IList<T> list)
    {
        if (list.Count == 0)
        {
            throw new IndexOutOfRangeException("Cannot select a random item from an empty list");
        }

        return list[Runtime.Current.Random.Range(0, list.Count)];
    }

    public static bool RandomBool() => Runtime.Current.Random.Range(0, 2) == 0;

    private static UsedValues Used => Runtime.Current.Statics<UsedValues>();

    private sealed class UsedValues
    {
        public readonly List<int> order = [];
        public readonly HashSet<int> seen = [];
    }
}
