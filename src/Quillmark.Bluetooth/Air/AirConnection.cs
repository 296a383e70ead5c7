/*
 * Moves whole AirFrames over a TCP stream, for the broker and the radio alike. Send writes one
 * encoded frame at a time, while ReadAsync gathers bytes and cuts them into frames for its
 * callback. A failure on either path disposes the client, which ends the other path too, so
 * callers see a broken connection as ReadAsync returning, not as an exception.
 */
using System.Net.Sockets;

namespace Quillmark.Bluetooth.Air;

/// <summary>Frames over one TCP connection: writes under a lock from any thread, a reader that hands each frame on.</summary>
internal sealed class AirConnection : IDisposable
{
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly object _writeLock = new();
    private int _closed;

    public AirConnection(TcpClient client)
    {
        _client = client;
        _client.NoDelay = true;
        _stream = client.GetStream();
    }

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    public void Send(AirFrame frame)
    {
        // Encoded outside the try, so a frame that is too large throws to the caller and leaves
        // the connection open.
        var bytes = frame.Encode();
        try
        {
            lock (_writeLock)
                _stream.Write(bytes);
        }
        catch (Exception error) when (error is IOException or ObjectDisposedException or SocketException)
        {
            Dispose();
        }
    }

    /// <summary>Reads frames until the connection ends or breaks; <paramref name="onFrame"/> runs on the reading thread.</summary>
    public async Task ReadAsync(Action<AirFrame> onFrame, CancellationToken cancel)
    {
        var buffer = new byte[4096];
        var filled = 0;
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                // A full buffer holds one unfinished frame. Reading into no space would return 0
                // and look like the end of the connection.
                if (filled == buffer.Length)
                    Array.Resize(ref buffer, buffer.Length * 2);
                var read = await _stream.ReadAsync(buffer.AsMemory(filled), cancel).ConfigureAwait(false);
                if (read == 0)
                    return;
                filled += read;
                var start = 0;
                while (AirFrame.TryRead(buffer.AsSpan(start, filled - start), out var frame, out var consumed))
                {
                    start += consumed;
                    onFrame(frame!);
                }
                // Moves the start of an unfinished frame to the front, where the next read
                // continues it.
                Buffer.BlockCopy(buffer, start, buffer, 0, filled - start);
                filled -= start;
            }
        }
        catch (Exception error) when (error is IOException or ObjectDisposedException or SocketException or InvalidDataException or OperationCanceledException)
        {
        }
        finally
        {
            Dispose();
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
            return;
        _client.Dispose();
    }
}
