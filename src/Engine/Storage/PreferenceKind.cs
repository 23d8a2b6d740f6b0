namespace Stickmob.Engine.Storage;

/// <summary>What a stored preference holds: integers and floats are separate kinds.</summary>
internal enum PreferenceKind
{
    Integer,
    Float,
}
