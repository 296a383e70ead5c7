using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quillmark.Transports;

/// <summary>
/// Messages over WebSocket (ws://), each sent as one binary WebSocket message. The server is ASP.NET Core's
/// Kestrel with its WebSocket middleware, which upgrades any request path; the client is
/// <see cref="ClientWebSocket"/>. Both answer pings and closes as the WebSocket protocol asks.
/// A text message, or a message longer than <see cref="StreamTransport.MaxMessageSize"/>, is read past,
/// dropped and logged; the connection goes on. A request that is not an upgrade is answered 400; a
/// connection that has not sent its upgrade request within <see cref="HandshakeTimeout"/> is closed by the
/// web server before it is ever reported.
/// </summary>
public sealed class WebSocketTransport : StreamTransport
{
    /// <summary>How long the server waits for a new connection's upgrade request.</summary>
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    protected override string Scheme => "ws";

    private protected override MessageLink CreateClientLink(Uri connectTo, LinkSettings settings) =>
        new WebSocketLink(new ClientWebSocket(), connectTo, connectTo.Authority, 0, settings);

    private protected override ServerListener Listen(IPAddress address, int port, ServerRun run)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = true);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.RequestHeadersTimeout = HandshakeTimeout;
            kestrel.Limits.KeepAliveTimeout = HandshakeTimeout;
            kestrel.AddServerHeader = false;
            kestrel.Listen(address, port);
        });
        var app = builder.Build();
        // No pings of our own: a game's peers send heartbeats of their own, and an idle connection costs nothing.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        var settings = Settings(run.Events);
        app.Run(context => ServeAsync(context, run, settings));
        app.StartAsync().GetAwaiter().GetResult();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new WebServer(app, new Uri(bound).Port);
    }

    private async Task ServeAsync(HttpContext context, ServerRun run, LinkSettings settings)
    {
        var remote = new IPEndPoint(context.Connection.RemoteIpAddress ?? IPAddress.None, context.Connection.RemotePort).ToString();
        if (!context.WebSockets.IsWebSocketRequest)
        {
            Log.Write(TransportLogLevel.Warning, $"{this}: a request from {remote} is not a WebSocket upgrade; answered 400.");
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var link = new WebSocketLink(socket, null, remote, run.NextConnectionId(), settings);
        if (!run.Accept(link))
        {
            socket.Abort();
            return;
        }
        // The request lasts as long as its WebSocket, until the link has aborted the socket: the request's end
        // takes the socket's connection with it, and a close may run that end on its own thread before the abort.
        await link.Aborted.ConfigureAwait(false);
    }

    private sealed class WebServer(WebApplication app, int port) : ServerListener
    {
        public override int Port => port;

        public override void Stop()
        {
            // The links were closed first, so no request is left to wait for.
            app.StopAsync().GetAwaiter().GetResult();
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private sealed class WebSocketLink : MessageLink
    {
        private readonly WebSocket _socket;
        private readonly Uri? _connectTo;
        private readonly TaskCompletionSource _aborted = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public WebSocketLink(WebSocket socket, Uri? connectTo, string remoteAddress, int id, LinkSettings settings) : base(id, settings)
        {
            _socket = socket;
            _connectTo = connectTo;
            RemoteAddress = remoteAddress;
        }

        /// <summary>Completes once <see cref="Abort"/> has run, which every link's close does once.</summary>
        public Task Aborted => _aborted.Task;

        protected override async Task OpenAsync(CancellationToken cancellation)
        {
            if (_connectTo is not null && _socket is ClientWebSocket client)
            {
                // The name is looked up by the transport's resolver, like every transport's.
                var address = await Settings.Resolver.ResolveAsync(_connectTo.IdnHost, cancellation).ConfigureAwait(false);
                client.Options.KeepAliveInterval = TimeSpan.Zero;
                await client.ConnectAsync(new UriBuilder(_connectTo) { Host = address.ToString() }.Uri, cancellation).ConfigureAwait(false);
            }
        }

        protected override async Task ReceiveAsync(CancellationToken cancellation)
        {
            var limit = Settings.MaxMessageSize;
            while (true)
            {
                long total = 0;
                ValueWebSocketReceiveResult result;
                byte[]? buffer = null;
                try
                {
                    // Waits for the next frame without a buffer: a quiet connection holds none.
                    result = await _socket.ReceiveAsync(Memory<byte>.Empty, cancellation).ConfigureAwait(false);
                    if (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close)
                    {
                        // One byte over the limit tells a message that is too long; the rest of it is read over the same bytes.
                        buffer = ArrayPool<byte>.Shared.Rent(limit + 1);
                        do
                        {
                            var target = total <= limit ? buffer.AsMemory((int)total, limit + 1 - (int)total) : buffer.AsMemory(0, limit + 1);
                            result = await _socket.ReceiveAsync(target, cancellation).ConfigureAwait(false);
                            total += result.Count;
                        } while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                    }
                }
                catch (WebSocketException e) when (e.WebSocketErrorCode == WebSocketError.ConnectionClosedPrematurely)
                {
                    ReturnToPool(buffer);
                    return;
                }
                catch
                {
                    ReturnToPool(buffer);
                    throw;
                }
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    ReturnToPool(buffer);
                    // The closing handshake: the peer's Close is answered with ours.
                    if (_socket.State == WebSocketState.CloseReceived)
                        await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cancellation).ConfigureAwait(false);
                    return;
                }
                if (result.MessageType == WebSocketMessageType.Text)
                    Dropped("a text message");
                else if (total > limit)
                    Dropped($"a message of {total} bytes is over the limit of {limit}");
                else
                {
                    var message = Rent((int)total);
                    buffer?.AsSpan(0, (int)total).CopyTo(message);
                    Received(message, (int)total);
                }
                ReturnToPool(buffer);
            }
        }

        private static void ReturnToPool(byte[]? buffer)
        {
            if (buffer is not null)
                ArrayPool<byte>.Shared.Return(buffer);
        }

        protected override async Task WriteBatchAsync(ReadOnlyMemory<byte> batch, CancellationToken cancellation)
        {
            while (!batch.IsEmpty)
            {
                var length = BinaryPrimitives.ReadInt32LittleEndian(batch.Span);
                await _socket.SendAsync(batch.Slice(4, length), WebSocketMessageType.Binary, true, cancellation).ConfigureAwait(false);
                batch = batch[(4 + length)..];
            }
        }

        protected override void Abort()
        {
            try
            {
                _socket.Abort();
            }
            finally
            {
                _aborted.TrySetResult();
            }
        }
    }
}
