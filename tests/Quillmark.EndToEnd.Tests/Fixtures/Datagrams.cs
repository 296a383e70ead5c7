using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmark.EndToEnd.Tests.Fixtures;

/// <summary>Small UDP exchanges between sockets made inside namespaces, to check what a link lets through.</summary>
public static class Datagrams
{
    private const int SolSocket = 1;
    private const int ReceiveBufferForce = 33;

    /// <summary>Waits up to <paramref name="timeout"/> for one datagram; null when none came.</summary>
    public static async Task<(string Text, IPEndPoint From)?> ReceiveAsync(Socket socket, TimeSpan timeout)
    {
        var buffer = new byte[2048];
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            var result = await socket.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), cancel.Token);
            return (Encoding.UTF8.GetString(buffer, 0, result.ReceivedBytes), (IPEndPoint)result.RemoteEndPoint);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    public static Task SendAsync(Socket socket, string text, IPEndPoint to) =>
        socket.SendToAsync(Encoding.UTF8.GetBytes(text), SocketFlags.None, to);

    /// <summary>Sends <paramref name="count"/> numbered datagrams and counts those that arrive, until none has come for <paramref name="quiet"/>.</summary>
    public static async Task<int> CountDeliveredAsync(Socket from, Socket to, int count, TimeSpan quiet)
    {
        // The burst must fit the receiver's buffer, or the count would measure the buffer rather than the link.
        to.SetRawSocketOption(SolSocket, ReceiveBufferForce, BitConverter.GetBytes(4 << 20));
        var target = (IPEndPoint)to.LocalEndPoint!;
        for (var i = 0; i < count; i++)
            await SendAsync(from, $"n{i}", target);
        var seen = new HashSet<string>();
        while (await ReceiveAsync(to, quiet) is { } datagram)
            seen.Add(datagram.Text);
        return seen.Count;
    }

    /// <summary>Sends one datagram from <paramref name="from"/> to <paramref name="echo"/>, which sends it back, and gives the round trip; null when it was lost.</summary>
    public static async Task<TimeSpan?> RoundTripAsync(Socket from, Socket echo, TimeSpan timeout)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        await SendAsync(from, "ping", (IPEndPoint)echo.LocalEndPoint!);
        if (await ReceiveAsync(echo, timeout) is not { } request)
            return null;
        await SendAsync(echo, request.Text, request.From);
        return await ReceiveAsync(from, timeout) is null ? null : started.Elapsed;
    }
}
