namespace Stickmob.Engine.Scene;

/// <summary>
/// Marks a non-public field as authored: content files may set it and copies
/// of a template carry its value, like a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute;
