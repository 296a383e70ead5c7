using Quillmark.Transports;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Benchmarks;

/// <summary>
/// One player of a benchmark room: a client of the relay over the transport named that authenticates, then
/// hosts or joins, and then sends and counts payloads. Only the thread that pumps it touches it.
/// </summary>
internal sealed class BenchClient
{
    private readonly Transport _transport;
    private readonly byte[] _buffer = new byte[1024];
    private readonly string _key;

    public BenchClient(string kind, string relayAddress, int relayPort, string key)
    {
        _key = key;
        _transport = Transports.New(kind, relayPort);
        _transport.OnClientDataReceived += OnMessage;
        _transport.ClientConnect(relayAddress);
    }

    public bool IsAuthenticated { get; private set; }

    /// <summary>On a host, the id of its room once created.</summary>
    public string? RoomId { get; private set; }

    /// <summary>On a host the joiner's relay client id, on a joiner its own; 0 until the join is announced.</summary>
    public int PeerId { get; private set; }

    /// <summary>Payloads received.</summary>
    public long Received { get; private set; }

    /// <summary>Raised for every payload received, with the payload.</summary>
    public Action<ArraySegment<byte>>? OnPayload { get; set; }

    public void Pump()
    {
        _transport.ClientEarlyUpdate();
        _transport.ClientLateUpdate();
    }

    /// <summary>Queues a message; it leaves with the next <see cref="Pump"/>.</summary>
    public void Send(Writer write)
    {
        var length = 0;
        write(_buffer, ref length);
        _transport.ClientSend(new ArraySegment<byte>(_buffer, 0, length));
    }

    public void SendPayload(ReadOnlySpan<byte> payload, int target)
    {
        var length = 0;
        RelayMessages.WriteSendData(_buffer, ref length, payload, target);
        _transport.ClientSend(new ArraySegment<byte>(_buffer, 0, length));
    }

    public void Shutdown() => _transport.Shutdown();

    private void OnMessage(ArraySegment<byte> message, int channel)
    {
        switch (RelayMessages.ReadOpCode(message))
        {
            case OpCodes.AuthenticationRequest:
                Send((Span<byte> b, ref int p) => RelayMessages.WriteAuthenticationResponse(b, ref p, _key));
                break;
            case OpCodes.Authenticated:
                IsAuthenticated = true;
                break;
            case OpCodes.RoomCreated:
                RoomId = RelayMessages.ReadRoomCreated(message).RoomId;
                break;
            case OpCodes.ServerJoined:
                PeerId = RelayMessages.ReadServerJoined(message).ClientId;
                break;
            case OpCodes.GetData when RoomId is not null:
                Received++;
                OnPayload?.Invoke(RelayMessages.ReadGetDataAsHost(message).Payload);
                break;
            case OpCodes.GetData:
                Received++;
                OnPayload?.Invoke(RelayMessages.ReadGetDataAsJoiner(message).Payload);
                break;
        }
    }
}

internal delegate void Writer(Span<byte> buffer, ref int position);
