/*
 * Finds by reflection the fields of a type that content may set, and keeps the resulting array per
 * type. Of fills the cache through Collect on first use, and Find searches that array by name.
 * Callers share the cached array, so they see the same order.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Stickmob.Engine.Scene;

/// <summary>
/// The fields content may set and copies carry: public instance fields and fields marked
/// <see cref="AuthoredAttribute"/>, base class first, minus readonly, delegate and
/// <see cref="NotCopiedAttribute"/> fields.
/// </summary>
public static class AuthoredFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static IReadOnlyList<FieldInfo> Of(Type type) => Cache.GetOrAdd(type, Collect);

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var field in Of(type))
        {
            if (field.Name == name)
            {
                // The list runs base class first, so of two fields with the same name the base one
                // wins.
                return field;
            }
        }

        return null;
    }

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            chain.Insert(0, t);
        }

        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            // DeclaredOnly at each level lists a field once and also reaches private base fields,
            // which a query on the derived type alone would leave out.
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var authored = field.IsPublic || field.IsDefined(typeof(AuthoredAttribute));
                if (authored && !field.IsInitOnly && !field.IsDefined(typeof(NotCopiedAttribute)) && !typeof(Delegate).IsAssignableFrom(field.FieldType))
                {
                    fields.Add(field);
                }
            }
        }

        return [.. fields];
    }
}
