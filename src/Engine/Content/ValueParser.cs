using System.Text.Json;

namespace Stickmob.Engine.Content;

/// <summary>
/// Reads an authored value of a type the library does not know itself (a layer mask, say).
/// Returns false when the JSON does not fit; the library then reports what was expected.
/// </summary>
public delegate bool ValueParser<T>(JsonElement json, out T value);
