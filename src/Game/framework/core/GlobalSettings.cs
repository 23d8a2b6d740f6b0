using Stickmob.Engine.Content;
using Stickmob.Engine.Physics;

namespace Tarnwick.Core;

/// <summary>The "Global Settings" data asset: the card layer and the card table.</summary>
public sealed class GlobalSettings : DataAsset
{
    /// <summary>The layers of the card objects, authored by name; the selection ray is cast against them.</summary>
    public LayerMask cardLayer;

    public List<CardValues> cardValues = [];
}
