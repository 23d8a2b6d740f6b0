using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Physics;

/// <summary>A set of layers as bits (bit n = layer n); converts to and from a plain integer mask.</summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>Every layer.</summary>
    public const int Everything = -1;

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The mask of the named layers; an unknown name fails, naming it, rather than silently matching nothing.</summary>
    public static int GetMask(params ReadOnlySpan<string> layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = Layers.NameToLayer(name);
            if (layer < 0)
            {
                throw new ArgumentException($"unknown layer '{name}'", nameof(layerNames));
            }

            mask |= 1 << layer;
        }

        return mask;
    }

    /// <summary>True if <paramref name="layer"/> is in this mask; layers outside 0 to 31 never are.</summary>
    public bool Contains(int layer) => Includes(Value, layer);

    internal static bool Includes(int mask, int layer) => (uint)layer < Layers.Count && (mask & (1 << layer)) != 0;

    public int ToInt32() => Value;

    public static LayerMask FromInt32(int value) => new(value);
}
