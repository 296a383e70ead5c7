/*
 * Covers how starting can fail, how the connection limit is applied, which connection a command
 * handler is told about, how the current manager is kept per runtime, and how host names are
 * looked up. Some failures are known when StartHost or StartClient returns false. Others come
 * later as events while frames run, so those tests step the machines until the client is no longer
 * active and then compare the whole event list.
 */
using System.Net;
using Quillmark.Engine;
using Quillmark.Transports;
using Quillmark.Transports.Tests;

namespace Quillmark.Networking.Tests;

/// <summary>What starting reports, the connection limit, the sender of a command, and whose manager is current.</summary>
public sealed class StartAndLimitTests
{
    public static TheoryData<TransportKind> AllTransports => new(Enum.GetValues<TransportKind>());

    /// <summary>
    /// The in-memory kind is left out because the tests that use this list depend on looking up a
    /// host name.
    /// </summary>
    public static TheoryData<TransportKind> SocketTransports => new(TransportKind.ReliableUdp, TransportKind.Tcp, TransportKind.WebSocket);

    [Theory]
    [MemberData(nameof(AllTransports))]
    public void A_host_whose_port_is_taken_reports_the_failure_and_is_not_hosting(TransportKind kind)
    {
        // Both machines share this network, so the in-memory kind has an address to collide on as
        // well.
        var network = new InMemoryNetwork();
        var first = new Machine("first", kind, network);
        var second = new Machine("second", kind, network);
        Assert.True(first.Manager.StartHost());
        // Aiming gives the second transport the first one's address, which makes its StartHost ask
        // for an endpoint already in use.
        TestTransports.Aim(second.Transport, first.Transport);

        Assert.False(second.Manager.StartHost());

        Assert.False(second.Manager.IsServerActive || second.Manager.IsClientActive || second.Transport.ServerActive());
        // Single also proves that nothing else was reported: no "client started" came before the
        // failure.
        Assert.StartsWith("start failed: The server could not start: ", Assert.Single(second.Manager.Events));
        Assert.StartsWith("The server could not start: ", Assert.Single(second.Log.Messages(LogLevel.Error)));
        Assert.Empty(second.Manager.Objects);
    }

    [Fact]
    public void Starting_twice_or_without_a_transport_fails_with_its_reason()
    {
        var host = new Machine("host", TransportKind.InMemory, new InMemoryNetwork());
        Assert.True(host.Manager.StartHost());

        // A host already runs its own client, so starting another is refused.
        Assert.False(host.Manager.StartClient());
        // Stopping first makes the missing transport the reason for the next refusal, and not the
        // running host.
        host.Manager.StopHost();
        host.Manager.Transport = null;
        Assert.False(host.Manager.StartHost());

        Assert.Equal(
            ["start failed: The network manager is already hosting or running a client.", "start failed: The network manager has no transport."],
            host.Manager.Events.Where(e => e.StartsWith("start failed")));
    }

    [Theory]
    [MemberData(nameof(AllTransports))]
    public void A_connection_beyond_the_limit_is_refused_at_once_with_no_player_object_and_no_reaction(TransportKind kind)
    {
        // The host's local connection and the joiner fill both places.
        var (host, joiner) = Machine.Pair(kind, configureHost: null, maxConnections: 2);
        // Copied, because Events goes on growing and would otherwise be compared with itself.
        var hostEvents = host.Manager.Events.ToArray();
        var third = new Machine("third", kind, host.Network);
        TestTransports.Aim(third.Transport, host.Transport);

        // The start itself succeeds; the refusal reaches the third machine as a disconnect some
        // frames later.
        Assert.True(third.Manager.StartClient());
        Net.RunUntil(() => !third.Manager.IsClientActive, host, joiner, third);
        // Extra frames would let a player object wrongly created for the third machine reach the
        // joiner before the counts are checked.
        joiner.Driver.Step(3);

        Assert.Equal(hostEvents, host.Manager.Events);
        Assert.Equal(2, host.Manager.Connections.Count);
        Assert.Equal([1u, 2u], host.Manager.Objects.Keys);
        Assert.Equal([1u, 2u], joiner.Manager.Objects.Keys);
        Assert.Empty(third.Manager.Objects);
        Assert.Contains(host.Log.Messages(LogLevel.Information), m => m.StartsWith("Refused connection ") && m.EndsWith(": 2 connections are the most this server keeps."));
    }

    [Fact]
    public void The_local_connection_counts_against_the_limit()
    {
        // With one place, taken by the host itself, the joiner never gets its objects; waiting for
        // them would run into the ten-second deadline.
        var (host, joiner) = Machine.Pair(TransportKind.InMemory, configureHost: null, maxConnections: 1, waitForJoiner: false);
        Net.RunUntil(() => !joiner.Manager.IsClientActive, host, joiner);

        Assert.Equal([1u], host.Manager.Objects.Keys);
        // There is no "connected" and no "error": a refusal looks to the client like a plain
        // disconnect.
        Assert.Equal(["client started", "disconnected", "client stopped"], joiner.Manager.Events);
        // The smallest limit must be above zero.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Manager.MaxConnections = 0);
    }

    [Theory]
    [MemberData(nameof(AllTransports))]
    public void A_command_handler_learns_the_connection_the_command_came_through(TransportKind kind)
    {
        var (host, joiner) = Machine.Pair(kind);
        Net.RunUntil(() => host.Journal.Count == 4 && joiner.Journal.Count == 4, host, joiner);
        host.Journal.Clear();
        var joinerConnection = host.Player(2).OwnerConnection!;

        joiner.Player(2).CmdWho(1);
        // CmdWho is accepted through an object the joiner does not own, and the handler must still
        // be told the joiner's connection, not that of the object's owner.
        joiner.Player(1).CmdWho(2);
        // The reverse case: the object belongs to the joiner, but the sender is the host's local
        // connection.
        host.Player(2).CmdWho(3);
        Net.RunUntil(() => host.Journal.Count == 3, host, joiner);

        // The host's own command and the joiner's come through different queues, so only the joiner's keep their order.
        string[] expected = [$"2 cmd who 1 from {joinerConnection}", $"1 cmd who 2 from {joinerConnection}", "2 cmd who 3 from the local connection"];
        Assert.Equal(expected.Order(), host.Journal.Order());
    }

    [Fact]
    public void Each_runtime_has_its_own_current_manager()
    {
        var network = new InMemoryNetwork();
        var first = new Machine("first", TransportKind.InMemory, network);
        var second = new Machine("second", TransportKind.InMemory, network);

        Assert.Same(first.Manager, NetworkManager.CurrentIn(first.Runtime));
        Assert.Same(second.Manager, NetworkManager.CurrentIn(second.Runtime));

        // One frame runs between Destroy and the check. The first runtime must then have no
        // current manager, while the second keeps its own.
        first.Manager.Owner.Destroy();
        first.Driver.Step();
        Assert.Null(NetworkManager.CurrentIn(first.Runtime));
        Assert.Same(second.Manager, NetworkManager.CurrentIn(second.Runtime));
    }

    [Theory]
    [MemberData(nameof(SocketTransports))]
    public void A_host_name_that_does_not_resolve_fails_as_an_error_then_a_disconnect(TransportKind kind)
    {
        var joiner = new Machine("joiner", kind, new InMemoryNetwork());
        // The .invalid domain is reserved and never resolves.
        joiner.Manager.NetworkAddress = "no-such-host.invalid";

        // True, because the lookup goes on after the start and its failure arrives as events.
        Assert.True(joiner.Manager.StartClient());
        Net.RunUntil(() => !joiner.Manager.IsClientActive, joiner);

        Assert.Equal(["client started", "error", "disconnected", "client stopped"], joiner.Manager.Events);
        Assert.Contains(joiner.Log.Messages(LogLevel.Warning), m => m.Contains("no-such-host.invalid"));
    }

    [Theory]
    [MemberData(nameof(SocketTransports))]
    public void Frames_go_on_while_a_host_name_is_looked_up(TransportKind kind)
    {
        var joiner = new Machine("joiner", kind, new InMemoryNetwork());
        var resolver = new GatedResolver();
        // Must be set before StartClient, which begins the lookup.
        joiner.Transport.Resolver = resolver;
        joiner.Manager.NetworkAddress = "slow-name-server.example";

        Assert.True(joiner.Manager.StartClient());
        var framesBefore = joiner.Runtime.Clock.FrameCount;
        // A lookup that blocked the frame thread would hang here, since the answer is not given
        // until after these 30 frames.
        joiner.Driver.Step(30);

        Assert.Equal(framesBefore + 30, joiner.Runtime.Clock.FrameCount);
        Assert.Equal(["client started"], joiner.Manager.Events);
        // While the name is pending, the client counts as active but not connected.
        Assert.True(joiner.Manager.IsClientActive && !joiner.Manager.IsClientConnected);

        // An answer without addresses must end the same way as a failed lookup: error,
        // disconnected, stopped.
        resolver.Answer.SetResult([]);
        Net.RunUntil(() => !joiner.Manager.IsClientActive, joiner);
        Assert.Equal(["client started", "error", "disconnected", "client stopped"], joiner.Manager.Events);
    }

    /// <summary>A name server that answers only when the test says so.</summary>
    private sealed class GatedResolver : HostResolver
    {
        /// <summary>
        /// Without this option SetResult could run the waiting connection code inside the test's
        /// own call.
        /// </summary>
        public TaskCompletionSource<IPAddress[]> Answer { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Every lookup gets the same task, and cancellation is ignored, so the test alone decides
        /// when it completes.
        /// </summary>
        protected override Task<IPAddress[]> LookUpAsync(string name, CancellationToken cancellation) => Answer.Task;
    }
}
