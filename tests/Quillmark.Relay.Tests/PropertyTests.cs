/*
 * Feeds generated input to the relay's message handling, the balancer's registration reader and
 * the settings loader. Each test first mixes random bytes with almost valid shapes and asserts
 * only that the outcome is a controlled one, then generates valid values and asserts that they
 * come back unchanged. The hub is called directly over a recording transport, with no sockets, and
 * each sample gets a new one. The settings samples share one file and therefore run on one thread.
 */
using System.Net.Http.Json;
using System.Text;
using CsCheck;
using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Relay.Balancer;
using Quillmark.Relay.Hosting;
using Quillmark.Relay.Protocol;
using Quillmark.Relay.Server;
using Quillmark.Transports;

namespace Quillmark.Relay.Tests;

/// <summary>The relay's decoders of outside input, given anything: they never fail unexpectedly, and what is valid round-trips.</summary>
public sealed class PropertyTests
{
    /// <summary>
    /// Includes the empty string, so a test that needs visible text has to filter.
    /// </summary>
    private static readonly Gen<string> Text = Gen.String[0, 40];

    [Fact]
    public void Any_message_is_handled_or_dropped_and_a_valid_room_is_listed_as_created()
    {
        // Messages start with an opcode the relay reads, often enough to reach every reader.
        var opCodes = Gen.Enum<OpCodes>().Select(o => (byte)o);
        // Either 0 to 64 random bytes, the empty message included, or a defined opcode followed by
        // such bytes.
        var noise = Gen.OneOf(Gen.Byte.Array[0, 64], Gen.Select(opCodes, Gen.Byte.Array[0, 64], (op, rest) => (byte[])[op, .. rest]));
        // Up to eight messages go to the same hub, so later ones meet the state left by earlier
        // ones. The flag lets samples run both with and without a valid key.
        Gen.Select(noise.Array[1, 8], Gen.Bool).Sample((messages, authenticated) =>
        {
            var (hub, metrics, _) = Hub();
            hub.OnConnected(1);
            if (authenticated)
                hub.OnData(1, Messages.Authenticate(TestRelay.Key), Channels.Reliable);
            foreach (var message in messages)
                hub.OnData(1, message, Channels.Reliable);
            // Housekeeping must also cope with whatever state the messages left behind.
            hub.Expire();

            // Drops for other reasons are proper outcomes here; an exception that escapes the hub
            // fails the sample by itself.
            Assert.Equal(0, metrics.Drops(DropReason.InternalError));
        }, iter: 5000);

        // The wire carries a blank text as no text, so the texts that round-trip are those with something in them.
        var words = Text.Where(t => !string.IsNullOrWhiteSpace(t));
        Gen.Select(Gen.Int[2, 16], words, words).Sample((maxPlayers, name, extra) =>
        {
            var (hub, _, transport) = Hub();
            hub.OnConnected(1);
            hub.OnData(1, Messages.Authenticate(TestRelay.Key), Channels.Reliable);
            hub.OnData(1, Messages.CreateRoom(Messages.Room(name, maxPlayers) with { ExtraData = extra }), Channels.Reliable);

            // The last message sent is the answer to the room's creation, and it carries the id
            // the listing must show.
            var roomId = RelayMessages.ReadRoomCreated(transport.Sent.Last()).RoomId;
            var listed = Assert.Single(hub.TakeSnapshot(default)!.PublicRooms);
            // The one current player is the room's creator, as nobody else has connected.
            Assert.Equal((roomId, name, extra, maxPlayers, 1), (listed.serverId, listed.serverName, listed.serverData, listed.maxPlayers, listed.currentPlayers));
        });
    }

    [Fact]
    public void Any_registration_body_is_read_or_refused_and_a_valid_one_round_trips()
    {
        // Shapes 0 to 4 are JSON with missing, null or out-of-range parts, such as port 70000
        // above the limit of 65535. Shape 5 is bare text, and 6 to 9 all fall to the last arm,
        // text in brackets.
        var json = Gen.Select(Gen.Int[0, 9], Text, (shape, word) => shape switch
        {
            0 => "{}",
            1 => $$"""{"relay":{"address":{{Quote(word)}},"port":7777,"endpointPort":8080,"serverRegion":3},"load":0,"rooms":[]}""",
            2 => $$"""{"relay":null,"load":-1,"rooms":null}""",
            3 => $$"""{"relay":{"address":"a","port":70000},"rooms":[null]}""",
            4 => $$"""{"relay":{"address":"a","port":1,"endpointPort":1},"rooms":[{"clients":null}],"periodSeconds":-1}""",
            5 => word,
            _ => "[" + word + "]",
        });
        // The raw bytes also cover bodies that are not valid UTF-8.
        var bodies = Gen.OneOf(Gen.Byte.Array[0, 200], json.Select(Encoding.UTF8.GetBytes));
        bodies.Sample(body =>
        {
            var (registration, fault) = Read(body);
            // Exactly one of the two must be null: a body that gives both a registration and a
            // fault, or neither, fails.
            Assert.True(registration is null != (fault is null), $"{registration} / {fault}");
        }, iter: 5000);

        var host = Gen.Char["abcdefghijklmnopqrstuvwxyz0123456789"].Array[1, 20].Select(c => new string(c));
        // One number serves as both current and most players, so a room is never over its limit.
        var room = Gen.Select(Text, Text, Gen.Int[0, 10], Gen.Int[0, 1000].Array[0, 3],
            (name, data, players, clients) => new Room { serverId = name, serverName = name, serverData = data, currentPlayers = players, maxPlayers = players, clients = clients });
        var instance = Gen.Char["abcXYZ019-_"].Array[1, 64].Select(c => new string(c));
        // Values stay within what must be read without a fault: ports start at 1, and load and
        // period are never negative.
        var registrations = Gen.Select(host, Gen.UShort[1, 65535], Gen.Int[0, 6], Gen.Int[0, 10_000], room.Array[0, 4], Gen.Double[0, 60], instance,
            (address, port, region, load, rooms, period, id) => new RelayRegistration(
                new RelayAddress { address = address, port = port, endpointPort = port, serverRegion = (SKLRegions)region }, load, rooms, period, id));
        registrations.Sample(sent =>
        {
            // Written as the relay's registrar posts it.
            var body = JsonContent.Create(sent).ReadAsByteArrayAsync().GetAwaiter().GetResult();

            var (got, fault) = Read(body);

            Assert.Null(fault);
            // Record equality compares a collection by reference, so the rooms are emptied on both
            // sides here and compared one by one below.
            Assert.Equal(sent with { Rooms = [] }, got! with { Rooms = [] });
            Assert.Equal(sent.Rooms.Select(r => r with { clients = [] }), got.Rooms.Select(r => r with { clients = [] }));
            // Client ids are compared as one sequence in room order: rooms with [1, 2] and [3]
            // give 1, 2, 3.
            Assert.Equal(sent.Rooms.SelectMany(r => r.clients), got.Rooms.SelectMany(r => r.clients));
        });
    }

    [Fact]
    public void Any_settings_file_is_read_or_refused_in_one_line_and_valid_settings_round_trip()
    {
        var folder = Directory.CreateTempSubdirectory("quillmark-config-");
        try
        {
            var file = Path.Combine(folder.FullName, "settings.json");
            // In turn: text where a number belongs, an arbitrary setting name, JSON cut off
            // midway, an arbitrary section name, and bare text.
            var json = Gen.Select(Gen.Int[0, 4], Text, (shape, word) => shape switch
            {
                0 => $$"""{ "Relay": { "Port": {{Quote(word)}} } }""",
                1 => $$"""{ "Relay": { {{Quote(word)}}: 1 } }""",
                2 => $$"""{ "Relay": { "Port": 7""",
                3 => $$"""{ {{Quote(word)}}: { "Port": 1 } }""",
                _ => word,
            });
            // Each sample overwrites the same file, so parallel samples would read each other's
            // settings.
            Gen.OneOf(Gen.Byte.Array[0, 100], json.Select(Encoding.UTF8.GetBytes)).Sample(bytes =>
            {
                File.WriteAllBytes(file, bytes);
                // Building, binding and validating all run inside the recorder, so a refusal at
                // any of these stages is caught.
                var error = Record.Exception(() => ServerConfiguration.Bind<RelayOptions>(ServerConfiguration.Build(["--config", file]), "Relay").Validate());
                Assert.True(error is null or SettingsException, error?.ToString());
                Assert.True(error is null || !error.Message.Contains('\n'), error?.Message);
            }, iter: 1000, threads: 1);

            // Transports are picked by index from the options' own list, so a name added there is
            // tested too.
            Gen.Select(Gen.Int[0, 65535], Gen.Int[1, 100_000], Gen.Int[0, RelayOptions.Transports.Length - 1].Select(i => RelayOptions.Transports[i]), Gen.Double[0.1, 100], Gen.Bool)
                .Sample((port, maxRooms, transport, timeout, punch) =>
                {
                    // The invariant culture keeps the decimal point, 0.5 and never 0,5, and the
                    // round-trip format lets the exact comparison below hold.
                    File.WriteAllText(file, $$"""
                        { "Relay": { "Port": {{port}}, "MaxRooms": {{maxRooms}}, "Transport": "{{transport}}",
                                     "HeartbeatTimeoutSeconds": {{timeout.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}}, "NatPunchEnabled": {{(punch ? "true" : "false")}} } }
                        """);

                    var relay = ServerConfiguration.Bind<RelayOptions>(ServerConfiguration.Build(["--config", file]), "Relay");

                    Assert.Equal((port, maxRooms, transport, timeout, punch), (relay.Port, relay.MaxRooms, relay.Transport, relay.HeartbeatTimeoutSeconds, relay.NatPunchEnabled));
                }, iter: 300, threads: 1);
        }
        finally
        {
            // Runs even when a sample fails, so no folder is left behind.
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Returns the text with its quotes and escapes, so a quotation mark inside it cannot end the
    /// JSON string early.
    /// </summary>
    private static string Quote(string text) => System.Text.Json.JsonSerializer.Serialize(text);

    /// <summary>
    /// Blocks on the result because the sampling callbacks are synchronous.
    /// </summary>
    private static (RelayRegistration? Registration, string? Fault) Read(byte[] body) =>
        RegistrationRules.ReadAsync(new MemoryStream(body), CancellationToken.None).GetAwaiter().GetResult();

    private static (RelayHub Hub, RelayMetrics Metrics, RecordingTransport Transport) Hub()
    {
        var transport = new RecordingTransport();
        var metrics = new RelayMetrics();
        var options = new RelayOptions { AuthenticationKey = TestRelay.Key, MaxRooms = 4, PublicAddress = RelayConstants.LOCALHOST };
        var hub = new RelayHub(transport, options, metrics, NullLogger.Instance);
        // Each hub starts its step at the same fixed time, before any connection or message
        // reaches it.
        hub.BeginStep(DateTimeOffset.UnixEpoch);
        return (hub, metrics, transport);
    }

    /// <summary>A server side that keeps what the relay sends and closes; its clients come from 127.0.0.1.</summary>
    private sealed class RecordingTransport : Transport
    {
        public List<byte[]> Sent { get; } = [];

        public override bool ClientConnected() => false;

        /// <summary>
        /// The client half throws, so a hub that tried to dial out would fail the test.
        /// </summary>
        public override void ClientConnect(string address) => throw new NotSupportedException();

        public override void ClientConnect(Uri uri) => throw new NotSupportedException();

        public override void ClientSend(ArraySegment<byte> segment, int channelId = Channels.Reliable) => throw new NotSupportedException();

        public override void ClientDisconnect() { }

        public override Uri ServerUri() => new("test://relay");

        public override bool ServerActive() => true;

        public override void ServerStart() { }

        /// <summary>
        /// Copies the bytes, so a recorded message stays intact if the sender reuses its buffer.
        /// </summary>
        public override void ServerSend(int connectionId, ArraySegment<byte> segment, int channelId = Channels.Reliable) => Sent.Add(segment.ToArray());

        /// <summary>
        /// Raises no event and blocks nothing: a test can go on delivering messages for a
        /// connection the hub has closed.
        /// </summary>
        public override void ServerDisconnect(int connectionId) { }

        public override string ServerGetClientAddress(int connectionId) => "127.0.0.1:5000";

        public override void ServerStop() { }

        public override int GetMaxPacketSize(int channelId = Channels.Reliable) => 16 * 1024;

        public override void Shutdown() { }
    }
}
