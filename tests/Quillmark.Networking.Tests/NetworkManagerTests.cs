/*
 * Runs a host and a joiner as two headless machines in one process and checks what their managers
 * and player objects report, mostly once per transport kind. Machine.Pair starts both sides, and
 * Net.RunUntil steps them in turn until a condition holds, since nothing arrives unless frames
 * run. Manager.Events records connection reactions and Journal records what the player objects
 * saw. Tests that count journal lines call Settle first, so that lines from the players' creation
 * do not mix with those of the calls.
 */
using System.Net;
using System.Net.Sockets;
using Quillmark.Networking.Messages;
using Quillmark.Networking.Transports;
using Quillmark.Transports;
using Quillmark.Transports.Tests;

namespace Quillmark.Networking.Tests;

public sealed class NetworkManagerTests
{
    public static TheoryData<TransportKind> AllTransports => new(Enum.GetValues<TransportKind>());

    [Theory]
    [MemberData(nameof(AllTransports))]
    public void Host_and_joiner_see_the_player_counts_and_their_player_objects_in_join_order(TransportKind kind)
    {
        var (host, joiner) = Machine.Pair(kind);

        // The number in a joined line leaves out the newcomer: 0 when the host's own connection
        // joins, 1 when the joiner does.
        Assert.Equal(["client started", "joined local with 0 players", "connected", "joined remote with 1 players"], host.Manager.Events);
        Assert.Equal(["client started", "connected"], joiner.Manager.Events);
        // Pair waits for the objects alone, which may exist before they have started. Four lines
        // are one creation and one start for each of two players.
        Net.RunUntil(() => host.Journal.Count == 4 && joiner.Journal.Count == 4, host, joiner);
        Assert.Equal(["1 created local=True server=True client=True", "1 started", "2 created local=False server=True client=True", "2 started"], host.Journal);
        // Creations and starts are compared separately on the joiner, so the test does not fix how
        // the two kinds of line interleave there.
        Assert.Equal(["1 created local=False server=False client=True", "2 created local=True server=False client=True"], joiner.Journal.Where(l => l.Contains("created")));
        Assert.Equal(["1 started", "2 started"], joiner.Journal.Where(l => l.Contains("started")));
        Assert.True(host.Player(1).OwnerConnection!.IsLocal);
        Assert.False(host.Player(2).OwnerConnection!.IsLocal);
        // Ownership by connection is known on the server; a joiner sees null even for its own
        // player.
        Assert.All(joiner.Players, p => Assert.Null(p.OwnerConnection));
        Assert.Equal(2, host.Manager.PlayerCount);
        Assert.Same(host.Player(1), host.Manager.LocalPlayer);
        Assert.Same(joiner.Player(2), joiner.Manager.LocalPlayer);
    }

    [Theory]
    [MemberData(nameof(AllTransports))]
    public void Commands_and_client_calls_arrive_in_order_with_their_arguments(TransportKind kind)
    {
        var (host, joiner) = Machine.Pair(kind);
        Settle(host, joiner);
        var uri = new Uri("ws://192.0.2.7:7778/room?x=1");

        var mine = joiner.Player(2);
        // The values sit at the edges of their types: 4,000,000,000 does not fit a signed int, so
        // a mix-up of signed and unsigned would show.
        mine.CmdNumbers(-5, 4_000_000_000, long.MinValue);
        mine.CmdWords(true, "Grüße, \"host\"", uri);
        // An object argument arrives as the receiver's own copy with the same network id,
        // journaled as "point 1 resolved".
        mine.CmdPoint(joiner.Player(1));
        // Waiting here before the host makes its own call fixes the order of the journals; the
        // host's commands and the joiner's travel through different queues.
        Net.RunUntil(() => joiner.Journal.Count == 3, host, joiner);
        host.Player(1).CmdNumbers(int.MaxValue, 0, 1);
        Net.RunUntil(() => joiner.Journal.Count == 4, host, joiner);

        // Each line is a template whose {0} becomes cmd or rpc below. The interpolated one doubles
        // its braces so that {0} survives the interpolation.
        string[] calls = [
            "2 {0} numbers -5 4000000000 -9223372036854775808",
            $"2 {{0}} words True Grüße, \"host\" {uri}",
            "2 {0} point 1 resolved",
            "1 {0} numbers 2147483647 0 1",
        ];
        var commands = calls.Select(c => string.Format(c, "cmd"));
        var clientCalls = calls.Select(c => string.Format(c, "rpc"));
        // The host is server and client at once, so its journal holds both the commands and the
        // client calls they cause; the joiner's holds client calls alone.
        Assert.Equal(commands, host.Journal.Where(l => l.Contains(" cmd ")));
        Assert.Equal(clientCalls, host.Journal.Where(l => l.Contains(" rpc ")));
        Assert.Equal(clientCalls, joiner.Journal);
    }

    [Theory]
    [MemberData(nameof(AllTransports))]
    public void A_command_through_an_object_the_sender_does_not_own_is_refused_unless_the_call_opts_out(TransportKind kind)
    {
        var (host, joiner) = Machine.Pair(kind);
        Settle(host, joiner);

        // This is the joiner's copy of the host's player, so commands through it come from a
        // connection that does not own it.
        var hostsObject = joiner.Player(1);
        hostsObject.CmdNumbers(1, 2, 3);
        // CmdPoint is the call that opts out of the ownership check, and its arrival shows that
        // the refusal before it did not stop later commands.
        hostsObject.CmdPoint(joiner.Player(2));
        // Being the server gives the host no exemption: its local connection does not own object 2
        // either.
        host.Player(2).CmdNumbers(4, 5, 6);
        Net.RunUntil(() => host.Journal.Count(l => l.Contains("cmd")) == 1 && host.Log.Messages(Engine.LogLevel.Warning).Count() == 2, host, joiner);

        Assert.Equal(["1 cmd point 2 resolved"], host.Journal.Where(l => l.Contains("cmd")));
        // The two refusals may be logged in either order. Sorting puts "connection ..." ahead of
        // "the local connection ...".
        var refusals = host.Log.Messages(Engine.LogLevel.Warning).Order().ToArray();
        Assert.StartsWith("Command CmdNumbers refused: connection ", refusals[0]);
        Assert.EndsWith(" does not own object 1.", refusals[0]);
        Assert.Equal("Command CmdNumbers refused: the local connection does not own object 2.", refusals[1]);
    }

    [Theory]
    [MemberData(nameof(AllTransports))]
    public void Calls_arriving_on_the_wrong_side_are_dropped_with_an_error(TransportKind kind)
    {
        var (host, joiner) = Machine.Pair(kind);
        Settle(host, joiner);

        var joinerConnection = host.Player(2).OwnerConnection!.ConnectionId;
        // The messages go straight into the transports, because the ordinary call methods would
        // send each kind of call to its proper side.
        host.Transport.ServerSend(joinerConnection, CallMessage("CmdNumbers", netId: 2));
        joiner.Transport.ClientSend(CallMessage("RpcNumbers", netId: 2));
        Net.RunUntil(() => joiner.Log.Contains("Command CmdNumbers called on client.") && host.Log.Contains("RPC RpcNumbers called on server."), host, joiner);

        // Settle emptied both journals, so a single line here would mean that a misdirected call
        // had run its handler.
        Assert.Empty(joiner.Journal);
        Assert.Empty(host.Journal);
        Assert.Equal(Engine.LogLevel.Error, joiner.Log.Lines.Single(l => l.Message == "Command CmdNumbers called on client.").Level);
    }

    [Theory]
    [MemberData(nameof(AllTransports))]
    public void Disconnects_reach_the_reactions_of_both_sides(TransportKind kind)
    {
        var (host, joiner) = Machine.Pair(kind);

        joiner.Manager.StopClient();
        // The host had four events after pairing; the fifth is the joiner leaving.
        Net.RunUntil(() => host.Manager.Events.Count == 5, host, joiner);
        Assert.Equal("left remote with 1 players", host.Manager.Events[^1]);
        // A client that stops itself gets no "disconnected"; that event appears below, where the
        // host ends the connection.
        Assert.Equal(["client started", "connected", "client stopped"], joiner.Manager.Events);
        Assert.Empty(joiner.Manager.Objects);
        Assert.Equal([1u], host.Manager.Objects.Keys);

        // Clearing makes the count of four further down cover the second session alone.
        joiner.Manager.Events.Clear();
        joiner.Manager.StartClient();
        Net.RunUntil(() => joiner.Manager.Objects.Count == 2, host, joiner);
        host.Manager.StopHost();
        Net.RunUntil(() => joiner.Manager.Events.Count == 4, host, joiner);

        Assert.Equal(["client started", "connected", "disconnected", "client stopped"], joiner.Manager.Events);
        Assert.Equal("client stopped", host.Manager.Events[^1]);
        Assert.Empty(joiner.Manager.Objects);
        Assert.Empty(host.Manager.Objects);
        Assert.False(host.Manager.IsServerActive || host.Manager.IsClientActive);
    }

    [Theory]
    [MemberData(nameof(AllTransports))]
    public void A_host_that_shuts_down_as_its_joiner_leaves_can_host_again_on_the_same_port(TransportKind kind)
    {
        var (host, joiner) = Machine.Pair(kind);
        // The manager now shuts down from within its reaction to a leaving client, while the
        // transport may still be handling that disconnect.
        host.Manager.ShutsDownWhenAClientLeaves = true;

        joiner.Manager.StopClient();
        Net.RunUntil(() => !host.Manager.IsServerActive, host, joiner);
        // Three more frames give late effects of the shutdown a chance to show up in the log.
        host.Driver.Step(3);

        Assert.Equal(["left remote with 1 players", "client stopped"], host.Manager.Events[^2..]);
        Assert.False(host.Transport.ServerActive());
        Assert.Empty(host.Log.Messages(Engine.LogLevel.Error));

        // The joiner is not aimed again, so it can reach the host only where the first session
        // was.
        host.Manager.StartHost();
        joiner.Manager.StartClient();
        Net.RunUntil(() => host.Manager.Objects.Count == 2 && joiner.Manager.Objects.Count == 2, host, joiner);
        Assert.Empty(host.Log.Messages(Engine.LogLevel.Error));
    }

    [Theory]
    [InlineData(TransportKind.Tcp)]
    [InlineData(TransportKind.WebSocket)]
    [InlineData(TransportKind.InMemory)]
    public void A_client_that_cannot_reach_its_server_is_reported_disconnected_and_stopped(TransportKind kind)
    {
        // The network is new and has no host on it, so the in-memory kind finds no server; kinds
        // with a port are pointed at a closed one.
        var joiner = new Machine("joiner", kind, new InMemoryNetwork());
        if (joiner.Transport is IPortTransport transport)
            transport.Port = ClosedPort();

        joiner.Manager.StartClient();
        Net.RunUntil(() => !joiner.Manager.IsClientActive, joiner);

        Assert.Equal(["client started", "error", "disconnected", "client stopped"], joiner.Manager.Events);
    }

    /// <summary>A loopback port that nothing listens on.</summary>
    private static ushort ClosedPort()
    {
        // Port 0 lets the system choose a free port. It must be read before Stop, while the
        // listener is still bound.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return (ushort)port;
    }

    /// <summary>Lets every creation and start happen before the journals are read.</summary>
    private static void Settle(Machine host, Machine joiner)
    {
        Net.RunUntil(() => host.Journal.Count == 4 && joiner.Journal.Count == 4, host, joiner);
        host.Journal.Clear();
        joiner.Journal.Clear();
    }

    /// <summary>A call message as the managers frame it, with the arguments of CmdNumbers/RpcNumbers.</summary>
    private static ArraySegment<byte> CallMessage(string name, uint netId)
    {
        var writer = new NetworkWriter();
        Protocol.WriteCallHeader(writer, netId, TestPlayer.CallId(name));
        // Types and order must match CmdNumbers: int, uint, long, 16 bytes in all.
        writer.WriteInt(1);
        writer.WriteUInt(2);
        writer.WriteLong(3);
        return writer.ToArraySegment();
    }
}
