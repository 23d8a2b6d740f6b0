namespace Stickmob.Engine.Storage;

/// <summary>Where a store's values came from when it was opened.</summary>
public enum PreferenceSource
{
    /// <summary>An in-memory store: nothing is read or written.</summary>
    Memory,

    /// <summary>No readable file (first run, or every copy was damaged): the game's defaults apply.</summary>
    Defaults,

    /// <summary>The preferences file.</summary>
    File,

    /// <summary>The copy kept from the save before the last one, because the file was missing or damaged.</summary>
    Backup,
}
