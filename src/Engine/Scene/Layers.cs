namespace Stickmob.Engine.Scene;

/// <summary>
/// The project's named layers (0 to 31); an object's <see cref="SceneObject.Layer"/> is one of
/// them and physics queries filter by their bits. "Default" is layer 0. The table belongs to the
/// project, not to one game run, so it is shared by every runtime and safe to use from several
/// threads; registering the same name at the same index twice is harmless.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    private static readonly Lock Gate = new();
    private static volatile string?[] names = CreateTable();

    /// <summary>The index of a named layer, or -1 if no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        var table = names;
        for (var i = 0; i < Count; i++)
        {
            if (string.Equals(table[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The name of a layer, or an empty text for an unnamed or out-of-range index.</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? names[layer] ?? string.Empty : string.Empty;

    /// <summary>Names layer <paramref name="layer"/>; fails if the name or the index is already taken otherwise.</summary>
    public static void Register(string name, int layer)
    {
        CheckName(name);
        if ((uint)layer >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"layer '{name}': index must be 0 to {Count - 1}");
        }

        lock (Gate)
        {
            var existing = NameToLayer(name);
            if (existing == layer)
            {
                return;
            }

            if (existing >= 0)
            {
                throw new InvalidOperationException($"layer '{name}' is already layer {existing}, cannot make it layer {layer}");
            }

            if (names[layer] is { } taken)
            {
                throw new InvalidOperationException($"layer {layer} is already named '{taken}', cannot name it '{name}'");
            }

            var copy = (string?[])names.Clone();
            copy[layer] = name;
            names = copy;
        }
    }

    /// <summary>Names the lowest free layer (or finds the one already named so) and returns its index.</summary>
    public static int Register(string name)
    {
        CheckName(name);
        lock (Gate)
        {
            var existing = NameToLayer(name);
            if (existing >= 0)
            {
                return existing;
            }

            var free = Array.IndexOf(names, null);
            if (free < 0)
            {
                throw new InvalidOperationException($"cannot add layer '{name}': all {Count} layers are named");
            }

            Register(name, free);
            return free;
        }
    }

    private static void CheckName(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            throw new ArgumentException("a layer needs a name", nameof(name));
        }
    }

    private static string?[] CreateTable()
    {
        var table = new string?[Count];
        table[0] = "Default";
        return table;
    }
}
