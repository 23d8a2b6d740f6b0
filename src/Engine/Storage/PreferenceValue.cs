namespace Stickmob.Engine.Storage;

/// <summary>One stored preference: its kind and the value of that kind.</summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, int Integer, float Float)
{
    public static PreferenceValue Of(int value) => new(PreferenceKind.Integer, value, 0f);

    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, 0, value);
}
