using System.Net;
using System.Net.WebSockets;

namespace Quillmark.Transports;

/// <summary>
/// Messages over WebSocket (ws://), each sent as one binary WebSocket message, from the client side: a
/// <see cref="ClientWebSocket"/>, which answers pings and closes as the WebSocket protocol asks. A text
/// message, or a message longer than <see cref="StreamTransport.MaxMessageSize"/>, is read past, dropped and
/// logged; the connection goes on. Serving needs a web server, which a game never runs: the server side is
/// <c>WebSocketServerTransport</c>, in Quillmark.Transports.Server.
/// </summary>
public class WebSocketTransport : StreamTransport
{
    protected override string Scheme => "ws";

    private protected override MessageLink CreateClientLink(Uri connectTo, LinkSettings settings) =>
        new WebSocketLink(new ClientWebSocket(), connectTo, connectTo.Authority, 0, settings);

    private protected override ServerListener Listen(IPAddress address, int port, ServerRun run) =>
        throw new NotSupportedException($"{this} is the client side only; a WebSocket server is a WebSocketServerTransport (Quillmark.Transports.Server).");
}
