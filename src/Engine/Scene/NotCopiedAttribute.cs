namespace Stickmob.Engine.Scene;

/// <summary>Keeps a public field out of content binding and template copies (runtime-only state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;
