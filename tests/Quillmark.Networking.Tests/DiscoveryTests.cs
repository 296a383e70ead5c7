/*
 * Runs network discovery over real UDP sockets on loopback, with hosts and seekers as components
 * in headless runtimes. Host, Seeker and Add build a TestDiscovery, which counts the requests it
 * is handed and collects the answers it gets. A test usually starts a host on a port the system
 * picks, points a seeker at that port, broadcasts, and steps the driver until the answer is in,
 * since the sockets run in real time but are served as frames pass. Other tests send hand-made
 * datagrams from plain UdpClients, and a few check the address rules without a socket.
 */
using System.Net;
using System.Net.Sockets;
using Quillmark.Engine;
using Quillmark.Engine.Platform;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Testing;
using Quillmark.Networking.Discovery;
using Quillmark.Networking.Messages;
using Quillmark.Networking.Transports;
using Quillmark.Transports;
using Quillmark.Transports.Tests;

namespace Quillmark.Networking.Tests;

/// <summary>
/// Each test case gets its own instance and so its own driver, log and manager; nothing carries
/// over from one test to the next.
/// </summary>
public sealed class DiscoveryTests
{
    private readonly HeadlessDriver _driver = HeadlessDriver.Create();
    private readonly LogRecorder _log;
    private readonly NetworkManager _manager;

    public DiscoveryTests()
    {
        // This records the log of the default driver only. A discovery placed on another machine
        // logs to that machine's runtime.
        _log = new LogRecorder(_driver.Runtime.Log);
        var network = new SceneObject("Network");
        // The manager needs a transport, and one in memory keeps discovery the only thing here
        // that opens sockets.
        network.AddComponent<TransportComponent>(c => c.Transport = new InMemoryTransport { Network = new InMemoryNetwork() });
        _manager = network.AddComponent<NetworkManager>();
        _driver.Runtime.CurrentScene.Add(network);
    }

    [Fact]
    public void An_answer_arrives_with_its_fields_and_the_senders_end_point()
    {
        // The negative id and the letter outside ASCII would come back changed if the number lost
        // its sign or the text its encoding.
        var host = Host(new TestAnswer { Uri = new Uri("udp://host-name:7777/"), ServerId = -42, ServerName = "Jürgen's game", CurrentNumPlayer = 1 });
        var seeker = Seeker(host.ListenPort);

        seeker.BroadcastDiscoveryRequest();
        seeker.BroadcastDiscoveryRequest();
        Net.RunUntil(() => seeker.Found.Count == 2, _driver);

        var (answer, from) = seeker.Found[0];
        Assert.Equal((new Uri("udp://host-name:7777/"), -42L, "Jürgen's game", 1), (answer.Uri, answer.ServerId, answer.ServerName, answer.CurrentNumPlayer));
        // The answer comes from the host's listening port itself, not from a second socket, so a
        // seeker sees the host under the address it asked.
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, host.ListenPort), from);
        Assert.Equal(-42L, seeker.Found[1].Answer.ServerId);
        Assert.Equal(2, host.Requests);
    }

    [Fact]
    public void Seeking_with_active_discovery_broadcasts_at_its_interval()
    {
        // The host runs on its own driver, so it can be stepped further below without moving the
        // seeker's clock.
        var hostMachine = HeadlessDriver.Create();
        var host = Host(new TestAnswer { ServerName = "periodic" }, hostMachine);
        Seeker(host.ListenPort, d =>
        {
            d.EnableActiveDiscovery = true;
            d.ActiveDiscoveryInterval = 0.6f;
        });

        // Both clocks move together, so the host sees the requests as far apart as they were sent (it answers
        // only so many at once).
        for (var frame = 0; frame < 75; frame++)
        {
            _driver.Step();
            hostMachine.Step();
        }
        // At 60 frames a second the 75 frames are 1.25 s, which holds sends at 0, 0.6 and 1.2 s.
        // The requests may still be on their way through the sockets, so only the host is stepped
        // until they are in.
        Net.RunUntil(() => host.Requests >= 3, hostMachine);
        // Ten more frames of the host alone would bring in a fourth request if one had been sent.
        hostMachine.Step(10);

        Assert.Equal(3, host.Requests);
    }

    [Fact]
    public void A_request_with_another_handshake_gets_no_answer()
    {
        var host = Host(new TestAnswer { ServerName = "mine" });
        var stranger = Seeker(host.ListenPort, d => d.Handshake = 12345);
        var seeker = Seeker(host.ListenPort);

        stranger.BroadcastDiscoveryRequest();
        seeker.BroadcastDiscoveryRequest();
        // The stranger asked first, so by the time the seeker has its answer the host has had the
        // chance to read both; the extra steps let a wrong answer still arrive.
        Net.RunUntil(() => seeker.Found.Count == 1, _driver);
        _driver.Step(10);

        Assert.Empty(stranger.Found);
        Assert.Equal(1, host.Requests);
        // A foreign handshake is dropped without a word, unlike a malformed datagram, which is
        // logged.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_request_while_the_client_is_connected_stops_seeking_and_the_answers_go_on()
    {
        // A host that checked the names on the network before it advertised: seeking and advertising at once.
        var host = Host(new TestAnswer { ServerName = "mine" });
        host.BroadcastAddresses = ["127.0.0.1"];
        host.StartDiscovery();
        var seeker = Seeker(host.ListenPort);
        var hosting = new SceneObject("Hosting");
        hosting.AddComponent<TransportComponent>(c => c.Transport = new InMemoryTransport { Network = new InMemoryNetwork() });
        hosting.AddComponent<NetworkManager>();
        _driver.Runtime.CurrentScene.Add(hosting);
        // With no manager assigned, the discovery has to look one up in its runtime, and the one
        // started on the next line is what that lookup gives. The seeker keeps the manager of the
        // fixture, which stays unconnected, so it goes on seeking.
        host.Manager = null;
        Assert.True(NetworkManager.CurrentIn(_driver.Runtime)!.StartHost());

        // The host asks before the seeker does. Its own request must go nowhere, so the single
        // request counted at the end is the seeker's.
        host.BroadcastDiscoveryRequest();
        seeker.BroadcastDiscoveryRequest();
        Net.RunUntil(() => seeker.Found.Count == 1, _driver);

        Assert.False(host.IsSeeking);
        Assert.True(host.IsAdvertising);
        Assert.Equal(1, host.Requests);
    }

    [Fact]
    public void Seeking_and_advertising_stop_each_on_their_own()
    {
        var both = Host(new TestAnswer { ServerName = "both" });
        both.BroadcastAddresses = ["127.0.0.1"];
        both.StartDiscovery();
        // The other one is given the same port number but only as the port to ask; it does not
        // listen there until the first has let go of it.
        var other = Seeker(both.ListenPort, d => d.Answer = new TestAnswer { ServerName = "other" });

        both.StopSeeking();
        other.BroadcastDiscoveryRequest();
        Net.RunUntil(() => other.Found.Count == 1, _driver);
        Assert.Equal(("both", false, true), (other.Found[0].Answer.ServerName, both.IsSeeking, both.IsAdvertising));

        // Seeking is switched on again before advertising is switched off, so the two flags swap
        // over and each is seen alone.
        both.StartDiscovery();
        both.StopAdvertising();
        Assert.True(other.AdvertiseServer()); // on the port both gave up
        both.BroadcastDiscoveryRequest();
        Net.RunUntil(() => both.Found.Count == 1, _driver);
        Assert.Equal(("other", true, false), (both.Found[0].Answer.ServerName, both.IsSeeking, both.IsAdvertising));
    }

    [Fact]
    public void A_request_goes_to_every_broadcast_address_and_one_that_is_no_address_is_skipped()
    {
        var host = Host(new TestAnswer { ServerName = "mine" });
        // The same address is listed twice and gets two requests, so the list is not reduced to
        // distinct addresses; the bad entry between them must not stop the second.
        var seeker = Seeker(host.ListenPort, d => d.BroadcastAddresses = ["127.0.0.1", "not-an-address", "127.0.0.1"]);

        seeker.BroadcastDiscoveryRequest();
        Net.RunUntil(() => seeker.Found.Count == 2, _driver);

        Assert.Equal(2, host.Requests);
        Assert.Equal(["Discovery skips the broadcast address 'not-an-address': it is no IPv4 address."], _log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Without_addresses_of_its_own_a_seeker_broadcasts_to_the_runtimes_setting()
    {
        // This runtime has a broadcast setting of its own, and the seeker below names no
        // addresses, so loopback can only come from that setting.
        var machine = new HeadlessDriver(new Runtime(new RuntimeOptions
        {
            Log = new Log { WritesToConsole = false },
            Network = new NetworkSettings { LanBroadcastAddresses = ["127.0.0.1"] },
        }));
        var host = Host(new TestAnswer { ServerName = "mine" });
        var seeker = Add(d =>
        {
            d.ListenPort = host.ListenPort;
            d.EnableActiveDiscovery = false;
            // The manager that Add assigns belongs to the other driver's runtime, so it is taken
            // away here.
            d.Manager = null;
        }, machine);
        seeker.StartDiscovery();

        seeker.BroadcastDiscoveryRequest();
        // Host and seeker live on different machines, so both drivers have to be stepped for the
        // question and the answer to get through.
        Net.RunUntil(() => seeker.Found.Count == 1, _driver, machine);

        Assert.Equal("mine", seeker.Found[0].Answer.ServerName);
    }

    /// <summary>
    /// The broadcast address has all host bits set: with a prefix of 30 the last two bits of 9
    /// become ones, which gives 11. Prefixes 31 and 32 leave no such address, 0 would give the
    /// limited broadcast, and IPv6 has no broadcast, so these give null.
    /// </summary>
    public static TheoryData<string, int, string?> Subnets => new()
    {
        { "192.168.1.20", 24, "192.168.1.255" },
        { "10.203.0.7", 16, "10.203.255.255" },
        { "172.16.5.9", 30, "172.16.5.11" },
        { "127.0.0.1", 8, "127.255.255.255" },
        { "10.0.0.1", 31, null },
        { "10.0.0.1", 32, null },
        { "10.0.0.1", 0, null },
        { "fd00::2", 64, null },
    };

    [Theory]
    [MemberData(nameof(Subnets))]
    public void The_default_broadcast_address_of_a_network_is_its_subnets(string address, int prefixLength, string? broadcast) =>
        Assert.Equal(broadcast, BroadcastTargets.Subnet(IPAddress.Parse(address), prefixLength)?.ToString());

    [Fact]
    public void The_default_broadcast_addresses_never_include_the_limited_broadcast() =>
        Assert.DoesNotContain(IPAddress.Broadcast, BroadcastTargets.OfUpInterfaces());

    /// <summary>
    /// The last value is a part of the expected warning, or null where the datagram is dropped
    /// silently. Each case breaks off one stage later: before the handshake, after it, at the
    /// presence flag, in a string's length, in the URI, and in the server id, where an int leaves 4
    /// of the 8 bytes needed.
    /// </summary>
    public static TheoryData<string, byte[], string?> MalformedAnswers => new()
    {
        { "empty datagram", [], "8 bytes needed, 0 left" },
        { "another handshake", [.. Long(12345), 1], null },
        { "no answer behind the flag", [.. Long(TestDiscovery.DefaultHandshake), 0], "a datagram without its message" },
        { "string longer than the datagram", [.. Long(TestDiscovery.DefaultHandshake), 1, 50, 0, 0, 0, 65, 66], "a string of 50 bytes with 2 bytes left" },
        { "not a uri", Answer(w => w.WriteString("not a uri")), "'not a uri' is not a URI" },
        { "truncated after the uri", Answer(w => { w.WriteString("udp://h:1/"); w.WriteInt(7); }), "8 bytes needed, 4 left" },
    };

    [Theory]
    [MemberData(nameof(MalformedAnswers))]
    public async Task A_malformed_answer_is_dropped_and_the_seeker_goes_on(string _, byte[] datagram, string? logged)
    {
        // Port 0 lets the system choose a free port, which the seeker is then told to ask.
        using var fakeHost = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var seeker = Seeker((ushort)((IPEndPoint)fakeHost.Client.LocalEndPoint!).Port);

        seeker.BroadcastDiscoveryRequest();
        var request = fakeHost.ReceiveAsync();
        Net.RunUntil(() => request.IsCompleted, _driver);
        // The seeker's own port is known only from the request it sent, so the fake host has to
        // receive one before it can answer.
        var seekerAddress = (await request).RemoteEndPoint;
        fakeHost.Send(datagram, seekerAddress);
        // A good answer follows the bad one from the same socket. Finding it shows that the
        // malformed datagram neither stopped the seeker nor was taken for an answer itself.
        fakeHost.Send(Answer(w =>
        {
            w.WriteString("udp://good:1/");
            w.WriteLong(5);
            w.WriteString("good");
            w.WriteInt(1);
        }), seekerAddress);
        Net.RunUntil(() => seeker.Found.Count == 1, _driver);

        Assert.Equal("good", seeker.Found[0].Answer.ServerName);
        if (logged is null)
            Assert.Empty(_log.Lines);
        else
            Assert.Contains(logged, Assert.Single(_log.Messages(LogLevel.Warning)));
    }

    /// <summary>
    /// A request starts with a handshake of 8 bytes, so 0 and 3 bytes both end inside it, and the
    /// warning names how many were left.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "8 bytes needed, 0 left")]
    [InlineData(new byte[] { 1, 2, 3 }, "8 bytes needed, 3 left")]
    public void A_short_request_is_dropped_and_the_host_goes_on(byte[] datagram, string logged)
    {
        var host = Host(new TestAnswer { ServerName = "mine" });
        var seeker = Seeker(host.ListenPort);
        using var raw = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));

        // The short datagram goes out ahead of the proper request, so the answer to the second
        // shows that the host kept listening.
        raw.Send(datagram, new IPEndPoint(IPAddress.Loopback, host.ListenPort));
        seeker.BroadcastDiscoveryRequest();
        Net.RunUntil(() => seeker.Found.Count == 1, _driver);

        Assert.Contains(logged, Assert.Single(_log.Messages(LogLevel.Warning)));
    }

    /// <summary>
    /// One address sending 20 requests a frame presses on the limit for each source; 40 addresses
    /// sending 2 each, 80 a frame in all, press on the limit for the total.
    /// </summary>
    [Theory]
    [InlineData(1, 20)]
    [InlineData(40, 2)]
    public void A_flood_of_requests_draws_answers_within_the_budget_and_a_lobby_is_still_answered(int sources, int requestsPerFrame)
    {
        var host = Host(new TestAnswer { ServerName = "mine" });
        // Answers are budgeted by source address, so each flooder binds a different loopback
        // address; several ports on one address would share a budget.
        var flooders = Enumerable.Range(1, sources).Select(i => new UdpClient(new IPEndPoint(IPAddress.Parse($"127.0.1.{i}"), 0))).ToArray();
        var answers = new int[sources];
        var request = DiscoveryRequestBytes();
        var to = new IPEndPoint(IPAddress.Loopback, host.ListenPort);
        const int frames = 120;
        try
        {
            // Two seconds of the manual clock, every address asking many times a frame.
            for (var frame = 0; frame < frames; frame++)
            {
                foreach (var flooder in flooders)
                {
                    for (var i = 0; i < requestsPerFrame; i++)
                        flooder.Send(request, to);
                }
                _driver.Step();
                // The answers are counted frame by frame so that they do not pile up in the
                // sockets' buffers, where an overflow would lower the count.
                for (var i = 0; i < sources; i++)
                    answers[i] += Drain(flooders[i]);
            }
            var seeker = Seeker(host.ListenPort);
            seeker.BroadcastDiscoveryRequest();
            Net.RunUntil(() => seeker.Found.Count == 1, _driver);
        }
        finally
        {
            foreach (var flooder in flooders)
                flooder.Dispose();
        }

        // 120 frames at 60 a second are 2 s, so each limit below is its burst plus twice its rate.
        var seconds = frames / 60.0;
        // The lower bound matters as well: each flooding address must still get at least one
        // answer.
        Assert.All(answers, count => Assert.InRange(count, 1, AnswerBudget.PerSourceBurst + AnswerBudget.PerSourceRate * seconds));
        Assert.InRange(answers.Sum(), 1, AnswerBudget.TotalBurst + AnswerBudget.TotalRate * seconds);
        // Only the first few refusals are logged one by one, with at most one line more that
        // counts the rest.
        Assert.True(_log.Messages(LogLevel.Warning).Count() <= RateLimitedWarning.FirstFew + 1, "every refused request was logged");
    }

    public static TheoryData<string, int, bool> Sources => new()
    {
        { "0.0.0.0:47777", 47777, true },
        { "255.255.255.255:5000", 47777, true },
        { "10.1.0.255:5000", 47777, true },
        { "224.0.0.251:5353", 47777, true },
        { "10.1.0.7:0", 47777, true },
        { "10.1.0.2:47777", 47777, true },
        { "127.0.0.1:47777", 47777, true },
        { "10.1.0.2:50000", 47777, false },
        { "127.0.0.1:50000", 47777, false },
        { "10.1.0.7:47777", 47777, false },
        { "10.1.0.7:50000", 47777, false },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void A_request_from_where_an_answer_would_reach_many_machines_none_or_the_host_itself_is_forged(string source, int hostPort, bool forged) =>
        Assert.Equal(forged, ForgedSources.IsForged(IPEndPoint.Parse(source), hostPort, [IPAddress.Parse("10.1.0.2")], [IPAddress.Parse("10.1.0.255")]));

    [Fact]
    public void Twenty_thousand_junk_datagrams_log_a_few_warnings_and_one_count()
    {
        // The datagrams are one byte long, so each fails at the handshake and causes a warning of
        // the same kind.
        var host = Host(new TestAnswer { ServerName = "mine" });
        using var raw = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var to = new IPEndPoint(IPAddress.Loopback, host.ListenPort);

        // 200 batches of 100 make 20,000. The host is stepped after each batch to empty its
        // socket, because a datagram lost to a full buffer would make the exact count below wrong.
        for (var batch = 0; batch < 200; batch++)
        {
            for (var i = 0; i < 100; i++)
                raw.Send([0x42], to);
            _driver.Step();
        }
        // The closing count is written only when the interval has run out on the driver's clock,
        // so that time has to pass first.
        _driver.RunFor((float)RateLimitedWarning.Interval.TotalSeconds);

        var warnings = _log.Messages(LogLevel.Warning).ToArray();
        Assert.Equal(RateLimitedWarning.FirstFew + 1, warnings.Length);
        Assert.All(warnings[..^1], w => Assert.StartsWith("Dropped a discovery datagram from 127.0.0.1:", w));
        // The number is what remains after the warnings written in full, so those and this one
        // together account for all 20,000.
        Assert.Equal($"Dropped a discovery datagram … {20_000 - RateLimitedWarning.FirstFew:N0} more in the last 10 s.", warnings[^1]);
        // A seeker that asks after the flood must still be answered.
        var seeker = Seeker(host.ListenPort);
        seeker.BroadcastDiscoveryRequest();
        Net.RunUntil(() => seeker.Found.Count == 1, _driver);
    }

    [Fact]
    public void Advertising_on_a_port_already_taken_fails_is_logged_and_advertises_nothing()
    {
        var first = Host(new TestAnswer());
        // Add is used instead of Host, because Host advertises by itself and throws away the
        // result this test is about.
        var second = Add(d => d.ListenPort = first.ListenPort);

        Assert.False(second.AdvertiseServer());

        Assert.False(second.IsAdvertising);
        Assert.StartsWith($"Discovery cannot listen on port {first.ListenPort}", Assert.Single(_log.Messages(LogLevel.Error)));
    }

    /// <summary>
    /// Advertising starts only once the component is in the scene. The port was set to 0, so
    /// callers read ListenPort afterwards to learn which one the host got.
    /// </summary>
    private TestDiscovery Host(TestAnswer answer, HeadlessDriver? machine = null)
    {
        var host = Add(d => d.Answer = answer, machine);
        host.AdvertiseServer();
        return host;
    }

    /// <summary>
    /// Active discovery is off, so a seeker sends only when a test tells it to and requests can be
    /// counted exactly. The configuration given by the caller runs last and can override any of
    /// this.
    /// </summary>
    private TestDiscovery Seeker(ushort hostPort, Action<TestDiscovery>? configure = null)
    {
        var seeker = Add(d =>
        {
            d.ListenPort = hostPort;
            d.BroadcastAddresses = ["127.0.0.1"];
            d.EnableActiveDiscovery = false;
            configure?.Invoke(d);
        });
        seeker.StartDiscovery();
        return seeker;
    }

    /// <summary>
    /// The defaults are set before the caller's configuration, which can therefore replace them,
    /// and the object joins the scene only when it is fully configured.
    /// </summary>
    private TestDiscovery Add(Action<TestDiscovery> configure, HeadlessDriver? machine = null)
    {
        var owner = new SceneObject("Discovery");
        var discovery = owner.AddComponent<TestDiscovery>(d =>
        {
            d.BindAddress = "127.0.0.1";
            d.ListenPort = 0;
            d.Manager = _manager;
            configure(d);
        });
        (machine ?? _driver).Runtime.CurrentScene.Add(owner);
        return discovery;
    }

    /// <summary>
    /// This uses the byte order of the machine, which must match what the datagram reader expects,
    /// or the cases with the right handshake would fail as foreign ones.
    /// </summary>
    private static byte[] Long(long value) => BitConverter.GetBytes(value);

    /// <summary>
    /// The flood needs the bytes of a valid request without a component to send it, so they are
    /// written once here and sent over and over.
    /// </summary>
    private static byte[] DiscoveryRequestBytes()
    {
        var writer = new NetworkWriter();
        DiscoveryDatagram.Write(writer, TestDiscovery.DefaultHandshake, new DiscoveryRequest());
        return writer.ToArraySegment().ToArray();
    }

    /// <summary>Takes every datagram waiting on the socket; how many there were.</summary>
    private static int Drain(UdpClient socket)
    {
        var count = 0;
        var from = new IPEndPoint(IPAddress.Any, 0);
        while (socket.Available > 0)
        {
            socket.Receive(ref from);
            count++;
        }
        return count;
    }

    /// <summary>An answer datagram: handshake, presence flag, then whatever the fields are.</summary>
    private static byte[] Answer(Action<NetworkWriter> fields)
    {
        var writer = new NetworkWriter();
        writer.WriteLong(TestDiscovery.DefaultHandshake);
        writer.WriteBool(true);
        fields(writer);
        return writer.ToArraySegment().ToArray();
    }
}

/// <summary>An answer laid out as the game's: URI, server id, server name, player count.</summary>
public sealed class TestAnswer : INetworkMessage
{
    public Uri? Uri { get; set; }

    public long ServerId { get; set; }

    public string? ServerName { get; set; }

    public int CurrentNumPlayer { get; set; }

    /// <summary>
    /// The fields carry no names or tags, so Read has to take them in exactly this order and with
    /// the same widths.
    /// </summary>
    public void Write(NetworkWriter writer)
    {
        writer.WriteUri(Uri);
        writer.WriteLong(ServerId);
        writer.WriteString(ServerName);
        writer.WriteInt(CurrentNumPlayer);
    }

    public void Read(NetworkReader reader)
    {
        Uri = reader.ReadUri();
        ServerId = reader.ReadLong();
        ServerName = reader.ReadString();
        CurrentNumPlayer = reader.ReadInt();
    }
}

/// <summary>
/// Makes the two hooks of NetworkDiscovery visible to the tests: what a host was asked, and what a
/// seeker was answered.
/// </summary>
public sealed class TestDiscovery : NetworkDiscovery<DiscoveryRequest, TestAnswer>
{
    /// <summary>
    /// The handshake is taken from a plain instance, so hand-made datagrams carry what an
    /// unconfigured discovery expects without repeating its value.
    /// </summary>
    public static readonly long DefaultHandshake = new TestDiscovery().Handshake;

    public TestAnswer? Answer { get; set; }

    /// <summary>
    /// Counts only the requests that reach ProcessRequest; those dropped for their length or
    /// handshake are not in it.
    /// </summary>
    public int Requests { get; private set; }

    /// <summary>
    /// Answers are kept in order of arrival and repeats are not merged, so two answers from one
    /// host make two entries.
    /// </summary>
    public List<(TestAnswer Answer, IPEndPoint From)> Found { get; } = new();

    protected override TestAnswer? ProcessRequest(DiscoveryRequest request, IPEndPoint endpoint)
    {
        Requests++;
        return Answer;
    }

    protected override void ProcessResponse(TestAnswer response, IPEndPoint endpoint) => Found.Add((response, endpoint));
}
