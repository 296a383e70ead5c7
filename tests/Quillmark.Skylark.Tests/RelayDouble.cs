using Quillmark.Transports;
using Quillmark.Relay.Protocol;

namespace Quillmark.Skylark.Tests;

/// <summary>
/// A scripted relay on the in-memory transport: it records what each client sends and says only what the
/// test tells it to. Its updates run when the test steps a device (see <see cref="Device"/>).
/// </summary>
internal sealed class RelayDouble
{
    public const string Address = "relay.test";

    private readonly byte[] _buffer = new byte[64 * 1024];

    public RelayDouble(InMemoryNetwork network, string address = Address)
    {
        Server = new InMemoryTransport { Network = network, Address = address };
        Server.OnServerConnected += id => Connections.Add(id);
        Server.OnServerDisconnected += id => Connections.Remove(id);
        Server.OnServerDataReceived += (id, message, _) => Received.Add((id, message.ToArray()));
        Server.ServerStart();
    }

    public InMemoryTransport Server { get; }

    public List<int> Connections { get; } = new();

    /// <summary>Every message received, with its connection, oldest first.</summary>
    public List<(int Connection, byte[] Message)> Received { get; } = new();

    public int Last => Connections[^1];

    public IEnumerable<byte[]> From(int connection) => Received.Where(r => r.Connection == connection).Select(r => r.Message);

    public IEnumerable<byte[]> Of(OpCodes opCode) => Received.Select(r => r.Message).Where(m => m.Length > 0 && m[0] == (byte)opCode);

    public void Send(int connection, Write write)
    {
        var length = 0;
        write(_buffer, ref length);
        Server.ServerSend(connection, new ArraySegment<byte>(_buffer, 0, length));
    }

    public void Send(int connection, params byte[] raw) => Server.ServerSend(connection, raw);

    public void Drop(int connection) => Server.ServerDisconnect(connection);

    public void Pump() => Server.ServerEarlyUpdate();

    public delegate void Write(Span<byte> buffer, ref int position);
}
