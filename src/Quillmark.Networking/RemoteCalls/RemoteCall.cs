using Quillmark.Networking.Messages;

namespace Quillmark.Networking;

public enum RemoteCallKind
{
    /// <summary>From a client's copy of an object to the server's copy.</summary>
    Command,

    /// <summary>From the server's copy of an object to the copies on every client, the owner's included.</summary>
    ClientCall,
}

/// <summary>One registered remote call: its name, direction, rule and typed handler.</summary>
internal sealed class RemoteCall(string name, uint id, RemoteCallKind kind, Type componentType, bool requiresOwner, Type[] argumentTypes, Action<NetworkedComponent, NetworkReader, NetworkConnection?> invoke)
{
    public string Name { get; } = name;

    /// <summary>The number that stands for the call on the wire.</summary>
    public uint Id { get; } = id;

    public RemoteCallKind Kind { get; } = kind;

    /// <summary>The networked component type that declares the call.</summary>
    public Type ComponentType { get; } = componentType;

    /// <summary>For a command: only the owner's connection may send it.</summary>
    public bool RequiresOwner { get; } = requiresOwner;

    public Type[] ArgumentTypes { get; } = argumentTypes;

    /// <summary>Reads the arguments, in order, and runs the handler on the target; a command's handler may also
    /// take the connection the command came through (none for a client call).</summary>
    public Action<NetworkedComponent, NetworkReader, NetworkConnection?> Invoke { get; } = invoke;

    public bool Takes(Type? a, Type? b, Type? c)
    {
        var given = (a is null ? 0 : 1) + (b is null ? 0 : 1) + (c is null ? 0 : 1);
        return given == ArgumentTypes.Length
            && (given < 1 || ArgumentTypes[0] == a)
            && (given < 2 || ArgumentTypes[1] == b)
            && (given < 3 || ArgumentTypes[2] == c);
    }
}
