namespace Quillmark.Relay.Tests;

/// <summary>The relay's loop when nothing happens: it keeps house ten times a second and otherwise sleeps.</summary>
public sealed class RelayLoopTests
{
    [Theory]
    [InlineData("udp")]
    [InlineData("tcp")]
    [InlineData("websocket")]
    public async Task An_idle_relay_steps_only_for_its_housekeeping(string transport)
    {
        await using var relay = await TestRelay.StartAsync(options => options.Transport = transport);
        // A room is open, and its players say nothing.
        relay.Host();
        await Task.Delay(300);

        var before = relay.Steps;
        await Task.Delay(TimeSpan.FromSeconds(1));
        var steps = relay.Steps - before;

        // About ten; a loop that spins through the end of each period takes thousands.
        Assert.InRange(steps, 5, 40);
    }
}
