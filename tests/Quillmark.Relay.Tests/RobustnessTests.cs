using System.Buffers.Binary;
using System.Text.RegularExpressions;
using Quillmark.Transports;
using Quillmark.Relay.Protocol;
using Quillmark.Relay.Server;

namespace Quillmark.Relay.Tests;

/// <summary>
/// One relay that keeps serving a host and its joiner while two misbehaving raw clients, one that has
/// authenticated and one that has not, send it malformed and unwanted messages.
/// </summary>
public sealed class RobustnessFixture : IAsyncLifetime
{
    /// <summary>
    /// Both limits are small so that a message or string just over them is cheap to build.
    /// </summary>
    public const int MaxMessageSize = 1024;
    public const int MaxStringLength = 32;

    internal TestRelay Relay { get; private set; } = null!;

    internal RawRelayClient Host { get; private set; } = null!;

    internal RawRelayClient Joiner { get; private set; } = null!;

    /// <summary>Authenticated, in no room.</summary>
    internal RawRelayClient Authenticated { get; private set; } = null!;

    /// <summary>Connected, never answers the key; the relay's clock never moves, so it is never timed out.</summary>
    internal RawRelayClient Unauthenticated { get; private set; } = null!;

    /// <summary>
    /// The host comes before the joiner, which needs the id of the host's room.
    /// </summary>
    public async Task InitializeAsync()
    {
        Relay = await TestRelay.StartAsync(o => (o.MaxMessageSize, o.MaxStringLength) = (MaxMessageSize, MaxStringLength));
        (Host, var roomId) = Relay.Host();
        Joiner = Relay.Join(Host, roomId);
        // The misbehaving clients may send four times what the relay accepts, so it is the relay,
        // not the client, that refuses the oversize message.
        Authenticated = Relay.Authenticated(maxMessageSize: 4 * MaxMessageSize);
        Unauthenticated = Relay.Connect(maxMessageSize: 4 * MaxMessageSize);
    }

    public async Task DisposeAsync() => await Relay.DisposeAsync();

    /// <summary>The pair still exchanges a payload each way.</summary>
    public void AssertPairServed()
    {
        // Each Expect also waits for the message to arrive, so one exchange is over before the
        // next begins and nothing is left pending for the pair.
        Joiner.Send(Messages.SendData([1, 2]));
        Assert.Equal(Joiner.Id, RelayMessages.ReadGetDataAsHost(Host.Expect(OpCodes.GetData).Message).SenderId);
        Host.Send(Messages.SendData([3], target: Joiner.Id));
        Assert.Equal([3], RelayMessages.ReadGetDataAsJoiner(Joiner.Expect(OpCodes.GetData).Message).Payload.ToArray());
    }

    /// <summary>
    /// Counts stand in the order of the enum's values. The caller indexes them with the value
    /// itself, which holds only while the reasons are numbered from 0 without gaps.
    /// </summary>
    public long[] Drops() => Enum.GetValues<DropReason>().Select(Relay.Metrics.Drops).ToArray();
}

public sealed partial class RobustnessTests(RobustnessFixture fixture) : IClassFixture<RobustnessFixture>
{
    /// <summary>Client messages complete, to be cut at every length.</summary>
    private static readonly byte[][] CompleteMessages =
    [
        Messages.Join("NoSuchId", directConnect: true, "10.0.0.1"),
        Messages.SendData([1, 2, 3]),
        Messages.CreateRoom(Messages.Room()),
        Messages.Kick(5),
        Messages.Authenticate("some-key"),
        Messages.UpdateRoom(new UpdateRoomDataMessage("Name", "Data", true, 4)),
    ];

    /// <summary>Opcodes the relay takes from no client: unused, relay-to-client, undefined.</summary>
    private static readonly byte[] ForeignOpCodes = [0, 1, 4, 5, 6, 8, 9, 10, 13, 15, 16, 17, 19, 20, 21, 22, 100, 199, 201, 255];

    /// <summary>(case, message, drop reason from an authenticated client, drop reason from an unauthenticated one).</summary>
    public static TheoryData<string, byte[], DropReason, DropReason> Malformed()
    {
        var data = new TheoryData<string, byte[], DropReason, DropReason>();
        foreach (var message in CompleteMessages)
        {
            var opCode = (OpCodes)message[0];
            var beforeKey = opCode == OpCodes.AuthenticationResponse ? DropReason.Malformed : DropReason.Unauthenticated;
            for (var length = 1; length < message.Length; length++)
            {
                // The join cut right after its direct-connect flag is the short form: a message in its own right.
                if (opCode == OpCodes.JoinServer && IsShortJoin(message[..length]))
                    continue;
                data.Add($"{opCode} cut to {length} of {message.Length} bytes", message[..length], DropReason.Malformed, beforeKey);
            }
        }
        foreach (var opCode in ForeignOpCodes)
            data.Add($"opcode {opCode}", [opCode, 0, 0, 0, 0, 0, 0, 0, 0], DropReason.UnknownOpcode, DropReason.Unauthenticated);
        var tooLong = new string('x', RobustnessFixture.MaxStringLength + 1);
        data.Add("oversize", Messages.SendData(new byte[RobustnessFixture.MaxMessageSize]), DropReason.Oversize, DropReason.Oversize);
        data.Add("negative byte count", [(byte)OpCodes.SendData, .. Int(-1), .. Int(0)], DropReason.Malformed, DropReason.Unauthenticated);
        data.Add("byte count past the end", [(byte)OpCodes.SendData, .. Int(1000), 1, 2, 3, .. Int(0)], DropReason.Malformed, DropReason.Unauthenticated);
        data.Add("string count past the end", [(byte)OpCodes.JoinServer, .. Int(1000), 0x41, 0], DropReason.Malformed, DropReason.Unauthenticated);
        data.Add("room name too long", Messages.CreateRoom(Messages.Room(tooLong)), DropReason.StringTooLong, DropReason.Unauthenticated);
        data.Add("room id too long", Messages.Join(tooLong), DropReason.StringTooLong, DropReason.Unauthenticated);
        data.Add("local address that is a host name", Messages.Join("NoSuchId", true, "relay.example"), DropReason.Malformed, DropReason.Unauthenticated);
        data.Add("room update outside a room", Messages.UpdateRoom(new UpdateRoomDataMessage(MaxPlayers: 9)), DropReason.NotAllowed, DropReason.Unauthenticated);
        data.Add("data outside a room", Messages.SendData([1]), DropReason.NotAllowed, DropReason.Unauthenticated);
        return data;
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_bad_message_is_dropped_and_counted_and_the_pair_is_still_served(
        string _, byte[] message, DropReason fromAuthenticated, DropReason fromUnauthenticated)
    {
        var expected = fixture.Drops();
        expected[(int)fromAuthenticated]++;
        expected[(int)fromUnauthenticated]++;

        fixture.Authenticated.Send(message);
        fixture.Unauthenticated.Send(message);

        Wait.Until(() => fixture.Drops().SequenceEqual(expected), "both messages to be counted as dropped");
        fixture.AssertPairServed();
        Assert.False(fixture.Authenticated.WasDisconnected || fixture.Unauthenticated.WasDisconnected);
        Assert.Equal(0, fixture.Authenticated.Pending + fixture.Unauthenticated.Pending);
    }

    [Fact]
    public async Task An_empty_message_is_dropped_as_malformed()
    {
        // Reliable UDP carries no empty message; TCP frames can be empty.
        await using var relay = await TestRelay.StartAsync(o => o.Transport = "tcp");
        var client = relay.Authenticated();

        client.Send([]);

        Wait.Until(() => relay.Metrics.Drops(DropReason.Malformed) == 1, "the empty message to be dropped");
        client.Send(Messages.Join("NoSuchId"));
        client.Expect(OpCodes.ServerLeft);
    }

    [Fact]
    public void A_flood_is_dropped_while_the_pair_goes_on()
    {
        const int Flood = 5000;
        var unknownBefore = fixture.Relay.Metrics.Drops(DropReason.UnknownOpcode);
        var unauthenticatedBefore = fixture.Relay.Metrics.Drops(DropReason.Unauthenticated);

        for (var i = 0; i < Flood; i++)
        {
            fixture.Authenticated.Send([0xFF, (byte)i]);
            fixture.Unauthenticated.Send([(byte)OpCodes.SendData, (byte)i]);
        }
        for (var exchange = 0; exchange < 20; exchange++)
            fixture.AssertPairServed();

        Wait.Until(
            () => fixture.Relay.Metrics.Drops(DropReason.UnknownOpcode) == unknownBefore + Flood
                && fixture.Relay.Metrics.Drops(DropReason.Unauthenticated) == unauthenticatedBefore + Flood,
            "the whole flood to be counted");
        fixture.AssertPairServed();
    }

    [Theory]
    [InlineData("udp")]
    [InlineData("tcp")]
    public async Task Twenty_thousand_junk_messages_and_datagrams_add_a_few_lines_at_most_to_the_relay_processs_log(string transport)
    {
        using var relay = new RelayProcess($"--Relay:Transport={transport}", "--Relay:BindAddress=127.0.0.1", "--Relay:Port=0",
            "--Relay:EndpointPort=0", "--Relay:NatPunchPort=0", "--Relay:MaxMessageSize=64", $"--Relay:AuthenticationKey={TestRelay.Key}");
        var (port, httpPort, punch) = relay.WaitUntilListening();
        var punchPort = punch!.Value;
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{httpPort}") };
        var before = relay.Output.Length;
        using var client = new RawRelayClient(port, transport, maxMessageSize: 1024);
        client.Expect(OpCodes.AuthenticationRequest);
        using var junk = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));

        for (var i = 0; i < 20_000; i++)
        {
            // Over TCP the frame over the limit is the transport's to drop; the rest are the relay's.
            client.Send(i % 2 == 0 ? new byte[65] : [(byte)OpCodes.SendData, (byte)i]);
            byte[] datagram = [(byte)i, 0xFF, (byte)(i >> 8)];
            junk.Send(datagram, new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, punchPort));
            if (transport == "udp")
                junk.Send(datagram, new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port));
            if (i % 200 == 0)
                Thread.Sleep(1);
        }
        // Sent after the junk on the same ordered channel: once it is answered, the relay has read everything before it.
        client.Send(Messages.Authenticate(TestRelay.Key));
        client.Expect(OpCodes.Authenticated);
        long punchDrops = -1, seen;
        while ((seen = await MalformedPunchesAsync(http)) != punchDrops)
        {
            punchDrops = seen;
            await Task.Delay(300);
        }

        var added = relay.Output[before..].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(punchDrops > 10_000, $"only {punchDrops} junk datagrams reached the punch endpoint");
        Assert.True(added.Length <= RateLimitedWarning.FirstFew + 1, $"{added.Length} lines:\n{string.Join("\n", added.Take(20))}");
    }

    private static async Task<long> MalformedPunchesAsync(HttpClient http) =>
        System.Text.Json.JsonDocument.Parse(await http.GetStringAsync(RelayServer.JsonMetricsPath)).RootElement.GetProperty("drops").GetProperty("malformedPunch").GetInt64();

    private static bool IsShortJoin(byte[] message)
    {
        try
        {
            return RelayMessages.ReadJoinServer(message).IsShortForm;
        }
        catch (RelayProtocolException)
        {
            return false;
        }
    }

    private static byte[] Int(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }
}
