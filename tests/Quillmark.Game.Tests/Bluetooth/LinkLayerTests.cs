/*
 * Checks the link layer's server and client roles over a simulated radio, with time driven by
 * frames. Tests put devices on a LinkBench, start the roles and step until an outcome shows in the
 * collected statuses, ready and lost devices or data. Where a peer must misbehave or send exact
 * bytes, a bare radio takes the place of a full link, or a device's radio is told to drop or stall
 * at a stage. Many assertions compare status texts word for word, so rewording a status in the
 * link breaks them.
 */
using Quillmark.Bluetooth;
using Quillmark.Bluetooth.Fake;
using Quillmark.Game.Bluetooth;

namespace Quillmark.Game.Tests.Bluetooth;

public sealed class LinkLayerTests
{
    private const string Network = "quillmarkroom";
    private const string Service = MyNetworking.ServiceUuid;
    private const string Data = MyNetworking.DataCharacteristicUuid;
    private const string Command = MyNetworking.CommandCharacteristicUuid;

    /// <summary>
    /// For bare centrals whose test looks only at the other side and has no use for connection
    /// events.
    /// </summary>
    private static readonly ConnectionHandlers Ignore = new(_ => { }, (_, _) => { }, (_, _, _) => { }, _ => { });

    /// <summary>
    /// Pins the order of the whole handshake: connect, discover both characteristics, agree the
    /// MTU, tell the client, subscribe. Only after the last step is the device reported ready.
    /// </summary>
    [Fact]
    public void Server_finds_the_client_by_name_settles_the_payload_and_reports_every_step()
    {
        var bench = new LinkBench();
        var server = bench.AddDevice();
        var client = bench.AddDevice();
        client.Advertise(Network, "amy");
        server.Serve(Network);

        Assert.True(bench.RunUntil(() => server.Ready.Count == 1));

        var a = client.Radio.Address;
        var name = Network + ":amy";
        Assert.Equal(
        [
            "Found " + a, $"Need connect: {name}", $"Connecting to {name}, {a}...", $"Connect to {a}...",
            $"Service Discovered {a}, {Service}...",
            $"Characteristic Discovered {a}, {Service}, {Data}...", $"A characteristics was found {Data}",
            $"Characteristic Discovered {a}, {Service}, {Command}...", $"A characteristics was found {Command}",
            "All characteristics found", "Request MTU", "MTU set to 128", "Writing MTU to client", "MTU Written to client",
            "Subscribe to device", $"Device completely connected to {name} command",
        ], server.Statuses);
        Assert.Equal(["Created service", "Client MTU set to 125"], client.Statuses);
        Assert.Equal(name, server.Ready[0].Name);
        var command = Assert.Single(bench.Air.Record);
        // The command is the marker byte A5 followed by the payload size: an MTU of 128 less 3
        // bytes of protocol header is 125, or 7D in hex.
        Assert.Equal((AirRecordKind.Write, Command, "A57D"), (command.Kind, command.Characteristic, Convert.ToHexString(command.Data)));
    }

    /// <summary>
    /// The payload is the negotiated MTU less 3, but never above the 125 first asked for: 185 would
    /// allow 182 and is cut to 125, while 23 gives 20. The client has the same figure because the
    /// server writes it to the command characteristic.
    /// </summary>
    [Theory]
    [InlineData(128, 125)]
    [InlineData(517, 125)] // one byte could not carry 514: the payload stays what was asked for
    [InlineData(185, 125)]
    [InlineData(23, 20)]
    public void The_negotiated_mtu_is_cut_to_what_was_asked_on_both_sides(int negotiated, int payload)
    {
        var bench = new LinkBench();
        var server = bench.AddDevice();
        var client = bench.AddDevice(r => r.MtuAnswer = negotiated);
        client.Advertise(Network, "amy");
        server.Serve(Network);

        Assert.True(bench.RunUntil(() => server.Ready.Count == 1));

        Assert.Contains("MTU set to " + negotiated, server.Statuses);
        Assert.Equal(payload, server.Link.PayloadSize);
        Assert.Equal(payload, client.Link.PayloadSize);
    }

    /// <summary>
    /// A valid command is A5 and then a size of at least 20; bytes after the second are ignored, so
    /// A53000 gives 48. Anything else leaves the payload at 17, the size a client has before any
    /// command.
    /// </summary>
    [Theory]
    [InlineData("", 17)]
    [InlineData("A5", 17)]
    [InlineData("A500", 17)]
    [InlineData("007D", 17)]
    [InlineData("A513", 17)] // 19 bytes would still fit a move, but no link is that small
    [InlineData("A514", 20)]
    [InlineData("A5FF", 255)]
    [InlineData("A53000", 48)]
    public void The_client_takes_only_well_formed_mtu_commands(string hex, int payload)
    {
        var bench = new LinkBench();
        var client = bench.AddDevice();
        client.Advertise(Network, "amy");
        var central = bench.AddBareRadio();
        bench.Step();
        central.Connect(client.Radio.Address, Ignore);
        central.Write(client.Radio.Address, Service, Command, Convert.FromHexString(hex), true, _ => { });
        bench.Step(2);

        Assert.Equal(payload, client.Link.PayloadSize);
        // Commands are used up by the link itself, and even malformed ones must not reach the
        // handler for game data.
        Assert.Empty(client.Written);
    }

    /// <summary>
    /// The central sends no size command, so packets are cut at the initial 17 bytes: 40 splits
    /// into 17, 17 and 6.
    /// </summary>
    [Theory]
    [InlineData(17, new[] { 17 })]
    [InlineData(18, new[] { 17, 1 })]
    [InlineData(40, new[] { 17, 17, 6 })]
    public void A_client_message_longer_than_the_payload_goes_in_spaced_packets(int length, int[] packets)
    {
        var bench = new LinkBench();
        var client = bench.AddDevice();
        client.Advertise(Network, "amy");
        var central = bench.AddBareRadio();
        bench.Step();
        var received = new List<byte[]>();
        central.Connect(client.Radio.Address, Ignore);
        central.Subscribe(client.Radio.Address, Service, Data, (_, _) => { }, (_, _, bytes) => received.Add(bytes));
        bench.Step();

        // Counting bytes make a lost, repeated or swapped packet show up when the pieces are
        // joined again.
        var message = Enumerable.Range(1, length).Select(i => (byte)i).ToArray();
        client.Link.SendFromClient(message);
        bench.Step(2);
        // Two frames are enough for the first packet only; the others must wait their turn instead
        // of leaving in a burst. The run that follows allows 0.05 seconds for each packet.
        Assert.Single(received);
        bench.RunFor(0.05f * packets.Length);

        Assert.Equal(packets, received.Select(p => p.Length));
        Assert.Equal(message, received.SelectMany(p => p));
        Assert.Equal(packets.Length == 1 ? "Direct send from client" : "SendFromClient next packet", client.Statuses[^1]);
    }

    /// <summary>
    /// A name belongs to the network only if the full network name, in the same case, is followed
    /// by the colon and the client's name.
    /// </summary>
    [Theory]
    [InlineData("quillmarkroom:amy", true)]
    [InlineData("quillmarkroomy:amy", false)] // begins with the network name, yet is another network
    [InlineData("Quillmarkroom:amy", false)]
    [InlineData("quillmarkroom", false)]
    [InlineData("", false)]
    public void The_server_takes_only_devices_of_its_full_network_name(string advertised, bool taken)
    {
        var bench = new LinkBench();
        var server = bench.AddDevice();
        var peripheral = bench.AddBareRadio();
        peripheral.SetPeripheralName(advertised);
        peripheral.StartAdvertising(new AdvertisingHandlers(() => { }));
        server.Serve(Network);
        bench.RunFor(0.5f);

        // Looks at the device list and not at ready devices, because this bare peripheral offers
        // no service and could not complete a connection.
        Assert.Equal(taken, server.Link.NetworkDeviceList.Any(d => d.Name == advertised));
    }

    /// <summary>
    /// Just over ten seconds holds scans at 0, 5 and 10 seconds, so three calls. Only the two
    /// restarts write a status, which is why there is one fewer.
    /// </summary>
    [Fact]
    public void The_scan_restarts_every_five_seconds_until_a_device_is_found_and_then_keeps_running()
    {
        var bench = new LinkBench();
        var server = bench.AddDevice();
        server.Serve(Network);

        bench.RunFor(10.2f);
        Assert.Equal(["Scanning..", "Scanning.."], server.Statuses);
        Assert.Equal(3, server.Radio.Calls.Count(c => c == "ScanForPeripherals"));

        var client = bench.AddDevice();
        client.Advertise(Network, "amy");
        Assert.True(bench.RunUntil(() => server.Ready.Count == 1));
        // Longer than the restart interval, so an unchanged count shows that finding a device
        // ended the restarts, though the scan itself is still on.
        bench.RunFor(6f);
        Assert.Equal(3, server.Radio.Calls.Count(c => c == "ScanForPeripherals"));
        Assert.True(server.Radio.IsScanning);
    }

    /// <summary>
    /// The name, not the address, identifies a player here. The three extra seconds give the second
    /// peripheral a chance to be wrongly connected before the check.
    /// </summary>
    [Fact]
    public void Of_two_peripherals_with_one_name_only_the_first_is_listed_and_connected()
    {
        var bench = new LinkBench();
        var server = bench.AddDevice();
        var first = bench.AddDevice();
        var second = bench.AddDevice();
        first.Advertise(Network, "amy");
        second.Advertise(Network, "amy");
        server.Serve(Network);

        Assert.True(bench.RunUntil(() => server.Ready.Count == 1));
        bench.RunFor(3f);

        Assert.Equal(first.Radio.Address, Assert.Single(server.Link.NetworkDeviceList).Address);
        Assert.Empty(second.Radio.ConnectedCentrals);
    }

    /// <summary>
    /// Pairs every connection stage with both ways of failing, true for a drop and false for a
    /// stall. Disconnect is left out because it comes after a connection is ready and has its own
    /// test.
    /// </summary>
    public static TheoryData<ConnectionStage, bool> Failures()
    {
        var data = new TheoryData<ConnectionStage, bool>();
        foreach (var stage in Enum.GetValues<ConnectionStage>().Where(s => s != ConnectionStage.Disconnect))
        {
            data.Add(stage, true);
            data.Add(stage, false);
        }
        return data;
    }

    /// <summary>
    /// The server must give up on "amy" and go on to "bob". A drop is noticed from the lost
    /// connection, but a stall sends no event and ends only through the link's own time limit, so
    /// only that case expects the timeout status. The 40 seconds leave room for it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_connection_that_drops_or_stalls_at_any_step_leaves_the_server_free_for_the_next_device(ConnectionStage stage, bool drops)
    {
        var bench = new LinkBench();
        var server = bench.AddDevice();
        var failing = bench.AddDevice(r =>
        {
            if (drops)
                r.DropAt = stage;
            else
                r.StallAt = stage;
        });
        var next = bench.AddDevice();
        failing.Advertise(Network, "amy");
        next.Advertise(Network, "bob");
        server.Serve(Network);

        Assert.True(bench.RunUntil(() => server.Ready.Count == 1, seconds: 40f));

        Assert.Equal(Network + ":bob", server.Ready[0].Name);
        Assert.DoesNotContain(server.Lost, d => d.Name.EndsWith(":bob"));
        if (!drops)
            Assert.Contains($"Connection to {Network}:amy timed out", server.Statuses);
    }

    /// <summary>
    /// The bare peripheral offers the right service and the data characteristic only. Discovery
    /// therefore stays incomplete, and the server has to abandon it and move on to the next device.
    /// </summary>
    [Fact]
    public void A_peer_without_the_command_characteristic_is_never_taken_as_ready()
    {
        var bench = new LinkBench();
        var server = bench.AddDevice();
        var half = bench.AddBareRadio();
        half.SetPeripheralName(Network + ":half");
        half.CreateCharacteristic(Data, CharacteristicProperties.Write, CharacteristicPermissions.Writeable, null, 5, _ => { });
        half.CreateService(Service, true, _ => { });
        half.StartAdvertising(new AdvertisingHandlers(() => { }));
        var next = bench.AddDevice();
        next.Advertise(Network, "bob");
        server.Serve(Network);

        Assert.True(bench.RunUntil(() => server.Ready.Count == 1, seconds: 40f));

        Assert.Equal(Network + ":bob", Assert.Single(server.Ready).Name);
        // IndexOf finds the first occurrence, so this says that no MTU was requested before the
        // server turned to "bob"; the incomplete peer never got past discovery.
        Assert.DoesNotContain(server.Statuses, s => s.StartsWith("Request MTU") && server.Statuses.IndexOf(s) < server.Statuses.IndexOf($"Need connect: {Network}:bob"));
    }

    /// <summary>
    /// The server becomes ready only after finding the service and both characteristics, so one
    /// case-sensitive comparison on that path would make this time out.
    /// </summary>
    [Fact]
    public void Characteristic_uuids_in_lower_case_still_match()
    {
        var bench = new LinkBench();
        var server = bench.AddDevice();
        var peripheral = bench.AddBareRadio();
        peripheral.SetPeripheralName(Network + ":low");
        foreach (var uuid in new[] { Data, Command })
            peripheral.CreateCharacteristic(uuid.ToLowerInvariant(), CharacteristicProperties.Write, CharacteristicPermissions.Writeable, null, 5, _ => { });
        peripheral.CreateService(Service.ToLowerInvariant(), true, _ => { });
        peripheral.StartAdvertising(new AdvertisingHandlers(() => { }));
        server.Serve(Network);

        Assert.True(bench.RunUntil(() => server.Ready.Count == 1));
    }

    /// <summary>
    /// The client binds to the central that comes first and ignores commands, data and the
    /// departure of any other.
    /// </summary>
    [Fact]
    public void The_client_plays_with_the_first_central_only_and_hears_when_it_leaves()
    {
        var bench = new LinkBench();
        var client = bench.AddDevice();
        client.Advertise(Network, "amy");
        var first = bench.AddBareRadio();
        var other = bench.AddBareRadio();
        bench.Step();
        var address = client.Radio.Address;
        first.Connect(address, Ignore);
        other.Connect(address, Ignore);
        first.Write(address, Service, Command, [0xA5, 48], true, _ => { });
        // Lets the first central's command arrive before the other one writes, so there is no
        // doubt about who came first.
        bench.Step();
        // 64 is a valid size, so the payload staying at 48 can only be due to who sent it.
        other.Write(address, Service, Command, [0xA5, 64], true, _ => { });
        other.Write(address, Service, Data, [4, 0, 0, 0, 1], true, _ => { });
        first.Write(address, Service, Data, [2, 0, 0, 0, 1], true, _ => { });
        bench.Step(2);

        Assert.Equal(48, client.Link.PayloadSize);
        Assert.Equal([2, 0, 0, 0, 1], Assert.Single(client.Written));

        other.Disconnect(address);
        bench.Step(2);
        Assert.Equal(0, client.ServerLosses);
        first.Disconnect(address);
        bench.Step(2);
        Assert.Equal(1, client.ServerLosses);
    }

    /// <summary>
    /// The link first initialises for both roles. When that is refused it reports one error and
    /// tries again with the second argument false, which leaves the central role working.
    /// </summary>
    [Fact]
    public void Without_peripheral_mode_the_link_says_so_and_goes_on_as_central_only()
    {
        var bench = new LinkBench();
        var device = bench.AddDevice(r => r.HasPeripheralMode = false);
        bench.Step(2);

        Assert.Equal(["Client mode not available"], device.Errors);
        Assert.Equal(["Initialize(True,True)", "Initialize(True,False)"], device.Radio.Calls.Where(c => c.StartsWith("Initialize")));
        Assert.False(device.Link.PeripheralAvailable);
    }

    /// <summary>
    /// Only the lack of peripheral mode gets a text of its own and a second attempt; the handler
    /// receives other errors exactly as the radio worded them.
    /// </summary>
    [Fact]
    public void Other_initialise_errors_reach_the_error_handler_unchanged()
    {
        var bench = new LinkBench();
        var device = bench.AddDevice(r => r.InitializeError = BluetoothErrorTexts.NotSupported);
        bench.Step(2);

        Assert.Equal([BluetoothErrorTexts.NotSupported], device.Errors);
    }

    [Fact]
    public void Stopping_the_server_finishes_at_once_without_devices_and_after_the_disconnection_with_one()
    {
        var bench = new LinkBench();
        var server = bench.AddDevice();
        var stops = 0;
        server.Serve(Network);
        server.Link.StopServer(() => stops++);
        // No frame has run since the call, so with nothing to disconnect the handler is called
        // before StopServer returns.
        Assert.Equal(1, stops);

        var client = bench.AddDevice();
        client.Advertise(Network, "amy");
        server.Serve(Network);
        Assert.True(bench.RunUntil(() => server.Ready.Count == 1));
        server.Link.StopServer(() => stops++);
        bench.Step();
        // With a device connected, one frame is too short for the disconnection to be confirmed,
        // so the handler must still be waiting.
        Assert.Equal(1, stops);

        Assert.True(bench.RunUntil(() => stops == 2, seconds: 1f));
        Assert.False(server.Link.ServerStarted);
        Assert.Single(server.Lost);
        Assert.Contains("1 device count: 0", server.Statuses);
        Assert.Empty(client.Radio.ConnectedCentrals);
    }

    /// <summary>
    /// The radio never confirms the disconnection, so only the time limit can end the stop. The two
    /// runs check either side of it: not finished after 4.5 seconds, finished after 5.5.
    /// </summary>
    [Fact]
    public void A_disconnection_never_confirmed_counts_as_done_after_five_seconds()
    {
        var bench = new LinkBench();
        var server = bench.AddDevice();
        var client = bench.AddDevice(r => r.StallAt = ConnectionStage.Disconnect);
        client.Advertise(Network, "amy");
        server.Serve(Network);
        Assert.True(bench.RunUntil(() => server.Ready.Count == 1));
        var stopped = false;

        server.Link.StopServer(() => stopped = true);
        bench.RunFor(4.5f);
        Assert.False(stopped);
        bench.RunFor(1f);

        Assert.True(stopped);
        // The count is 1 here because the device, never confirmed as gone, is still listed when
        // the stop gives up on it.
        Assert.Contains("3 device count: 1", server.Statuses);
        Assert.False(server.Link.ServerStarted);
    }

    /// <summary>
    /// The lost-device handler calls StopServer again from inside the first stop, as a game might
    /// when a player leaves. The later handler replaces the earlier one, so "first" must never be
    /// recorded.
    /// </summary>
    [Fact]
    public void A_stop_started_again_while_one_runs_calls_only_the_last_finish_handler()
    {
        var bench = new LinkBench();
        var server = bench.AddDevice();
        var client = bench.AddDevice();
        client.Advertise(Network, "amy");
        var finished = new List<string>();
        server.Link.StartServer(Network, server.Ready.Add, _ => server.Link.StopServer(() => finished.Add("second")), (_, _, _) => { });
        Assert.True(bench.RunUntil(() => server.Ready.Count == 1));

        server.Link.StopServer(() => finished.Add("first"));

        Assert.True(bench.RunUntil(() => !server.Link.ServerStarted, seconds: 6f));
        // Gives a late or repeated finish call time to show itself before the list is compared.
        bench.RunFor(1f);
        Assert.Equal(["second"], finished);
    }

    /// <summary>
    /// One device switches from server to client with no frame between the calls. Starting the
    /// client must not cancel the pending stop, or its handler would never run and the server would
    /// stay marked as started.
    /// </summary>
    [Fact]
    public void Starting_the_client_while_a_server_stop_runs_lets_the_stop_finish()
    {
        var bench = new LinkBench();
        var device = bench.AddDevice();
        var peer = bench.AddDevice();
        peer.Advertise(Network, "bob");
        device.Serve(Network);
        Assert.True(bench.RunUntil(() => device.Ready.Count == 1));

        var stopped = false;
        device.Link.StopServer(() => stopped = true);
        device.Advertise(Network, "amy");

        Assert.True(bench.RunUntil(() => stopped, seconds: 6f));
        Assert.False(device.Link.ServerStarted);
        Assert.True(device.Advertising);
        // Serving again shows that the finished stop left the server role usable.
        device.Serve(Network);
        Assert.True(device.Link.ServerStarted);
    }
}
