using System.Text.Json;

namespace Quillmark.Engine.Storage;

/// <summary>The settings file's format: one JSON object of whole numbers by name, written sorted and indented.</summary>
internal static class SettingsFile
{
    /// <summary>Settings are a handful of numbers; a file larger than this is not ours, and reading it would stall the game.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>The stored values, or null with <paramref name="problem"/> saying what is wrong with the bytes.</summary>
    public static Dictionary<string, int>? Parse(ReadOnlySpan<byte> bytes, out string problem)
    {
        problem = "";
        try
        {
            var values = JsonSerializer.Deserialize(bytes, StorageJson.Default.DictionaryStringInt32);
            if (values is null)
                problem = "it holds null";
            return values;
        }
        catch (JsonException error)
        {
            problem = error.Message;
            return null;
        }
    }

    public static byte[] Format(IReadOnlyDictionary<string, int> values) =>
        JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, int>(values.ToDictionary(), StringComparer.Ordinal), StorageJson.Default.SortedDictionaryStringInt32);
}
