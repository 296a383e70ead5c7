using System.Net.Sockets;
using System.Text;
using Quillmark.Engine;
using Quillmark.Engine.Automation;

namespace Quillmark.Automation;

/// <summary>
/// The automation channel's socket: listens on 127.0.0.1 or on a Unix socket path and serves a bounded
/// number of clients at once, one line in, one line out. Each line is posted to the runtime, run by the
/// interpreter on the main thread between frames, and its reply written back whole; a client's next line
/// waits for the reply to the last.
/// </summary>
internal sealed class AutomationServer : IDisposable
{
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(2);

    /// <summary>The longest request line; a client that sends more without a newline is told so and dropped.</summary>
    public const int MaxLineBytes = 64 * 1024;

    /// <summary>Clients served at once; with <see cref="MaxLineBytes"/> this bounds what idle clients can make the game hold.</summary>
    public const int MaxConnections = 16;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Runtime _runtime;
    private readonly AutomationInterpreter _interpreter;
    private readonly Socket _listener;
    private readonly string? _socketFile;
    private readonly CancellationTokenSource _stopping = new();
    private readonly List<Task> _clients = new();
    private readonly Task _accepting;
    private int _connections;

    /// <summary>Starts listening at once; a taken port or path raises a <see cref="SocketException"/> or <see cref="IOException"/>.</summary>
    public AutomationServer(Runtime runtime, AutomationInterpreter interpreter, AutomationEndpoint endpoint)
    {
        _runtime = runtime;
        _interpreter = interpreter;
        _listener = endpoint.Listen(out var address);
        _socketFile = (endpoint as AutomationEndpoint.UnixSocket)?.Path;
        Address = address;
        _accepting = AcceptAsync();
    }

    /// <summary>Where clients connect: "127.0.0.1:PORT" (the port the system picked, for port 0) or "unix:PATH".</summary>
    public string Address { get; }

    /// <summary>Stops listening, removes the socket file, and lets clients finish writing replies already given, for a moment at most.</summary>
    public void Dispose()
    {
        _stopping.Cancel();
        _listener.Dispose();
        if (_socketFile is not null)
            TryDelete(_socketFile);
        Task[] running;
        lock (_clients)
            running = [_accepting, .. _clients];
        try
        {
            Task.WaitAll(running, StopGrace);
        }
        catch (AggregateException)
        {
            // Clients that failed have already gone; nothing is left to close.
        }
        _stopping.Dispose();
    }

    private void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Warning($"The automation socket '{path}' could not be removed: {error.Message}");
        }
    }

    private async Task AcceptAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(_stopping.Token);
            }
            catch (Exception error) when (error is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            if (client.ProtocolType == ProtocolType.Tcp)
                client.NoDelay = true; // replies are small and awaited one by one: never hold one back
            lock (_clients)
            {
                _clients.RemoveAll(t => t.IsCompleted);
                _clients.Add(Interlocked.Increment(ref _connections) > MaxConnections ? RefuseAsync(client) : ServeAsync(client));
            }
        }
    }

    private async Task RefuseAsync(Socket client)
    {
        try
        {
            using var stream = new NetworkStream(client, ownsSocket: true);
            await WriteLineAsync(stream, $"error the automation channel serves at most {MaxConnections} clients at once");
            await HangUpAsync(client, stream);
        }
        catch (Exception error) when (error is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // The client left or the game is stopping.
        }
        finally
        {
            Interlocked.Decrement(ref _connections);
        }
    }

    private async Task ServeAsync(Socket client)
    {
        try
        {
            using var stream = new NetworkStream(client, ownsSocket: true);
            var lines = new LineReader(stream, MaxLineBytes);
            while (await lines.ReadAsync(_stopping.Token) is { } line)
            {
                if (line.TooLong)
                {
                    await WriteLineAsync(stream, $"error the line is longer than {MaxLineBytes} bytes");
                    await HangUpAsync(client, stream);
                    return;
                }
                await WriteLineAsync(stream, await RunOnMainThread(line.Text));
            }
        }
        catch (Exception error) when (error is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // The client left or the game is stopping.
        }
        finally
        {
            Interlocked.Decrement(ref _connections);
        }
    }

    /// <summary>
    /// Writes a reply and its newline in one send, so a long reply does not wait on the client's
    /// acknowledgement of its first part. Not cut short by stopping: the reply to "quit" goes out as the game
    /// stops (<see cref="Dispose"/> waits for it a moment).
    /// </summary>
    private static Task WriteLineAsync(NetworkStream stream, string reply) =>
        stream.WriteAsync(Utf8.GetBytes(reply + "\n")).AsTask();

    /// <summary>Ends a connection without resetting it: the reply already written still reaches the client,
    /// and what it is still sending is read and dropped for a moment.</summary>
    private async Task HangUpAsync(Socket client, NetworkStream stream)
    {
        client.Shutdown(SocketShutdown.Send);
        using var grace = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
        grace.CancelAfter(StopGrace);
        var sink = new byte[16 * 1024];
        while (await stream.ReadAsync(sink, grace.Token) > 0)
        {
        }
    }

    private async Task<string> RunOnMainThread(string line)
    {
        var reply = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _runtime.Post(() => _interpreter.Execute(line, answer => reply.TrySetResult(answer)));
        try
        {
            return await reply.Task.WaitAsync(_stopping.Token);
        }
        catch (OperationCanceledException)
        {
            // A reply given in the game's last frame still goes out.
            return reply.Task.IsCompletedSuccessfully ? reply.Task.Result : "error the game has quit";
        }
    }

    private readonly record struct Line(string Text, bool TooLong);

    /// <summary>Reads newline-terminated UTF-8 lines, holding at most a bounded number of bytes of one line.</summary>
    private sealed class LineReader(Stream stream, int maxBytes)
    {
        private const int ReadBytes = 4096;
        private readonly byte[] _buffer = new byte[ReadBytes];
        private readonly MemoryStream _line = new();
        private int _start;
        private int _end;

        /// <summary>The next line without its newline (a trailing CR dropped), or null at the end of the stream.</summary>
        public async Task<Line?> ReadAsync(CancellationToken cancellation)
        {
            _line.SetLength(0);
            if (_line.Capacity > ReadBytes)
                _line.Capacity = ReadBytes; // a long line's buffer is not kept while the client idles
            while (true)
            {
                if (_start == _end)
                {
                    _start = 0;
                    _end = await stream.ReadAsync(_buffer, cancellation);
                    if (_end == 0)
                        return _line.Length > 0 ? new Line(Decode(), TooLong: false) : null;
                }
                var newline = Array.IndexOf(_buffer, (byte)'\n', _start, _end - _start);
                var stop = newline < 0 ? _end : newline;
                _line.Write(_buffer, _start, stop - _start);
                _start = newline < 0 ? _end : newline + 1;
                if (_line.Length > maxBytes)
                    return new Line("", TooLong: true);
                if (newline >= 0)
                    return new Line(Decode(), TooLong: false);
            }
        }

        private string Decode()
        {
            var bytes = _line.GetBuffer().AsSpan(0, (int)_line.Length);
            if (bytes.Length > 0 && bytes[^1] == (byte)'\r')
                bytes = bytes[..^1];
            return Utf8.GetString(bytes);
        }
    }
}
