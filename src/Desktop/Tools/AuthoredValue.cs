using Stickmob.Engine.Scene;

namespace Stickmob.Desktop.Tools;

/// <summary>
/// Reads an authored field by its content name, as the loader wrote it, whether the game keeps
/// it public or internal: the content check reads what a designer set, not the game's API.
/// </summary>
internal static class AuthoredValue
{
    public static T? Get<T>(object target, string field) =>
        (T?)(AuthoredFields.Find(target.GetType(), field) ?? throw new MissingFieldException(target.GetType().Name, field)).GetValue(target);

    public static int Int(object target, string field) => Get<int>(target, field);

    public static bool Bool(object target, string field) => Get<bool>(target, field);

    /// <summary>The field's value, or none if it holds none or a destroyed object.</summary>
    public static object? Reference(object target, string field) =>
        Get<object>(target, field) is { } value && (value is not EngineObject engine || EngineObject.IsAlive(engine)) ? value : null;
}
