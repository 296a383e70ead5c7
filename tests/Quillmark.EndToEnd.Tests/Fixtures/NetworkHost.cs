namespace Quillmark.EndToEnd.Tests.Fixtures;

/// <summary>A machine of an <see cref="EmulatedNetwork"/>: its namespace, and the bridge port its one link ends in.</summary>
public abstract record NetworkHost(NetworkNamespace Namespace)
{
    /// <summary>Where the host's link ends: the port faults act on.</summary>
    internal LinkPort Link { get; init; } = null!;
}

/// <summary>The far end of a host's veth pair: port <paramref name="Port"/> of bridge <paramref name="Bridge"/> in
/// <paramref name="Space"/>; <paramref name="Number"/> keeps the names of a delay's devices there apart.</summary>
internal sealed record LinkPort(NetworkNamespace Space, string Bridge, string Port, int Number);
