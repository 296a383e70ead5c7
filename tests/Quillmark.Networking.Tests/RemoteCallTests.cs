/*
 * Checks that registering or sending a remote call fails at once when its name or argument types
 * do not fit.
 */
using Quillmark.Transports.Tests;
namespace Quillmark.Networking.Tests;

public sealed class RemoteCallTests
{
    [Fact]
    public void A_call_cannot_take_an_argument_type_the_wire_does_not_carry()
    {
        Assert.Throws<NotSupportedException>(() => RemoteCalls.Command<TestPlayer, float>("CmdFloat", (_, _) => { }));
        // The refused registration must leave no entry behind.
        Assert.Null(RemoteCalls.Find(typeof(TestPlayer), "CmdFloat"));
    }

    [Fact]
    public void A_name_is_registered_once_per_type()
    {
        // CmdNumbers is already a command of TestPlayer, and a client call may not reuse the name.
        TestPlayer.CallId(nameof(TestPlayer.CmdNumbers));
        Assert.Throws<InvalidOperationException>(() => RemoteCalls.ClientCall<TestPlayer>(nameof(TestPlayer.CmdNumbers), _ => { }));
    }

    [Fact]
    public void Sending_a_call_with_other_arguments_than_it_takes_fails()
    {
        var (host, _) = Machine.Pair(TransportKind.InMemory);
        var player = host.Player(1);

        // CmdNumbers takes int, uint and long, so a lone string does not match.
        Assert.Throws<InvalidOperationException>(() => host.Manager.BeginCall(player, nameof(TestPlayer.CmdNumbers), typeof(string), null, null));
        Assert.Throws<InvalidOperationException>(() => host.Manager.BeginCall(player, "CmdMissing", null, null, null));
    }
}
