using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillmark.Game.Results;

/// <summary>
/// The results file's format: one JSON object with a record per way of playing, by its key
/// (<see cref="WaysOfPlaying.Key"/>): <c>{"lan": {"wins": 2, "draws": 0, "losses": 1, "streakOutcome": "win", "streak": 1}}</c>.
/// Keys of ways this game does not know are kept as they are.
/// </summary>
public static class ResultsFile
{
    public const string FileName = "results.json";

    /// <summary>A record is a few numbers per way of playing; a file larger than this is not ours.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>The records by key, or null with <paramref name="problem"/> saying what is wrong with the bytes.</summary>
    public static Dictionary<string, MatchRecord>? Parse(ReadOnlySpan<byte> bytes, out string problem)
    {
        problem = "";
        Dictionary<string, MatchRecord?>? records;
        try
        {
            records = JsonSerializer.Deserialize(bytes, ResultsJson.Default.DictionaryStringMatchRecord);
        }
        catch (JsonException error)
        {
            problem = error.Message;
            return null;
        }
        if (records is null)
        {
            problem = "it holds null";
            return null;
        }
        var parsed = new Dictionary<string, MatchRecord>(StringComparer.Ordinal);
        foreach (var (key, record) in records)
        {
            if (record is not { IsPossible: true })
            {
                problem = $"the record '{key}' is {(record is null ? "null" : "impossible: a count below zero, or a streak longer than its count")}";
                return null;
            }
            parsed[key] = record;
        }
        return parsed;
    }

    public static byte[] Format(IReadOnlyDictionary<string, MatchRecord> records) =>
        JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, MatchRecord>(records.ToDictionary(), StringComparer.Ordinal),
            ResultsJson.Default.SortedDictionaryStringMatchRecord);
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UseStringEnumConverter = true,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(Dictionary<string, MatchRecord?>))]
[JsonSerializable(typeof(SortedDictionary<string, MatchRecord>))]
internal sealed partial class ResultsJson : JsonSerializerContext;
