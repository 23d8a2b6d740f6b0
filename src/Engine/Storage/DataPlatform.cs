namespace Stickmob.Engine.Storage;

/// <summary>The desktop families whose conventions decide where the data folder lives.</summary>
public enum DataPlatform
{
    Linux,
    Windows,
    MacOS,
}
