using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Scene;

/// <summary>A shared list of hook calls; shared like an asset so template copies write to the same one.</summary>
public sealed class Journal : List<string>, ISharedAsset;
