/*
 * Runs a host and a joining client in one process over a UDP transport and checks that game time
 * keeps pace with wall time while the client waits. A stopwatch decides when the host starts,
 * while a component in the joiner's scene counts five seconds of game time. If frames ran ahead of
 * the wall clock, that limit would fire before the host was up.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quillmark.Engine.Scenes;
using Quillmark.Transports;
using Quillmark.Transports.Tests;

namespace Quillmark.Networking.Tests;

/// <summary>Over sockets, frames run as long as the wall time they take, and the transports keep the runtime's time.</summary>
public sealed class ClockTests
{
    [Fact]
    public void A_client_whose_host_comes_up_a_second_late_connects_before_a_five_second_game_timeout_fires()
    {
        var network = new InMemoryNetwork();
        var host = new Machine("host", TransportKind.ReliableUdp, network);
        var joiner = new Machine("joiner", TransportKind.ReliableUdp, network);
        ((IPortTransport)host.Transport).Port = ((IPortTransport)joiner.Transport).Port = FreeUdpPort();
        var giveUp = new SceneObject("Give up");
        var timeout = giveUp.AddComponent<GameTimeout>(t => t.Seconds = 5f);
        joiner.Runtime.CurrentScene.Add(giveUp);
        var wall = Stopwatch.StartNew();

        Assert.True(joiner.Manager.StartClient());
        // The condition is evaluated again and again and also starts the host, once, since
        // IsServerActive then holds. It ends on the timeout too, so a failure reaches the
        // assertions below.
        Net.RunUntil(() =>
        {
            if (!host.Manager.IsServerActive && wall.Elapsed > TimeSpan.FromSeconds(1))
                Assert.True(host.Manager.StartHost());
            return joiner.Manager.IsClientConnected || timeout.Fired;
        }, host, joiner);

        Assert.True(joiner.Manager.IsClientConnected);
        Assert.False(timeout.Fired);
        // The host is absent for the first second of wall time, so a joiner clock below 1.0 would
        // have fallen behind.
        Assert.InRange(joiner.Runtime.Clock.Time, 1.0, 5.0);
    }

    private static ushort FreeUdpPort()
    {
        // Port 0 lets the system choose an unused port. The probe is closed on return so that the
        // host can bind it.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return (ushort)((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>A game-time limit of the kind the networked scenes set on a connection.</summary>
    private sealed class GameTimeout : Component
    {
        public float Seconds { get; set; }

        public bool Fired { get; private set; }

        /// <summary>
        /// Seconds is read when the component starts, so it has to be set while the component is
        /// being added.
        /// </summary>
        protected override void OnStarted() => After("give up", () => Fired = true, Seconds);
    }
}
