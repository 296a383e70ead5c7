using System.Net;
using System.Net.Sockets;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Testing;

namespace Quillmark.Engine.Tests;

public class RealTimeDriverTests
{
    private static readonly TimeSpan HandshakeDelay = TimeSpan.FromMilliseconds(400);

    /// <summary>Connects to a peer and waits for its greeting, giving up after five seconds of game time.</summary>
    private sealed class Connector : Component
    {
        public IPEndPoint Peer { get; set; } = null!;

        public bool Connected { get; private set; }

        public bool TimedOut { get; private set; }

        protected internal override void OnStarted()
        {
            After("connect timeout", () => TimedOut = true, 5f);
            _ = ConnectAsync(Runtime);
        }

        private async Task ConnectAsync(Runtime runtime)
        {
            using var client = new TcpClient();
            await client.ConnectAsync(Peer);
            var greeting = new byte[1];
            await client.GetStream().ReadExactlyAsync(greeting);
            runtime.Post(() =>
            {
                if (TimedOut)
                    return;
                Connected = true;
                Cancel("connect timeout");
            });
        }
    }

    public static TheoryData<bool, bool> Clocks => new()
    {
        // On the manual clock, frames race ahead of the peer: five game seconds pass before its greeting.
        { false, false },
        // In real time a frame lasts what it took, so the peer's 0.4 s are 0.4 s of game time.
        { true, true },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public async Task A_connect_that_takes_real_time_beats_a_five_second_game_time_limit_only_in_real_time(bool realTime, bool connects)
    {
        using var peer = new TcpListener(IPAddress.Loopback, 0);
        peer.Start();
        var greeting = GreetLateAsync(peer);
        var driver = HeadlessDriver.Create(realTime: realTime);
        driver.Runtime.Scenes.Register("S", scene => scene.Add("Client").AddComponent<Connector>().Peer = (IPEndPoint)peer.LocalEndpoint);
        driver.Runtime.LoadSceneNow("S");
        var connector = driver.Runtime.Find("Client")!.GetComponent<Connector>()!;

        Assert.True(driver.RunUntil(() => connector.Connected || connector.TimedOut, TimeSpan.FromSeconds(10)));

        Assert.Equal(connects, connector.Connected);
        Assert.Equal(!connects, connector.TimedOut);
        if (realTime)
        {
            Assert.InRange(driver.Runtime.Clock.Time, HandshakeDelay.TotalSeconds, 5.0);
            driver.RunFor(0.1f);
            Assert.False(connector.TimedOut);
        }
        await greeting;
    }

    [Fact]
    public void A_deadline_in_game_time_ends_a_manual_run_without_waiting()
    {
        var driver = HeadlessDriver.Create();

        Assert.False(driver.RunUntil(() => false, TimeSpan.FromSeconds(30)));

        Assert.InRange(driver.Runtime.Clock.Time, 30.0, 30.0 + driver.FrameSeconds);
    }

    /// <summary>A peer that accepts at once but greets only after a while, as a far-away host does.</summary>
    private static async Task GreetLateAsync(TcpListener peer)
    {
        using var accepted = await peer.AcceptTcpClientAsync();
        await Task.Delay(HandshakeDelay);
        await accepted.GetStream().WriteAsync(new byte[] { 1 });
    }
}
