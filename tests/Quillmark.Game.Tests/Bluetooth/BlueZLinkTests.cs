using System.Diagnostics;
using Quillmark.Bluetooth.BlueZ;
using Quillmark.Bluetooth.Tests.BlueZ;
using Quillmark.Engine.Testing;
using Quillmark.Game.Bluetooth;

namespace Quillmark.Game.Tests.Bluetooth;

/// <summary>The link layer's two roles on the BlueZ radio, against a pretend org.bluez on a private bus, in real time.</summary>
public sealed class BlueZLinkTests : IDisposable
{
    private readonly PrivateBus _bus = PrivateBus.Start();
    private readonly HeadlessDriver _driver = HeadlessDriver.Create();
    private readonly List<string> _statuses = new();
    private readonly MyNetworking _link;

    public BlueZLinkTests()
    {
        var radio = new BlueZRadio(_bus.Address, _driver.Runtime.Post, _ => { });
        _link = _driver.Runtime.CurrentScene.Add("Link").AddComponent<MyNetworking>(n => n.radio = radio);
        _driver.Step();
    }

    public void Dispose()
    {
        _link.DeInitialize();
        _bus.Dispose();
    }

    /// <summary>
    /// Runs frames as long as they really take until the condition holds, within a deadline. A frame counts
    /// a tenth of a second at most, as a game's frame does, so a test held up on a busy machine never
    /// jumps past the link's time limits in one frame.
    /// </summary>
    private async Task Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"{what} did not happen in time; statuses: {string.Join(" | ", _statuses)}");
            await Task.Delay(5);
            var now = clock.Elapsed;
            _driver.Runtime.RunFrame(MathF.Min((float)(now - last).TotalSeconds, 0.1f));
            last = now;
        }
    }

    private readonly List<string> _errors = new();

    /// <summary>The radio does its bus work in the order asked, so what follows waits for the initialisation by itself.</summary>
    private void Initialise() => _link.Initialize(_errors.Add, _statuses.Add);

    [SkippableFact]
    public async Task The_server_role_connects_to_a_peer_of_its_network_settles_the_payload_and_subscribes()
    {
        await using var bluez = await FakeBlueZ.StartAsync(_bus.Address);
        var peer = bluez.AddPeer("AA:BB:CC:00:11:22", "quillmarkroom:amy");
        bluez.AddPeer("AA:BB:CC:00:11:33", "quillmarkother:bob");
        Initialise();
        var ready = new List<NetworkDevice>();
        var data = new List<byte[]>();

        _link.StartServer("quillmarkroom", ready.Add, _ => { }, (_, _, bytes) => data.Add(bytes));
        await Until(() => ready.Count == 1, "the peer ready");

        Assert.Equal("AA:BB:CC:00:11:22", ready[0].Address);
        Assert.Contains("MTU set to 517", _statuses);
        Assert.Equal(125, _link.PayloadSize);
        Assert.Equal(["StartDiscovery", "Connect AA:BB:CC:00:11:22", "WriteValue 37200003 A57D", "StartNotify 37200002"],
            bluez.Calls.Where(c => !c.StartsWith("SetDiscoveryFilter") && !c.StartsWith("StopDiscovery")));

        peer.Characteristics[0].Notify([3, 0, 0, 0, 1]);
        await Until(() => data.Count == 1, "the peer's move");
        _link.WriteDevice(ready[0], [4, 0, 0, 0, 1], null);
        await Until(() => peer.Characteristics[0].Written.Count == 1, "the server's move");
        Assert.Equal("0400000001", Convert.ToHexString(peer.Characteristics[0].Written[0].Value));
        Assert.Empty(_errors);
    }

    [SkippableFact]
    public async Task The_client_role_registers_its_service_and_advertisement_under_its_name()
    {
        await using var bluez = await FakeBlueZ.StartAsync(_bus.Address);
        Initialise();
        var advertising = false;

        _link.StartClient("quillmarkroom", "amy", () => advertising = true, (_, _, _) => { });
        await Until(() => advertising, "advertising");

        Assert.Equal(["RegisterApplication /quillmark/application", "RegisterAdvertisement /quillmark/advertisement"], bluez.Calls);
        Assert.Equal("quillmarkroom:amy", await (await bluez.ExportedAdvertisement()).GetAsync("LocalName"));
        var command = await bluez.ExportedCharacteristic(FakeBlueZ.Command);
        await command.WriteValueAsync([0xA5, 60], new Dictionary<string, object> { ["device"] = new Tmds.DBus.ObjectPath(FakeBlueZ.AdapterPath + "/dev_11_22_33_44_55_66") });
        await Until(() => _link.PayloadSize == 60, "the payload size");
        Assert.Contains("Client MTU set to 60", _statuses);
        Assert.Empty(_errors);
    }
}
