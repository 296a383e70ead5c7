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
                using var reader = new StreamReader(stream, Utf8);
                using var writer = new StreamWriter(stream, Utf8) { NewLine = "\n", AutoFlush = true };
                while (await reader.ReadLineAsync(_stopping.Token) is { } line)
                    await writer.WriteLineAsync(await RunOnMainThread(line));
            }
            catch (Exception error) when (error is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
                // The client left or the game is stopping.
            }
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
}
