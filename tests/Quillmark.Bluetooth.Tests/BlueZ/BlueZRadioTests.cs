/*
 * Drives a BlueZRadio over a real message bus and checks both what it reports to its caller and
 * what it asks of BlueZ. Each test starts a FakeBlueZ on the private bus first, then a radio on
 * the same address, since initialising looks for the service there. Radio callbacks go through
 * _pump, and a test awaits each one with UntilAsync before it asserts. The fake serves as the
 * remote peripheral in the central tests, while in the peripheral tests it calls the objects the
 * radio exports, as a central's traffic would. The last test covers BlueZReadiness, which is used
 * without a radio or pump.
 */
using Quillmark.Bluetooth.BlueZ;
using Tmds.DBus;

namespace Quillmark.Bluetooth.Tests.BlueZ;

/// <summary>The BlueZ radio against a pretend org.bluez on a private dbus-daemon.</summary>
public sealed class BlueZRadioTests : IDisposable
{
    private const string PeerAddress = "AA:BB:CC:00:11:22";
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has a bus of its
    /// own and the fake can claim the same service name every time.
    /// </summary>
    private readonly PrivateBus _bus = PrivateBus.Start();
    private readonly CallbackPump _pump = new();
    private readonly List<string> _log = new();
    /// <summary>
    /// The radio last made by NewRadio, or null where a test made none; Dispose shuts it down.
    /// </summary>
    private BlueZRadio? _radio;

    public void Dispose()
    {
        // The radio is shut down while its bus still runs, so that it can take leave of it.
        _radio?.DeInitialize();
        _bus.Dispose();
    }

    private BlueZRadio NewRadio() => _radio = new BlueZRadio(_bus.Address, _pump.Post, line =>
    {
        // Log lines are not posted through the pump and may come from other threads.
        lock (_log)
            _log.Add(line);
    });

    /// <summary>
    /// A radio past initialisation, for tests about what follows. FakeBlueZ must already be running
    /// with its switches at their defaults, as an error here throws.
    /// </summary>
    private async Task<BlueZRadio> Initialised()
    {
        var radio = NewRadio();
        var ready = false;
        radio.Initialize(true, true, () => ready = true, e => throw new InvalidOperationException(e));
        await _pump.UntilAsync(() => ready, "initialising");
        return radio;
    }

    /// <summary>
    /// Each name takes away one thing that BlueZ has to offer, paired with the error expected; null
    /// means that initialising succeeds.
    /// </summary>
    public static TheoryData<string, string?> InitialiseCases() => new()
    {
        { "no bluez", BluetoothErrorTexts.NotSupported },
        { "no adapter", BluetoothErrorTexts.NotAvailable },
        { "powered off", BluetoothErrorTexts.NotEnabled },
        { "no peripheral managers", BluetoothErrorTexts.PeripheralModeNotAvailable },
        { "ready", null },
    };

    [SkippableTheory]
    [MemberData(nameof(InitialiseCases))]
    public async Task Initialising_reports_the_error_text_of_what_is_missing(string @case, string? error)
    {
        // Only the switch named by the case is turned off, so "ready" leaves them all on. With "no
        // bluez" the variable is null, which await using passes over when it disposes.
        await using var bluez = @case == "no bluez" ? null : await FakeBlueZ.StartAsync(_bus.Address,
            adapter: @case != "no adapter", powered: @case != "powered off", peripheralManagers: @case != "no peripheral managers");
        var radio = NewRadio();
        string? reported = null;
        var succeeded = false;

        radio.Initialize(true, true, () => succeeded = true, e => reported = e);
        await _pump.UntilAsync(() => succeeded || reported is not null, "an answer to initialise");

        Assert.Equal(error, reported);
        // Success and error exclude each other: an expected error also means that the success
        // callback was not called.
        Assert.Equal(error is null, succeeded);
    }

    [SkippableFact]
    public async Task As_central_it_discovers_connects_resolves_writes_with_response_subscribes_and_hears_notifications()
    {
        await using var bluez = await FakeBlueZ.StartAsync(_bus.Address);
        // Added before the scan, because the fake announces its peers at the moment discovery
        // starts.
        var peer = bluez.AddPeer(PeerAddress, "quillmarkroom:amy");
        var radio = await Initialised();

        var found = new List<(string, string)>();
        radio.ScanForPeripherals((a, n) => found.Add((a, n)));
        await _pump.UntilAsync(() => found.Count == 1, "the peer found");
        Assert.Equal((PeerAddress, "quillmarkroom:amy"), found[0]);

        var events = new List<string>();
        radio.Connect(PeerAddress, new ConnectionHandlers(a => events.Add("connected " + a), (a, s) => events.Add("service " + s),
            (a, s, c) => events.Add("characteristic " + c), a => events.Add("disconnected " + a)));
        await _pump.UntilAsync(() => events.Count == 4, "connection and discovery");
        // Discovered UUIDs are expected in the fake's lower case, although the calls below pass
        // upper case: the radio has to match UUIDs without regard to case.
        Assert.Equal(["connected " + PeerAddress, "service " + FakeBlueZ.Service, "characteristic " + FakeBlueZ.Data, "characteristic " + FakeBlueZ.Command], events);

        var mtu = 0;
        radio.RequestMtu(PeerAddress, 128, (_, m) => mtu = m);
        await _pump.UntilAsync(() => mtu != 0, "the MTU");
        // 517 is the MTU the fake peer exposes by default; the 128 asked for does not change it.
        Assert.Equal(517, mtu);

        var written = false;
        radio.Write(PeerAddress, FakeBlueZ.Service, FakeBlueZ.Command.ToUpperInvariant(), [0xA5, 125], true, _ => written = true);
        await _pump.UntilAsync(() => written, "the write's confirmation");
        // Characteristics[1] is Command. A write with response must reach BlueZ with its type
        // option set to "request".
        Assert.Equal([("A57D", "request")], peer.Characteristics[1].Written.Select(w => (Convert.ToHexString(w.Value), w.Type)));

        var data = new List<byte[]>();
        var subscribed = false;
        radio.Subscribe(PeerAddress, FakeBlueZ.Service, FakeBlueZ.Data.ToUpperInvariant(), (_, _) => subscribed = true, (_, _, b) => data.Add(b));
        await _pump.UntilAsync(() => subscribed, "the subscription");
        // The peer notifies by changing its Value property, and the radio has to turn that change
        // into the data callback.
        peer.Characteristics[0].Notify([4, 0, 0, 0, 1]);
        await _pump.UntilAsync(() => data.Count == 1, "the notification");
        Assert.Equal([4, 0, 0, 0, 1], data[0]);

        // Nobody asked for this disconnection: the Connected property just turns false, and the
        // radio must report it from that.
        peer.Drop();
        await _pump.UntilAsync(() => events.Count == 5, "the disconnection");
        Assert.Equal("disconnected " + PeerAddress, events[4]);

        // The exact list shows that scanning, connecting, writing and subscribing cost one call
        // each, and that the MTU request made no recorded call. The filter call is left out here
        // and checked separately, so its place in the order is not fixed.
        Assert.Equal(
        [
            "StartDiscovery", "Connect " + PeerAddress, "WriteValue 37200003 A57D", "StartNotify 37200002",
        ], bluez.Calls.Where(c => !c.StartsWith("SetDiscoveryFilter")));
        Assert.Contains("SetDiscoveryFilter Transport=le", bluez.Calls);
    }

    [SkippableFact]
    public async Task A_connection_that_fails_is_reported_as_a_disconnection()
    {
        await using var bluez = await FakeBlueZ.StartAsync(_bus.Address);
        bluez.AddPeer(PeerAddress, "quillmarkroom:amy").RefusesConnection = true;
        var radio = await Initialised();
        var lost = new List<string>();

        // The peer answers Connect with a D-Bus error. That must come back through the
        // disconnected callback, not as an exception from Connect.
        radio.Connect(PeerAddress, new ConnectionHandlers(_ => { }, (_, _) => { }, (_, _, _) => { }, lost.Add));

        await _pump.UntilAsync(() => lost.Count == 1, "the failed connection's report");
    }

    [SkippableFact]
    public async Task As_peripheral_it_registers_its_service_and_advertisement_takes_writes_with_the_central_address_and_notifies()
    {
        await using var bluez = await FakeBlueZ.StartAsync(_bus.Address);
        var radio = await Initialised();
        var writes = new List<CentralWrite>();
        var centrals = new List<string>();
        var started = false;
        radio.SetPeripheralName("quillmarkroom:amy");
        // Nothing has been created yet, so clearing must do no harm on a fresh radio.
        radio.RemoveServices();
        radio.RemoveCharacteristics();
        foreach (var uuid in new[] { FakeBlueZ.Data, FakeBlueZ.Command })
            radio.CreateCharacteristic(uuid.ToUpperInvariant(), CharacteristicProperties.Read | CharacteristicProperties.Write | CharacteristicProperties.Notify,
                CharacteristicPermissions.Readable | CharacteristicPermissions.Writeable, null, 5, writes.Add);
        var created = false;
        radio.CreateService(FakeBlueZ.Service.ToUpperInvariant(), true, _ => created = true);
        // The service has to be in place before advertising starts; the list of calls below
        // expects the application to be registered first.
        await _pump.UntilAsync(() => created, "the service");
        radio.StartAdvertising(new AdvertisingHandlers(() => started = true, CentralConnected: a => centrals.Add("+" + a), CentralDisconnected: a => centrals.Add("-" + a)));
        await _pump.UntilAsync(() => started, "advertising");

        Assert.Equal(["RegisterApplication /quillmark/application", "RegisterAdvertisement /quillmark/advertisement"], bluez.Calls);
        // From here the test reads what the radio itself exports on the bus, not what it passed in
        // the registration calls.
        var advertisement = await bluez.ExportedAdvertisement();
        Assert.Equal("quillmarkroom:amy", await advertisement.GetAsync("LocalName"));
        Assert.Equal("peripheral", await advertisement.GetAsync("Type"));
        var objects = await bluez.ReadApplication();
        Assert.Single(objects, o => o.Value.ContainsKey(BlueZNames.GattService));
        Assert.Equal(2, objects.Count(o => o.Value.ContainsKey(BlueZNames.GattCharacteristic)));

        // BlueZ names the central by a device path, and the radio has to derive the address from
        // its last part: dev_11_22_33_44_55_66 gives 11:22:33:44:55:66.
        var central = new ObjectPath($"{FakeBlueZ.AdapterPath}/dev_11_22_33_44_55_66");
        var command = await bluez.ExportedCharacteristic(FakeBlueZ.Command);
        await command.WriteValueAsync([0xA5, 125], new Dictionary<string, object> { ["device"] = central, ["type"] = "request" });
        await _pump.UntilAsync(() => writes.Count == 1, "the central's write");
        Assert.Equal(("11:22:33:44:55:66", "A57D"), (writes[0].CentralAddress, Convert.ToHexString(writes[0].Data)));
        // No connection was signalled. The write alone makes the central known, so it is announced
        // as connected on the strength of the device option.
        Assert.Equal(["+11:22:33:44:55:66"], centrals);

        var data = await bluez.ExportedCharacteristic(FakeBlueZ.Data);
        var notified = new List<byte[]>();
        // Watched from the pool: Tmds.DBus would otherwise hand the signal to the test's own context, which this test keeps busy.
        using (await Task.Run(() => data.WatchPropertiesAsync(c =>
        {
            // Changes without a Value are passed over. The list is locked because this handler
            // runs on a pool thread while the test reads the count.
            if (c.Get<byte[]>("Value") is { } value)
                lock (notified)
                    notified.Add(value);
        })))
        {
            await data.StartNotifyAsync();
            // Six bytes with a length of 5: the trailing 7 must not be sent.
            radio.UpdateCharacteristicValue(FakeBlueZ.Data.ToUpperInvariant(), [2, 0, 0, 0, 1, 7], 5);
            await _pump.UntilAsync(() => { lock (notified) return notified.Count == 1; }, "the notification");
        }
        Assert.Equal([2, 0, 0, 0, 1], notified[0]);

        // The end of notifications is what tells the radio that the central has left; no other
        // sign of departure is given here.
        await data.StopNotifyAsync();
        await _pump.UntilAsync(() => centrals.Count == 2, "the central's departure");
        Assert.Equal("-11:22:33:44:55:66", centrals[1]);

        var stopped = false;
        radio.StopAdvertising(() => stopped = true);
        await _pump.UntilAsync(() => stopped, "advertising stopped");
        Assert.Equal("UnregisterAdvertisement /quillmark/advertisement", bluez.Calls[^1]);
    }

    [SkippableFact]
    public async Task A_write_whose_arguments_are_of_the_wrong_types_is_refused_and_the_service_goes_on()
    {
        await using var bluez = await FakeBlueZ.StartAsync(_bus.Address);
        var radio = await Initialised();
        var writes = new List<CentralWrite>();
        radio.CreateCharacteristic(FakeBlueZ.Command.ToUpperInvariant(), CharacteristicProperties.Write, CharacteristicPermissions.Writeable, null, 5, writes.Add);
        var created = false;
        radio.CreateService(FakeBlueZ.Service.ToUpperInvariant(), true, _ => created = true);
        await _pump.UntilAsync(() => created, "the service");

        // A proxy to the same characteristic whose WriteValue takes a string in place of a byte
        // array, so the message reaches the radio with the wrong signature.
        var mistyped = await bluez.ExportedCharacteristic<IMistypedCharacteristic1>(FakeBlueZ.Command);
        var refused = await Assert.ThrowsAsync<DBusException>(() => mistyped.WriteValueAsync("A57D"));
        var command = await bluez.ExportedCharacteristic(FakeBlueZ.Command);
        // The options are empty, so a write that names no device must still be delivered.
        await command.WriteValueAsync([0xA5], new Dictionary<string, object>());
        await _pump.UntilAsync(() => writes.Count == 1, "the well-formed write");

        Assert.Equal("org.freedesktop.DBus.Error.InvalidArgs", refused.ErrorName);
        // The first entry is the well-formed write, which shows that the refused one never reached
        // the callback.
        Assert.Equal("A5", Convert.ToHexString(writes[0].Data));
    }

    [SkippableTheory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task Readiness_holds_permission_unless_the_bus_refuses_and_powers_the_adapter_on(bool accessDenied, bool permission)
    {
        // The adapter is off in both cases. With access denied, the fake refuses to list its
        // objects.
        await using var bluez = await FakeBlueZ.StartAsync(_bus.Address, powered: false, accessDenied: accessDenied);
        var readiness = new BlueZReadiness(_bus.Address);

        Assert.Equal(permission, readiness.HasPermission());
        Assert.Equal(LocationStatus.Running, readiness.LocationStatus);
        if (accessDenied)
        {
            // A refusal reaches the caller as the protocol library's exception type, not as the
            // DBusException used elsewhere in these tests.
            Assert.Throws<Tmds.DBus.Protocol.DBusErrorReplyException>(readiness.SwitchAdapterOn);
            return;
        }
        readiness.SwitchAdapterOn();
        // Reading the state is not recorded, so switching on shows as this one call. "True" is how
        // .NET prints the boolean.
        Assert.Equal(["Set Powered=True"], bluez.Calls);
    }
}
