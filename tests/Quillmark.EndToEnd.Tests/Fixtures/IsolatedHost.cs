namespace Quillmark.EndToEnd.Tests.Fixtures;

/// <summary>A machine on no network at all: one namespace with nothing but its loopback.</summary>
public sealed class IsolatedHost : EmulatedNetwork
{
    private IsolatedHost()
    {
    }

    public NetworkNamespace Namespace { get; private set; } = null!;

    /// <summary>Makes the namespace; call <see cref="Fixtures.Namespaces.Require"/> first.</summary>
    public static IsolatedHost Create() => Build(new IsolatedHost(), host => host.Namespace = host.AddNamespace("1"));
}
