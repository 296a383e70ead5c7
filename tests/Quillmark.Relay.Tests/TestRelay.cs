using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Relay.Protocol;
using Quillmark.Relay.Server;

namespace Quillmark.Relay.Tests;

/// <summary>A relay running in this process on loopback, on ports the system picks, with a manual clock for its time limits.</summary>
internal sealed class TestRelay : IAsyncDisposable
{
    public const string Key = "test-key";

    private readonly List<RawRelayClient> _clients = [];
    private readonly ManualClock _clock;

    private TestRelay(RelayServer server, RelayOptions options, ManualClock clock)
    {
        Server = server;
        Options = options;
        _clock = clock;
        Http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.EndpointPort}") };
    }

    public RelayServer Server { get; }

    public RelayOptions Options { get; }

    /// <summary>A client of the relay's HTTP endpoint.</summary>
    public HttpClient Http { get; }

    public RelayMetrics Metrics => Server.Metrics;

    /// <summary>
    /// Moves the relay's clock on; returns once a step of the relay has begun at the new time (each step begins
    /// by reading the clock), so that everything the test sends from then on is judged by the new time.
    /// </summary>
    public void Advance(TimeSpan by) => _clock.AdvanceUntilRead(by);

    /// <summary>Steps the relay's loop has begun so far (each reads the clock once).</summary>
    public long Steps => _clock.Reads;

    public static async Task<TestRelay> StartAsync(Action<RelayOptions>? configure = null)
    {
        var options = new RelayOptions
        {
            BindAddress = RelayConstants.LOCALHOST,
            Port = 0,
            EndpointPort = 0,
            NatPunchPort = 0,
            NatPunchEnabled = false,
            AuthenticationKey = Key,
            // Made for a test's few connections: a relay made for the default twenty thousand spreads them over
            // forty UDP managers of two threads each, and a test run starts dozens of relays side by side.
            MaxConnections = 1000,
        };
        configure?.Invoke(options);
        Assert.Empty(options.Validate());
        var clock = new ManualClock();
        return new TestRelay(await RelayServer.StartAsync(options, NullLoggerFactory.Instance, clock), options, clock);
    }

    /// <summary>A connected client that has received the authentication request and not answered it.</summary>
    public RawRelayClient Connect(int maxMessageSize = 64 * 1024)
    {
        var client = new RawRelayClient(Server.Port, Options.Transport, maxMessageSize, Options.BindAddress);
        _clients.Add(client);
        client.Expect(OpCodes.AuthenticationRequest);
        return client;
    }

    /// <summary>A client the relay has accepted, with its NAT token when the relay offered one.</summary>
    public RawRelayClient Authenticated(int maxMessageSize = 64 * 1024)
    {
        var client = Connect(maxMessageSize);
        client.Send(Messages.Authenticate(Key));
        client.Expect(OpCodes.Authenticated);
        if (Server.PunchPort > 0)
            client.NatToken = RelayMessages.ReadRequestNATConnection(client.Expect(OpCodes.RequestNATConnection).Message).Token;
        return client;
    }

    /// <summary>An authenticated client that hosts a new room.</summary>
    public (RawRelayClient Host, string RoomId) Host(CreateRoomMessage? room = null)
    {
        var host = Authenticated();
        host.Send(Messages.CreateRoom(room ?? Messages.Room()));
        var roomId = RelayMessages.ReadRoomCreated(host.Expect(OpCodes.RoomCreated).Message).RoomId!;
        return (host, roomId);
    }

    /// <summary>An authenticated client that has joined the room through the relay; both sides have been told its id.</summary>
    public RawRelayClient Join(RawRelayClient host, string roomId)
    {
        var joiner = Authenticated();
        joiner.Send(Messages.Join(roomId));
        joiner.Id = RelayMessages.ReadServerJoined(joiner.Expect(OpCodes.ServerJoined).Message).ClientId;
        Assert.Equal(joiner.Id, RelayMessages.ReadServerJoined(host.Expect(OpCodes.ServerJoined).Message).ClientId);
        return joiner;
    }

    /// <summary>The public rooms as the relay's HTTP endpoint lists them.</summary>
    public async Task<Room[]> ListedRoomsAsync() =>
        JsonUtilityHelper.FromJson<Room>((await Http.GetStringAsync(RelayServer.RoomListPath)).Decompress());

    /// <summary>
    /// The public rooms in a list made after everything the relay has handled so far: a new host opens a
    /// marker room, and the list is read until it shows it. The marker room is left out of the result.
    /// </summary>
    public async Task<Room[]> ListedRoomsNowAsync()
    {
        var (_, markerId) = Host(Messages.Room("Marker"));
        Room[] rooms = [];
        await Wait.UntilAsync(async () => (rooms = await ListedRoomsAsync()).Any(r => r.serverId == markerId), "a room list that shows the marker room");
        return rooms.Where(r => r.serverId != markerId).ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients)
            client.Dispose();
        Http.Dispose();
        await Server.DisposeAsync();
    }
}
