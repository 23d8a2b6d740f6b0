using System.Globalization;
using System.Reflection;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.UI;

/// <summary>
/// One authored button binding: call the public operation <see cref="method"/> of
/// <see cref="target"/>, with no value or with <see cref="argument"/> read as the operation's
/// one bool, int, float or string parameter ("true", "3", "0.5", "any text"). Only operations
/// the target's own game class declares are reachable, never the engine's component
/// operations, so a content file cannot make a button destroy or re-route things.
/// </summary>
public sealed class ButtonCall
{
    public Component? target;

    public string method = "";

    /// <summary>The value passed to a one-parameter operation; none for an operation without parameters.</summary>
    public string? argument;

    private Component? boundTarget;
    private MethodInfo? boundMethod;
    private object?[]? boundArguments;

    internal void Invoke(Button button)
    {
        if (target is null)
        {
            throw new InvalidOperationException($"button '{button.Name}': call of '{method}' has no target");
        }

        if (!ReferenceEquals(boundTarget, target))
        {
            Bind(button);
        }

        boundMethod!.Invoke(target, BindingFlags.DoNotWrapExceptions, null, boundArguments, CultureInfo.InvariantCulture);
    }

    private void Bind(Button button)
    {
        var type = target!.GetType();
        var parameters = argument is null ? 0 : 1;
        MethodInfo? found = null;
        foreach (var candidate in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (candidate.Name == method && !candidate.IsSpecialName && candidate.GetParameters().Length == parameters
                && candidate.DeclaringType is { } declaring && declaring.IsSubclassOf(typeof(Component)) && declaring.Assembly != typeof(Component).Assembly)
            {
                found = candidate;
                break;
            }
        }

        var where = $"button '{button.Name}': {type.Name}.{method}";
        if (found is null)
        {
            throw new InvalidOperationException($"{where} is not a public operation of the game taking {(parameters == 0 ? "no value" : "one value")}");
        }

        boundArguments = parameters == 0 ? null : [Parse(found.GetParameters()[0].ParameterType, argument!, where)];
        boundMethod = found;
        boundTarget = target;
    }

    private static object Parse(Type type, string text, string where)
    {
        var culture = CultureInfo.InvariantCulture;
        object? value = type == typeof(string) ? text
            : type == typeof(bool) && bool.TryParse(text, out var b) ? b
            : type == typeof(int) && int.TryParse(text, NumberStyles.Integer, culture, out var i) ? i
            : type == typeof(float) && float.TryParse(text, NumberStyles.Float, culture, out var f) && float.IsFinite(f) ? f
            : null;
        return value ?? throw new InvalidOperationException($"{where}: argument '{text}' is not a {type.Name}");
    }
}
