namespace Quillmark.Skylark;

/// <summary>
/// The slot for a direct link beside the relay (NAT punch-through or a plain direct connection). The relay
/// transport asks it only what its room and join messages announce; every match runs relayed until a
/// module that carries traffic is built.
/// </summary>
public interface IDirectConnectModule
{
    /// <summary>The direct transport can take part in NAT punch-through.</summary>
    bool SupportsNatPunch { get; }

    /// <summary>The port of the direct transport's server.</summary>
    int Port { get; }
}
