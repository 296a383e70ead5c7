using System.Text.Json;

namespace Quillmark.Relay.Server;

/// <summary>Why a message or datagram was dropped.</summary>
public enum DropReason
{
    /// <summary>Over the largest message size.</summary>
    Oversize,

    /// <summary>Cannot be read: empty, cut short, a negative count, a bad address.</summary>
    Malformed,

    /// <summary>A message other than the key or the heartbeat before authentication.</summary>
    Unauthenticated,

    /// <summary>An opcode the relay does not take from clients.</summary>
    UnknownOpcode,

    /// <summary>Not allowed to this client now: data outside a room or to a client of another, a kick or update from a joiner, a second room, join or key.</summary>
    NotAllowed,

    /// <summary>A text over the longest string length.</summary>
    StringTooLong,

    /// <summary>A punch request whose token belongs to no client.</summary>
    UnknownPunchToken,

    /// <summary>A punch datagram that is neither a punch request nor a keep-alive.</summary>
    MalformedPunch,

    /// <summary>A punch datagram that arrived while the relay was too far behind to take it.</summary>
    PunchBacklog,

    /// <summary>A message whose handling failed unexpectedly (a fault of the relay, logged).</summary>
    InternalError,
}

/// <summary>Why the relay ended a connection.</summary>
public enum CloseReason
{
    WrongKey,
    AuthTimeout,
    Silent,
    ConnectionLimit,
    AddressLimit,

    /// <summary>A host asked for a room while the relay holds the most rooms it may.</summary>
    RoomLimit,
}

/// <summary>
/// Counters of the relay. The relay's loop and the punch endpoint's worker add to them; anyone may read
/// them at any time, which is why each is updated atomically.
/// </summary>
public sealed class RelayMetrics
{
    private readonly long[] _drops = new long[Enum.GetValues<DropReason>().Length];
    private readonly long[] _closes = new long[Enum.GetValues<CloseReason>().Length];
    private long _messagesForwarded;
    private long _bytesForwarded;
    private long _punchesRecorded;

    public long MessagesForwarded => Interlocked.Read(ref _messagesForwarded);

    /// <summary>Payload bytes forwarded.</summary>
    public long BytesForwarded => Interlocked.Read(ref _bytesForwarded);

    /// <summary>Punch requests that recorded a client's public end point.</summary>
    public long PunchesRecorded => Interlocked.Read(ref _punchesRecorded);

    public long Drops(DropReason reason) => Interlocked.Read(ref _drops[(int)reason]);

    public long Closes(CloseReason reason) => Interlocked.Read(ref _closes[(int)reason]);

    internal void Forwarded(int payloadBytes)
    {
        Interlocked.Increment(ref _messagesForwarded);
        Interlocked.Add(ref _bytesForwarded, payloadBytes);
    }

    internal void Dropped(DropReason reason) => Interlocked.Increment(ref _drops[(int)reason]);

    internal void Closed(CloseReason reason) => Interlocked.Increment(ref _closes[(int)reason]);

    internal void PunchRecorded() => Interlocked.Increment(ref _punchesRecorded);

    /// <summary>The counters with the gauges of <paramref name="snapshot"/>, as the metrics endpoint shows them.</summary>
    public MetricsReport Report(RelaySnapshot snapshot) => new(
        snapshot.Connections,
        snapshot.Authenticated,
        snapshot.Rooms,
        MessagesForwarded,
        BytesForwarded,
        PunchesRecorded,
        ByName<DropReason>(Drops),
        ByName<CloseReason>(Closes));

    private static Dictionary<string, long> ByName<TReason>(Func<TReason, long> count)
        where TReason : struct, Enum =>
        Enum.GetValues<TReason>().ToDictionary(r => JsonNamingPolicy.CamelCase.ConvertName(r.ToString()), count);
}

/// <summary>The relay's gauges and counters at one moment.</summary>
public sealed record MetricsReport(
    int Connections,
    int Authenticated,
    int Rooms,
    long MessagesForwarded,
    long BytesForwarded,
    long PunchesRecorded,
    IReadOnlyDictionary<string, long> Drops,
    IReadOnlyDictionary<string, long> Closes);
