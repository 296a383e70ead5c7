using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Quillmark.Relay.Protocol;

/// <summary>
/// Reads and writes the JSON of room lists and relay addresses. Members are bound by their exact
/// names; members missing from the text keep their defaults and unknown members are ignored. The readers
/// and writers are made at build time (<see cref="ProtocolJson"/>), for the types listed there.
/// </summary>
public static class JsonUtilityHelper
{
    /// <summary>The error of <see cref="FromJson{T}"/> for a text that is not an array.</summary>
    public const string NOT_AN_ARRAY_MESSAGE = "The input json string is not a Json Array";

    private static readonly JsonSerializerOptions Options = new()
    {
        AllowDuplicateProperties = false,
        RespectNullableAnnotations = true,
        TypeInfoResolver = ProtocolJson.Default,
    };

    /// <summary>True when <paramref name="json"/> begins with "[" and ends with "]", with nothing around them.</summary>
    public static bool IsJsonArray(string? json) =>
        json is not null && json.StartsWith('[') && json.EndsWith(']');

    /// <summary>
    /// Reads the array of records that a JSON array text holds, by wrapping it as the <c>Items</c>
    /// member of a <see cref="JsonWrapper{T}"/>.
    /// </summary>
    /// <exception cref="RelayProtocolException">
    /// The text is not an array (with the message <see cref="NOT_AN_ARRAY_MESSAGE"/>), is not valid JSON,
    /// does not fit <typeparamref name="T"/>, or holds a null element.
    /// </exception>
    public static T[] FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (!IsJsonArray(json))
        {
            throw new RelayProtocolException(NOT_AN_ARRAY_MESSAGE);
        }

        T[] items = Deserialize<JsonWrapper<T>>("{\"Items\":" + json + "}").Items;
        if (default(T) is null && Array.IndexOf(items, default) >= 0)
        {
            throw new RelayProtocolException("The JSON array holds a null element.");
        }

        return items;
    }

    /// <summary>Reads one record from a JSON object text, such as the load balancer's <see cref="RelayAddress"/>.</summary>
    /// <exception cref="RelayProtocolException">The text is not a JSON object of that shape.</exception>
    public static T FromJsonObject<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Deserialize<T>(json);
    }

    /// <summary>Writes a record, or an array or list of them, as JSON with the same member names.</summary>
    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, TypeInfo<T>());

    private static T Deserialize<T>(string json)
    {
        try
        {
            return JsonSerializer.Deserialize(json, TypeInfo<T>())
                ?? throw new RelayProtocolException("The JSON text is null.");
        }
        catch (JsonException e)
        {
            throw new RelayProtocolException($"The JSON text cannot be read as {typeof(T).Name}: {e.Message}", e);
        }
    }

    /// <summary>The built-in reader and writer of <typeparamref name="T"/>; a type not listed in <see cref="ProtocolJson"/> has none.</summary>
    private static JsonTypeInfo<T> TypeInfo<T>() =>
        Options.TryGetTypeInfo(typeof(T), out var info)
            ? (JsonTypeInfo<T>)info
            : throw new NotSupportedException($"{typeof(T).Name} is not one of the relay protocol's JSON types.");
}

/// <summary>The relay protocol's JSON types: room lists (as the relay, the load balancer and the game hold them) and relay addresses.</summary>
[JsonSerializable(typeof(JsonWrapper<Room>))]
[JsonSerializable(typeof(Room[]))]
[JsonSerializable(typeof(IReadOnlyList<Room>))]
[JsonSerializable(typeof(RelayAddress))]
internal sealed partial class ProtocolJson : JsonSerializerContext;
