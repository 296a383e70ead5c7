/*
 * Connects to a game on the loopback address and exchanges UTF-8 lines with it. Replies carry no
 * identifier and are matched to commands by order alone, so one send must finish before the next
 * starts.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmark.Tests.Support;

/// <summary>One connection to a game's automation channel: send a line, read its one-line reply.</summary>
internal sealed class AutomationClient : IDisposable
{
    private static readonly TimeSpan ReplyTimeout = TimeSpan.FromSeconds(15);

    private readonly TcpClient _tcp;
    private readonly StreamReader _reader;
    private readonly Stream _stream;

    private AutomationClient(TcpClient tcp)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
        _reader = new StreamReader(_stream, new UTF8Encoding(false));
    }

    public static async Task<AutomationClient> ConnectAsync(int port)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        return new AutomationClient(tcp);
    }

    public Task<string> SendAsync(string line) => SendRawAsync(Encoding.UTF8.GetBytes(line + "\n"));

    public async Task<string> SendRawAsync(byte[] bytes)
    {
        // One 15-second limit covers both the write and the wait for the reply; running out of it
        // throws an OperationCanceledException.
        using var cancel = new CancellationTokenSource(ReplyTimeout);
        await _stream.WriteAsync(bytes, cancel.Token);
        // A null line means the stream has ended, which becomes an exception so that it can't pass
        // for a reply.
        return await _reader.ReadLineAsync(cancel.Token) ?? throw new IOException("The game closed the automation channel.");
    }

    public void Dispose()
    {
        _reader.Dispose();
        _tcp.Dispose();
    }
}
