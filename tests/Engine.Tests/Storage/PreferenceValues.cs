using System.Globalization;
using Stickmob.Engine.Storage;

namespace Stickmob.Engine.Tests.Storage;

/// <summary>A store's saved keys written as kind and value ("i3", "f12.5"), so whole stores compare in one assert.</summary>
internal static class PreferenceValues
{
    private static readonly string[] Keys = ["levelindex", "levelnum", "FirstLevelStarted", "money", "playerRank"];

    public static Dictionary<string, string> Snapshot(PreferenceStore store)
    {
        var shown = new Dictionary<string, string>();
        foreach (var key in Keys.Where(store.HasKey))
        {
            // A float under the key makes the integer read give its default.
            shown[key] = store.GetInt(key, int.MinValue) is var i and not int.MinValue
                ? $"i{i}"
                : "f" + store.GetFloat(key).ToString(CultureInfo.InvariantCulture);
        }

        return shown;
    }

    /// <summary>Makes the store hold exactly <paramref name="values"/>.</summary>
    public static void Replace(PreferenceStore store, Dictionary<string, string> values)
    {
        foreach (var key in Keys)
        {
            store.DeleteKey(key);
        }

        foreach (var (key, value) in Parse(values))
        {
            if (value.Kind == PreferenceKind.Integer)
            {
                store.SetInt(key, value.Integer);
            }
            else
            {
                store.SetFloat(key, value.Float);
            }
        }
    }

    /// <summary>The values as the file holds them.</summary>
    public static Dictionary<string, PreferenceValue> Parse(Dictionary<string, string> values) =>
        values.ToDictionary(
            v => v.Key,
            v => v.Value[0] == 'i'
                ? PreferenceValue.Of(int.Parse(v.Value[1..], CultureInfo.InvariantCulture))
                : PreferenceValue.Of(float.Parse(v.Value[1..], CultureInfo.InvariantCulture)));
}
