using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmark.Testing;

/// <summary>One connection to a game's automation channel: send a line, read its one-line reply.</summary>
public sealed class AutomationClient : IDisposable
{
    private static readonly TimeSpan ReplyTimeout = TimeSpan.FromSeconds(15);

    private readonly Socket _socket;
    private readonly StreamReader _reader;
    private readonly Stream _stream;

    private AutomationClient(Socket socket)
    {
        _socket = socket;
        _stream = new NetworkStream(socket, ownsSocket: true);
        _reader = new StreamReader(_stream, new UTF8Encoding(false));
    }

    public static Task<AutomationClient> ConnectAsync(int port) => ConnectAsync($"127.0.0.1:{port}");

    /// <summary>Connects to an address as the game prints it: "127.0.0.1:PORT" or "unix:PATH".</summary>
    public static async Task<AutomationClient> ConnectAsync(string address)
    {
        var (socket, endPoint) = address.StartsWith("unix:", StringComparison.Ordinal)
            ? (new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified), (EndPoint)new UnixDomainSocketEndPoint(address["unix:".Length..]))
            : (new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp), IPEndPoint.Parse(address));
        try
        {
            await socket.ConnectAsync(endPoint);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new AutomationClient(socket);
    }

    /// <summary>Reads one line the game sends without being asked (a refusal), or null when it hung up.</summary>
    public async Task<string?> ReadLineAsync()
    {
        using var cancel = new CancellationTokenSource(ReplyTimeout);
        return await _reader.ReadLineAsync(cancel.Token);
    }

    public Task<string> SendAsync(string line) => SendRawAsync(Encoding.UTF8.GetBytes(line + "\n"));

    public async Task<string> SendRawAsync(byte[] bytes)
    {
        using var cancel = new CancellationTokenSource(ReplyTimeout);
        await _stream.WriteAsync(bytes, cancel.Token);
        return await _reader.ReadLineAsync(cancel.Token) ?? throw new IOException("The game closed the automation channel.");
    }

    public void Dispose()
    {
        _reader.Dispose();
        _socket.Dispose();
    }
}
