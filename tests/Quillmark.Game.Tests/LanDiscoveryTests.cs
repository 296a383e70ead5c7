/*
 * Tests how games are found on a LAN, from the bytes of an answer to the release of the ports. In
 * the answer tests the seeker searches on the port of _fakeHost, a plain socket: RequestAndAnswer
 * takes one request and returns bytes built by Answer. Accepted answers collect in _found, while
 * dropped ones leave only a warning in the seeker's log. Other tests use a real host from
 * LanNetwork, or the message reader and writer alone. Datagrams need real time although the
 * machines run on a stepped clock, so waiting goes through RunUntilReal.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using CsCheck;
using Quillmark.Game.Lan;
using Quillmark.Networking.Messages;

namespace Quillmark.Game.Tests;

/// <summary>LAN discovery over real UDP sockets on loopback: the answer's fields, the address correction and hostile answers.</summary>
[Collection(MatchStateCollection.Name)]
public sealed class LanDiscoveryTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which the constructor then passes to the seeker.
    /// </summary>
    private readonly UdpClient _fakeHost = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly List<DiscoveryResponse> _found = new();
    private readonly LanMachine _seeker;
    private readonly LanNetwork _net = new();

    public LanDiscoveryTests()
    {
        ProcessState.Reset();
        _seeker = _net.Add("seeker", udp: true);
        _seeker.Do(() =>
        {
            // The port is set before the search starts, so that the requests reach the fake host.
            _seeker.Discovery.ListenPort = (ushort)((IPEndPoint)_fakeHost.Client.LocalEndPoint!).Port;
            _seeker.Discovery.OnServerFound += _found.Add;
            _seeker.Discovery.StartDiscovery();
        });
    }

    public void Dispose() => _fakeHost.Dispose();

    /// <summary>
    /// Only the host part is replaced by the sender's address; the port and path are kept. Uri
    /// itself lowercases the scheme, so "UDP" arrives as "udp". The last three rows cannot be
    /// joined: no URI, no port, or a scheme other than the seeker's.
    /// </summary>
    public static TheoryData<string?, string, string?> Answers => new()
    {
        // The advertised URI, the advertised name, and the URI that arrives (null: the answer is dropped).
        { "udp://vm:7777/", "room", "udp://127.0.0.1:7777/" },
        { "udp://10.9.8.7:7777/path", "room", "udp://127.0.0.1:7777/path" },
        { "UDP://127.0.0.1:7001/", "room", "udp://127.0.0.1:7001/" },
        { null, "room", null },
        { "udp://vm/", "room", null },
        { "ws://vm:7777/", "room", null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_arrives_with_the_senders_address_in_its_uri_or_is_dropped_when_it_cannot_be_joined(string? advertised, string name, string? arrives)
    {
        var from = RequestAndAnswer(Answer(advertised, 77, name, 1));

        if (arrives is null)
        {
            Assert.Empty(_found);
            // A dropped answer must also leave a trace in the log, which is what ends the wait in
            // RequestAndAnswer.
            Assert.Contains(_seeker.Log.Messages(Engine.LogLevel.Warning), m => m.StartsWith("Ignored a discovery answer", StringComparison.Ordinal));
            return;
        }
        var answer = Assert.Single(_found);
        Assert.Equal(new Uri(arrives), answer.uri);
        Assert.Equal((77L, "room", 1), (answer.serverId, answer.serverName, answer.currentNumPlayer));
        // The end point is where the datagram came from, not anything the answer says about
        // itself.
        Assert.Equal(from, answer.EndPoint);
    }

    /// <summary>
    /// Outer spaces, control characters and the zero-width space are removed, also from the middle
    /// of a name, so the second case closes up to "abc". A missing name becomes an empty one.
    /// </summary>
    [Theory]
    [InlineData("  room\n\u0007 ", "room")]
    [InlineData("a\u200Bb\u0000c", "abc")]
    [InlineData(null, "")]
    public void Names_from_answers_are_cleaned_before_anyone_shows_them(string? sent, string shown)
    {
        RequestAndAnswer(Answer("udp://vm:7777/", 1, sent, 1));

        Assert.Equal(shown, Assert.Single(_found).serverName);
    }

    [Fact]
    public void A_long_name_is_cut_to_the_longest_a_game_may_have()
    {
        // An answer with 60,000 one-byte characters still fits in one UDP datagram, so the name
        // arrives whole and it is the seeker that cuts it.
        RequestAndAnswer(Answer("udp://vm:7777/", 1, new string('x', 60_000), 1));

        Assert.Equal(GameName.MaxLength, Assert.Single(_found).serverName!.Length);
    }

    [Fact]
    public void A_host_answers_every_search_with_its_id_name_and_player_count_and_a_new_scene_gives_a_new_id()
    {
        // The host already has a joined player, which is why the answers below report two.
        var (net, host, _) = LanNetwork.Connected();
        var seeker = net.Add("seeker2");
        var found = new List<DiscoveryResponse>();
        host.Do(() =>
        {
            host.Discovery.ServerName = "room";
            host.Discovery.AdvertiseServer();
        });
        seeker.Do(() =>
        {
            // The port is read after AdvertiseServer has run, when the host is listening on it.
            seeker.Discovery.ListenPort = host.Discovery.ListenPort;
            seeker.Discovery.OnServerFound += found.Add;
            seeker.Discovery.StartDiscovery();
            seeker.Discovery.BroadcastDiscoveryRequest();
            // The second request from the same seeker must be answered as well, so two answers are
            // expected.
            seeker.Discovery.BroadcastDiscoveryRequest();
        });
        RunUntilReal(net, () => found.Count == 2);

        Assert.All(found, a => Assert.Equal((host.Discovery.ServerId, "room", 2), (a.serverId, a.serverName, a.currentNumPlayer)));
        Assert.Equal(new Uri("memory://127.0.0.1"), found[0].uri);

        var firstId = host.Discovery.ServerId;
        host.Do(() => host.Runtime.LoadSceneNow(Menu.SceneNames.Lan));
        host.Step();
        // The id belongs to one visit to the scene and not to the machine: loading the same scene
        // again is enough to change it.
        Assert.NotEqual(firstId, host.Discovery.ServerId);
    }

    [Fact]
    public void Leaving_the_scene_frees_the_game_and_search_ports_at_once()
    {
        var host = _net.Add("udp-host", udp: true);
        host.Do(() =>
        {
            host.Manager.StartHost();
            host.Discovery.AdvertiseServer();
        });
        // Both ports are noted before the scene, with its manager and discovery, is left.
        var gamePort = ((Quillmark.Transports.ReliableUdpTransport)host.Manager.Transport!).Port;
        var searchPort = host.Discovery.ListenPort;

        host.Do(() => host.Runtime.LoadSceneNow(Menu.SceneNames.Menu));

        // Binding is the check itself: the constructor throws if the port is still held. No frame
        // is stepped in between, so the release cannot wait for a later one.
        using var game = new UdpClient(new IPEndPoint(IPAddress.Loopback, gamePort));
        using var search = new UdpClient(new IPEndPoint(IPAddress.Loopback, searchPort));
    }

    [Fact]
    public void Arbitrary_answer_bytes_never_crash_the_decoder_and_valid_answers_round_trip()
    {
        // Random input of up to 200 bytes may decode or raise MalformedMessageException; any other
        // exception fails the test.
        Gen.Byte.Array[0, 200].Sample(bytes =>
        {
            var reader = new NetworkReader(new ArraySegment<byte>(bytes));
            try
            {
                reader.ReadMessage<DiscoveryResponse>();
            }
            catch (MalformedMessageException)
            {
            }
        });

        string[] schemes = ["udp", "memory", "ws"];
        // The value 3 lies past the end of the schemes and stands for a missing URI, so null is
        // covered along with the three schemes.
        var uris = Gen.Select(Gen.Int[0, 3], Gen.Int[1, 65535], (scheme, port) => scheme == 3 ? null : new Uri($"{schemes[scheme]}://10.0.0.1:{port}/"));
        var names = Gen.Select(Gen.Bool, Gen.String, (absent, text) => absent ? null : text);
        Gen.Select(uris, Gen.Long, names, Gen.Int).Sample(answer =>
        {
            var (uri, id, name, players) = answer;
            var writer = new NetworkWriter();
            writer.WriteMessage(new DiscoveryResponse { uri = uri, serverId = id, serverName = name, currentNumPlayer = players });
            var read = new NetworkReader(writer.ToArraySegment()).ReadMessage<DiscoveryResponse>()!;
            // Names come back exactly as written, with null and empty kept apart, so the cleaning
            // of names is not part of decoding.
            Assert.Equal((uri, id, name, players), (read.uri, read.serverId, read.serverName, read.currentNumPlayer));
        });
    }

    /// <summary>The seeker broadcasts once; the fake host checks the request and sends back <paramref name="answer"/>.</summary>
    private IPEndPoint RequestAndAnswer(byte[] answer)
    {
        _seeker.Do(() => _seeker.Discovery.BroadcastDiscoveryRequest());
        // The request may already have arrived; the socket holds it until it is received.
        var receive = _fakeHost.ReceiveAsync();
        Assert.True(receive.Wait(TimeSpan.FromSeconds(10)), "no request arrived");
        var request = receive.Result;
        // A request consists of the eight handshake bytes and nothing else.
        Assert.Equal(BitConverter.GetBytes(_seeker.Discovery.Handshake), request.Buffer);
        _fakeHost.Send(answer, answer.Length, request.RemoteEndPoint);
        var from = (IPEndPoint)_fakeHost.Client.LocalEndPoint!;
        // Waiting for either outcome lets a dropped answer end the wait at once instead of running
        // into the deadline.
        RunUntilReal(_net, () => _found.Count > 0 || _seeker.Log.Messages(Engine.LogLevel.Warning).Any(m => m.StartsWith("Ignored", StringComparison.Ordinal)));
        return from;
    }

    /// <summary>
    /// Writes the answer field by field in the order the seeker reads it, starting with its own
    /// handshake. Building it by hand allows URIs and names that a real host would not send.
    /// </summary>
    private byte[] Answer(string? uri, long id, string? name, int players)
    {
        var writer = new NetworkWriter();
        writer.WriteLong(_seeker.Discovery.Handshake);
        writer.WriteBool(true);
        writer.WriteString(uri);
        writer.WriteLong(id);
        writer.WriteString(name);
        writer.WriteInt(players);
        return writer.ToArraySegment().ToArray();
    }

    /// <summary>Steps the machines until the condition holds, within a wall-clock deadline (datagrams take real time).</summary>
    internal static void RunUntilReal(LanNetwork net, Func<bool> condition)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), "the condition did not hold within 10 seconds");
            // Each pass moves the machines on by a frame, however little real time has gone by.
            // The simulated time on return therefore varies, and callers must measure from the
            // clock they find.
            net.Step();
        }
    }
}
