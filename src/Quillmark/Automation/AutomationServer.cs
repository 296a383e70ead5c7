using System.Net;
using System.Net.Sockets;
using System.Text;
using Quillmark.Engine;
using Quillmark.Engine.Automation;

namespace Quillmark.Automation;

/// <summary>
/// The automation channel's socket: listens on 127.0.0.1 only and serves any number of clients, one line
/// in, one line out. Each line is posted to the runtime, run by the interpreter on the main thread between
/// frames, and its reply written back; a client's next line waits for the reply to the last.
/// </summary>
internal sealed class AutomationServer : IDisposable
{
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(2);

    /// <summary>The longest request line; a client that sends more without a newline is told so and dropped.</summary>
    public const int MaxLineBytes = 64 * 1024;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Runtime _runtime;
    private readonly AutomationInterpreter _interpreter;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stopping = new();
    private readonly List<Task> _clients = new();
    private readonly Task _accepting;

    /// <summary>Starts listening at once; a port already taken raises a <see cref="SocketException"/>.</summary>
    public AutomationServer(Runtime runtime, AutomationInterpreter interpreter, int port)
    {
        _runtime = runtime;
        _interpreter = interpreter;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        runtime.Log.Info($"Automation channel listening on 127.0.0.1:{Port}");
        _accepting = AcceptAsync();
    }

    public int Port { get; }

    /// <summary>Stops listening and lets clients finish writing replies already given, for a moment at most.</summary>
    public void Dispose()
    {
        _stopping.Cancel();
        _listener.Stop();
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

    private async Task AcceptAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stopping.Token);
            }
            catch (Exception error) when (error is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            lock (_clients)
            {
                _clients.RemoveAll(t => t.IsCompleted);
                _clients.Add(ServeAsync(client));
            }
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var lines = new LineReader(stream, MaxLineBytes);
                using var writer = new StreamWriter(stream, Utf8) { NewLine = "\n", AutoFlush = true };
                while (await lines.ReadAsync(_stopping.Token) is { } line)
                {
                    if (line.TooLong)
                    {
                        await writer.WriteLineAsync($"error the line is longer than {MaxLineBytes} bytes");
                        await HangUpAsync(client);
                        return;
                    }
                    await writer.WriteLineAsync(await RunOnMainThread(line.Text));
                }
            }
            catch (Exception error) when (error is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
                // The client left or the game is stopping.
            }
        }
    }

    /// <summary>Ends a connection without resetting it: the reply already written still reaches the client,
    /// and what it is still sending is read and dropped for a moment.</summary>
    private async Task HangUpAsync(TcpClient client)
    {
        client.Client.Shutdown(SocketShutdown.Send);
        using var grace = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
        grace.CancelAfter(StopGrace);
        var sink = new byte[16 * 1024];
        while (await client.GetStream().ReadAsync(sink, grace.Token) > 0)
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
        private readonly byte[] _buffer = new byte[4096];
        private readonly MemoryStream _line = new();
        private int _start;
        private int _end;

        /// <summary>The next line without its newline (a trailing CR dropped), or null at the end of the stream.</summary>
        public async Task<Line?> ReadAsync(CancellationToken cancellation)
        {
            _line.SetLength(0);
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
