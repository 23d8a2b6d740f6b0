using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Stickmob.Desktop.Cli;

/// <summary>
/// Options that take a number, read by the command line itself so a bad value gets one line in
/// the program's own words ("--at 'abc' is not a number"), never the parser's type names.
/// </summary>
public static class NumberOptions
{
    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<int?> Whole(string name, string description, string helpName, int min = int.MinValue, int max = int.MaxValue) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            var text = Token(r);
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            {
                r.AddError($"{name} '{text}' is not a whole number");
                return null;
            }

            if (value < min || value > max)
            {
                r.AddError(max == int.MaxValue ? $"{name} must be at least {min}" : $"{name} must be from {min} to {max}");
                return null;
            }

            return value;
        },
    };

    /// <summary>A finite number from <paramref name="min"/> (or above it, when <paramref name="aboveMin"/>) to <paramref name="max"/>.</summary>
    public static Option<float?> Real(string name, string description, string helpName, float min, float max = float.MaxValue, bool aboveMin = false) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            var text = Token(r);
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
            {
                r.AddError($"{name} '{text}' is not a number");
                return null;
            }

            if ((aboveMin ? value <= min : value < min) || value > max)
            {
                var low = aboveMin ? $"more than {Text(min)}" : $"at least {Text(min)}";
                r.AddError(max == float.MaxValue ? $"{name} must be {low}" : $"{name} must be {low} and at most {Text(max)}");
                return null;
            }

            return value;
        },
    };

    private static string Token(ArgumentResult r) => r.Tokens.Count == 1 ? r.Tokens[0].Value : "";

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
