using Stickmob.Engine.Content;

namespace Tarnwick.Core;

/// <summary>The "Global Settings" data asset: the card layer and the card table.</summary>
public sealed class GlobalSettings : DataAsset
{
    /// <summary>Layer mask of the card objects; the selection ray is cast against it.</summary>
    public int cardLayer;

    public List<CardValues> cardValues = [];
}
