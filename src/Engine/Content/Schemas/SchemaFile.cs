namespace Stickmob.Engine.Content.Schemas;

/// <summary>One schema file: its path under the schemas folder ("components/Board.schema.json") and its text.</summary>
public sealed record SchemaFile(string Path, string Text);
