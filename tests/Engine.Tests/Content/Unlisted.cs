using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Content;

/// <summary>A component type that exists but was never registered: content cannot name it.</summary>
public sealed class Unlisted : Component;
