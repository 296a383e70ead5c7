using System.Text.Json.Serialization;

namespace Quillmark.Engine.Storage;

/// <summary>
/// Every type the game's stored files are read as or written from, compiled into their JSON readers and
/// writers at build time (no reflection at run time, so the game can be trimmed and compiled ahead of time).
/// A file of a new shape gets its own <c>[JsonSerializable]</c> line here and is read with
/// <c>StorageJson.Default.TheType</c>.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, int>))]
[JsonSerializable(typeof(SortedDictionary<string, int>))]
internal sealed partial class StorageJson : JsonSerializerContext;
