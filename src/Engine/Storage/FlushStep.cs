namespace Stickmob.Engine.Storage;

/// <summary>The points of a save where a crash can hit; tests inject failures at each.</summary>
internal enum FlushStep
{
    TempWritten,
    TempFlushed,
    BeforeReplace,
    BeforeBackup,
}
