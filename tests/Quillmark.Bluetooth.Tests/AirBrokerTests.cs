/*
 * Checks the broker that carries traffic between radios, by driving whole radios against it and
 * looking at what their callbacks report. InitializeAsync starts a broker for each test, Radio()
 * joins an initialised radio to it, and Peripheral() builds on that with two characteristics, a
 * service and a running advertisement. Callbacks go through the shared _pump, so a test acts,
 * waits with Until for the callback to change a local, and only then asserts. Tests also read the
 * broker's own view (Advertised, Record, Carried) and turn its switches (MtuPolicy,
 * NotificationsToLose, CutLinksOf) to stage what a radio cannot cause by itself.
 */
using System.Net;
using Quillmark.Bluetooth.Air;

namespace Quillmark.Bluetooth.Tests;

/// <summary>Two radios on an air broker in this process, over real loopback sockets; callbacks are pumped here.</summary>
public sealed class AirBrokerTests : IAsyncLifetime
{
    /// <summary>
    /// The UUIDs are upper case, and the first test compares discovered UUIDs with them as exact
    /// strings, so changing the case here changes what discovery is expected to report.
    /// </summary>
    private const string Service = "37200001-7638-4216-B629-96AD40F79AA1";
    private const string Data = "37200002-7638-4216-B629-96AD40F79AA1";
    private const string Command = "37200003-7638-4216-B629-96AD40F79AA1";

    /// <summary>
    /// Shared by the test's radios. Their callbacks are handed to Post and awaited through Until,
    /// which is why the tests fill plain locals and lists without locks.
    /// </summary>
    private readonly CallbackPump _pump = new();
    /// <summary>
    /// Radios made by Radio(), kept so that DisposeAsync can shut them down. Some tests shut one
    /// down themselves first, so DeInitialize has to bear a second call.
    /// </summary>
    private readonly List<AirRadio> _radios = new();
    private AirBroker _broker = null!;

    public Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so tests cannot collide on one; the real port
        // is read from EndPoint once the broker has started.
        _broker = new AirBroker(new IPEndPoint(IPAddress.Loopback, 0));
        _broker.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Radios go before the broker, so that they close their links while it is still there to
        // hear of it.
        foreach (var radio in _radios)
            radio.DeInitialize();
        await _broker.DisposeAsync();
    }

    /// <summary>
    /// Returns only once the radio has reported ready. An initialisation error throws instead of
    /// leaving the wait to run out, so a test of a failing radio has to build its own.
    /// </summary>
    private AirRadio Radio()
    {
        var radio = new AirRadio(_broker.EndPoint, _pump.Post, _ => { });
        _radios.Add(radio);
        var ready = false;
        radio.Initialize(true, true, () => ready = true, e => throw new InvalidOperationException(e));
        Until(() => ready);
        return radio;
    }

    private void Until(Func<bool> condition) => _pump.Until(condition);

    /// <summary>
    /// Builds a peripheral that is ready to be found. Writes to either characteristic land in one
    /// list, and when centrals is given, each arrival is logged as "+address" and each departure as
    /// "-address".
    /// </summary>
    private AirRadio Peripheral(string name, List<CentralWrite> writes, List<string>? centrals = null)
    {
        var radio = Radio();
        radio.SetPeripheralName(name);
        // Both characteristics are created before the service, and Data before Command; the first
        // test expects discovery to report them in that order.
        radio.CreateCharacteristic(Data, CharacteristicProperties.Write, CharacteristicPermissions.Writeable, null, 5, writes.Add);
        radio.CreateCharacteristic(Command, CharacteristicProperties.Write, CharacteristicPermissions.Writeable, null, 5, writes.Add);
        radio.CreateService(Service, true, _ => { });
        var started = false;
        radio.StartAdvertising(new AdvertisingHandlers(() => started = true, CentralConnected: a => centrals?.Add("+" + a), CentralDisconnected: a => centrals?.Add("-" + a)));
        // The radio's own callback is not enough: a central can only find the name once the broker
        // lists it too, so both are awaited.
        Until(() => started && _broker.Advertised.Contains(name));
        return radio;
    }

    [Fact]
    public void A_central_finds_connects_discovers_writes_subscribes_and_hears_notifications()
    {
        var writes = new List<CentralWrite>();
        var centrals = new List<string>();
        var peripheral = Peripheral("quillmarkroom:amy", writes, centrals);
        var central = Radio();
        // The broker's policy decides the MTU, whatever is asked for: below, the central requests
        // 128 and is told 517.
        _broker.MtuPolicy = _ => 517;

        var found = new List<(string Address, string Name)>();
        central.ScanForPeripherals((a, n) => found.Add((a, n)));
        Until(() => found.Count == 1);
        Assert.Equal((peripheral.Address!, "quillmarkroom:amy"), found[0]);

        var events = new List<string>();
        central.Connect(peripheral.Address!, new ConnectionHandlers(
            a => events.Add("connected"), (a, s) => events.Add("service " + s), (a, s, c) => events.Add("characteristic " + c), a => events.Add("disconnected")));
        // Four events are due: the connection, one service and its two characteristics. A
        // disconnection would show up as an unexpected entry in the comparison.
        Until(() => events.Count == 4);
        Assert.Equal(["connected", "service " + Service, "characteristic " + Data, "characteristic " + Command], events);
        // The peripheral hears of the link through its own callback, which may come later than the
        // central's, so it gets a wait of its own.
        Until(() => centrals.Count == 1);
        Assert.Equal("+" + central.Address, centrals[0]);

        var mtu = 0;
        central.RequestMtu(peripheral.Address!, 128, (_, m) => mtu = m);
        Until(() => mtu != 0);
        Assert.Equal(517, mtu);

        var confirmed = false;
        central.Write(peripheral.Address!, Service, Command, [0xA5, 125], true, _ => confirmed = true);
        Until(() => confirmed && writes.Count == 1);
        // 125 is 0x7D, so the two bytes read A57D in hex. The write must also carry the address of
        // the central that sent it.
        Assert.Equal((central.Address, Command, "A57D"), (writes[0].CentralAddress, writes[0].CharacteristicUuid, Convert.ToHexString(writes[0].Data)));

        var received = new List<byte[]>();
        var subscribed = false;
        central.Subscribe(peripheral.Address!, Service, Data, (_, _) => subscribed = true, (_, _, bytes) => received.Add(bytes));
        Until(() => subscribed);
        // Six bytes are given with a length of 5, so the last one, 9, must not arrive.
        peripheral.UpdateCharacteristicValue(Data, [4, 0, 0, 0, 1, 9], 5);
        Until(() => received.Count == 1);
        Assert.Equal([4, 0, 0, 0, 1], received[0]);

        // The record holds the write and the notification, each under its sender's address and in
        // order of sending. Connecting, the MTU request and subscribing add no entries, and the
        // notification is recorded at its cut length.
        Assert.Equal(
        [
            (AirRecordKind.Write, central.Address!, "A57D"),
            (AirRecordKind.Notification, peripheral.Address!, "0400000001"),
        ], _broker.Record.Select(r => (r.Kind, r.From, Convert.ToHexString(r.Data))));
    }

    [Fact]
    public void A_radio_that_goes_away_ends_its_advertisement_and_its_links()
    {
        var centrals = new List<string>();
        var peripheral = Peripheral("quillmarkroom:amy", new List<CentralWrite>(), centrals);
        var central = Radio();
        var lost = new List<string>();
        central.Connect(peripheral.Address!, new ConnectionHandlers(_ => { }, (_, _) => { }, (_, _, _) => { }, lost.Add));
        Until(() => centrals.Count == 1);

        // The whole radio goes, not just a link, so the central must hear of the loss and the name
        // must vanish from the broker's list.
        peripheral.DeInitialize();

        Until(() => lost.Count == 1);
        Assert.Equal(peripheral.Address, lost[0]);
        Assert.Empty(_broker.Advertised);

        // A central that leaves is heard of by the peripheral.
        var other = Peripheral("quillmarkroom:bob", new List<CentralWrite>(), centrals);
        // The same central connects again after its loss, and both peripherals log to one list:
        // entry 0 is its arrival at the first, entry 1 at the second, entry 2 its departure from
        // the second. The first peripheral logs no departure, being shut down itself; an extra
        // entry would upset these counts.
        central.Connect(other.Address!, new ConnectionHandlers(_ => { }, (_, _) => { }, (_, _, _) => { }, _ => { }));
        Until(() => centrals.Count == 2);
        central.DeInitialize();
        Until(() => centrals.Count == 3);
        Assert.Equal("-" + central.Address, centrals[2]);
    }

    [Fact]
    public void A_cut_link_is_heard_of_on_both_sides_and_the_advertisement_stays()
    {
        var centrals = new List<string>();
        var peripheral = Peripheral("quillmarkroom:amy", new List<CentralWrite>(), centrals);
        var central = Radio();
        var lost = new List<string>();
        central.Connect(peripheral.Address!, new ConnectionHandlers(_ => { }, (_, _) => { }, (_, _, _) => { }, lost.Add));
        Until(() => centrals.Count == 1);

        // Links are cut by the advertised name, not by address. Both radios stay up, so the
        // advertisement must outlive the link.
        _broker.CutLinksOf("quillmarkroom:amy");

        Until(() => lost.Count == 1 && centrals.Count == 2);
        Assert.Equal("-" + central.Address, centrals[1]);
        Assert.Equal(["quillmarkroom:amy"], _broker.Advertised);
    }

    [Fact]
    public void Connecting_to_an_address_nobody_advertises_reports_a_disconnection()
    {
        var central = Radio();
        var lost = new List<string>();
        // No peripheral exists in this test, so the attempt cannot succeed. The failure comes
        // through the disconnected callback, as there is no separate one for a failed connection.
        central.Connect("02:A1:00:00:00:99", new ConnectionHandlers(_ => { }, (_, _) => { }, (_, _, _) => { }, lost.Add));
        Until(() => lost.Count == 1);
    }

    [Fact]
    public void Lost_notifications_are_recorded_and_never_delivered()
    {
        var peripheral = Peripheral("quillmarkroom:amy", new List<CentralWrite>());
        var central = Radio();
        var received = new List<byte[]>();
        var subscribed = false;
        central.Connect(peripheral.Address!, new ConnectionHandlers(_ => { }, (_, _) => { }, (_, _, _) => { }, _ => { }));
        central.Subscribe(peripheral.Address!, Service, Data, (_, _) => subscribed = true, (_, _, b) => received.Add(b));
        Until(() => subscribed);
        // Set once the subscription stands, so the loss falls on the first of the two
        // notifications below: the one starting with 1 is lost, the one starting with 2 arrives.
        _broker.NotificationsToLose = 1;

        peripheral.UpdateCharacteristicValue(Data, [1, 0, 0, 0, 1], 5);
        peripheral.UpdateCharacteristicValue(Data, [2, 0, 0, 0, 1], 5);
        Until(() => received.Count == 1);

        Assert.Equal([2, 0, 0, 0, 1], received[0]);
        // A lost notification still leaves an entry, under a kind of its own, so a test can tell
        // one that was lost from one that was not sent.
        Assert.Equal([AirRecordKind.LostNotification, AirRecordKind.Notification], _broker.Record.Select(r => r.Kind));
    }

    [Fact]
    public async Task Twenty_thousand_junk_frames_carry_nothing_and_a_linked_pair_goes_on()
    {
        var writes = new List<CentralWrite>();
        var peripheral = Peripheral("quillmarkroom:amy", writes);
        var central = Radio();
        var connected = false;
        central.Connect(peripheral.Address!, new ConnectionHandlers(_ => connected = true, (_, _) => { }, (_, _, _) => { }, _ => { }));
        Until(() => connected);
        var carried = 0;
        // This handler does not go through the pump and may run on another thread, hence the
        // interlocked count.
        _broker.Carried += _ => Interlocked.Increment(ref carried);
        // Frames that name nobody, or nothing linked to the one who sends them.
        byte[][] frames =
        [
            AirFrame.Of(AirFrameKind.Write, "02:A1:00:00:00:99", Data, new byte[] { 4, 0, 0, 0, 1 }, true).Encode(),
            AirFrame.Of(AirFrameKind.Notify, Data, new byte[] { 4, 0, 0, 0, 1 }).Encode(),
            AirFrame.Of(AirFrameKind.Mtu, peripheral.Address!, 517).Encode(),
            AirFrame.Of(AirFrameKind.Subscribe, peripheral.Address!, Data).Encode(),
        ];
        using (var junk = new System.Net.Sockets.TcpClient())
        {
            await junk.ConnectAsync(_broker.EndPoint);
            var stream = junk.GetStream();
            // The four frames take turns, 5,000 of each, on a connection that has no link to
            // anyone.
            for (var i = 0; i < 20_000; i++)
                await stream.WriteAsync(frames[i % frames.Length]);
        }
        // A frame of no kind ends its connection, and nothing else.
        using (var broken = new System.Net.Sockets.TcpClient())
        {
            await broken.ConnectAsync(_broker.EndPoint);
            await broken.GetStream().WriteAsync(new byte[] { 0xEE, 0x02, 0x00, 0x00, 0x00 });
        }

        var confirmed = false;
        central.Write(peripheral.Address!, Service, Data, [4, 0, 0, 0, 1], true, _ => confirmed = true);
        Until(() => confirmed && writes.Count == 1);
        // One is the genuine write just confirmed, so the junk added nothing to the count.
        Assert.Equal(1, carried);
    }

    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("10.0.0.1")]
    public void The_air_listens_on_loopback_only(string address)
    {
        // The constructor itself must refuse, before Start could open a socket. The cases are the
        // address that stands for all interfaces and one of a private network.
        Assert.Throws<ArgumentException>(() => new AirBroker(new IPEndPoint(IPAddress.Parse(address), 0)));
    }

    [Fact]
    public async Task A_radio_without_an_air_to_reach_reports_bluetooth_not_available()
    {
        // A broker is started and disposed just to obtain a port on which nothing listens any
        // more.
        var unused = new AirBroker(new IPEndPoint(IPAddress.Loopback, 0));
        unused.Start();
        var endPoint = unused.EndPoint;
        await unused.DisposeAsync();
        // Built by hand because Radio() would use the live broker and throw on the error this test
        // waits for.
        var radio = new AirRadio(endPoint, _pump.Post, _ => { });
        string? error = null;
        radio.Initialize(true, true, () => { }, e => error = e);
        Until(() => error is not null);
        Assert.Equal(BluetoothErrorTexts.NotAvailable, error);
    }
}
