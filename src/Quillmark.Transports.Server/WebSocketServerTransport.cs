using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quillmark.Transports;

/// <summary>
/// The <see cref="WebSocketTransport"/> that also serves: ASP.NET Core's Kestrel with its WebSocket
/// middleware, which upgrades any request path. A request that is not an upgrade is answered 400; a
/// connection that has not sent its upgrade request within <see cref="HandshakeTimeout"/> is closed by the
/// web server before it is ever reported. Its client side is the plain transport's.
/// </summary>
public sealed class WebSocketServerTransport : WebSocketTransport
{
    /// <summary>How long the server waits for a new connection's upgrade request.</summary>
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(10);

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
}
