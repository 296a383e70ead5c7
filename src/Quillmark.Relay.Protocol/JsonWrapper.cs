using System.Text.Json.Serialization;

namespace Quillmark.Relay.Protocol;

/// <summary>
/// Carries a JSON array as the single member <c>Items</c> of an object; see
/// <see cref="JsonUtilityHelper.FromJson{T}"/>. Any other member is an error, so that text like
/// <c>[...],"Items":[...]</c> cannot pass itself off as one array.
/// </summary>
/// <typeparam name="T">The type of the array's elements.</typeparam>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class JsonWrapper<T>
{
    /// <summary>The wrapped array.</summary>
    public T[] Items { get; init; } = [];
}
