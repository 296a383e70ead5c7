/*
 * Checks that the default backend is "bluez" only while org.bluez has an owner on the bus at the
 * given address, and "air" otherwise, also when the address is malformed or leads to no bus.
 */
using Quillmark.Bluetooth.Tests.BlueZ;
using Quillmark.Game.Bluetooth;

namespace Quillmark.Game.Tests.Bluetooth;

/// <summary>Which radio a player gets when the command line names none, decided by what the system bus offers.</summary>
public sealed class BackendChoiceTests
{
    [SkippableFact]
    public async Task The_real_radio_is_chosen_only_where_org_bluez_owns_a_name_on_the_system_bus()
    {
        using var bus = PrivateBus.Start();
        Assert.Equal("air", BluetoothBackends.DefaultBackend(bus.Address));

        await using (await FakeBlueZ.StartAsync(bus.Address))
            Assert.Equal("bluez", BluetoothBackends.DefaultBackend(bus.Address));

        // Polls for up to five seconds, because the bus may take a moment to notice that the fake
        // service has disconnected.
        Assert.True(SpinWait.SpinUntil(() => BluetoothBackends.DefaultBackend(bus.Address) == "air", TimeSpan.FromSeconds(5)), "org.bluez still owns a name after it left the bus");
    }

    [Theory]
    [InlineData("unix:path=/nonexistent/quillmark-bus")]
    [InlineData("tcp:host=127.0.0.1,port=1")]
    [InlineData("not an address")]
    public void No_bus_or_a_bus_that_cannot_be_reached_means_the_emulated_radio(string address) =>
        Assert.Equal("air", BluetoothBackends.DefaultBackend(address));
}
