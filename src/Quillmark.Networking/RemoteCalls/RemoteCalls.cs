using System.Text;
using Quillmark.Networking.Messages;

namespace Quillmark.Networking;

/// <summary>
/// The process-wide table of remote calls, registered by name, usually from the static constructor of the
/// networked component that declares them (so they exist once the type is first used):
/// <code>
/// static Board() => RemoteCalls.Command&lt;Board, int&gt;("CmdMove", (board, cell) => board.Move(cell));
/// </code>
/// Arguments may be int, uint, long, bool, string, Uri or a networked component (sent as a reference);
/// they travel in order with the encodings of <see cref="NetworkWriter"/>, on the reliable channel.
/// Commands need the sender to own the object unless registered with <c>requiresOwner: false</c>; a command's
/// handler may take the sending connection as its last parameter.
/// </summary>
public static class RemoteCalls
{
    private static readonly object Gate = new();
    private static readonly Dictionary<uint, RemoteCall> ById = new();
    private static readonly Dictionary<(Type, string), RemoteCall> ByName = new();

    public static void Command<T>(string name, Action<T> handler, bool requiresOwner = true) where T : NetworkedComponent =>
        Add<T>(name, RemoteCallKind.Command, requiresOwner, [], (c, _, _) => handler((T)c));

    public static void Command<T, A>(string name, Action<T, A> handler, bool requiresOwner = true) where T : NetworkedComponent =>
        Add<T>(name, RemoteCallKind.Command, requiresOwner, [Checked<A>()], (c, r, _) => handler((T)c, r.Read<A>()));

    public static void Command<T, A, B>(string name, Action<T, A, B> handler, bool requiresOwner = true) where T : NetworkedComponent =>
        Add<T>(name, RemoteCallKind.Command, requiresOwner, [Checked<A>(), Checked<B>()], (c, r, _) => handler((T)c, r.Read<A>(), r.Read<B>()));

    public static void Command<T, A, B, C>(string name, Action<T, A, B, C> handler, bool requiresOwner = true) where T : NetworkedComponent =>
        Add<T>(name, RemoteCallKind.Command, requiresOwner, [Checked<A>(), Checked<B>(), Checked<C>()], (c, r, _) => handler((T)c, r.Read<A>(), r.Read<B>(), r.Read<C>()));

    /// <summary>A command whose handler also takes its sender: the connection it came through (the host's own
    /// commands come through the local connection).</summary>
    public static void Command<T>(string name, Action<T, NetworkConnection> handler, bool requiresOwner = true) where T : NetworkedComponent =>
        Add<T>(name, RemoteCallKind.Command, requiresOwner, [], (c, _, from) => handler((T)c, from!));

    public static void Command<T, A>(string name, Action<T, A, NetworkConnection> handler, bool requiresOwner = true) where T : NetworkedComponent =>
        Add<T>(name, RemoteCallKind.Command, requiresOwner, [Checked<A>()], (c, r, from) => handler((T)c, r.Read<A>(), from!));

    public static void Command<T, A, B>(string name, Action<T, A, B, NetworkConnection> handler, bool requiresOwner = true) where T : NetworkedComponent =>
        Add<T>(name, RemoteCallKind.Command, requiresOwner, [Checked<A>(), Checked<B>()], (c, r, from) => handler((T)c, r.Read<A>(), r.Read<B>(), from!));

    public static void ClientCall<T>(string name, Action<T> handler) where T : NetworkedComponent =>
        Add<T>(name, RemoteCallKind.ClientCall, false, [], (c, _, _) => handler((T)c));

    public static void ClientCall<T, A>(string name, Action<T, A> handler) where T : NetworkedComponent =>
        Add<T>(name, RemoteCallKind.ClientCall, false, [Checked<A>()], (c, r, _) => handler((T)c, r.Read<A>()));

    public static void ClientCall<T, A, B>(string name, Action<T, A, B> handler) where T : NetworkedComponent =>
        Add<T>(name, RemoteCallKind.ClientCall, false, [Checked<A>(), Checked<B>()], (c, r, _) => handler((T)c, r.Read<A>(), r.Read<B>()));

    public static void ClientCall<T, A, B, C>(string name, Action<T, A, B, C> handler) where T : NetworkedComponent =>
        Add<T>(name, RemoteCallKind.ClientCall, false, [Checked<A>(), Checked<B>(), Checked<C>()], (c, r, _) => handler((T)c, r.Read<A>(), r.Read<B>(), r.Read<C>()));

    internal static RemoteCall? Find(uint id)
    {
        lock (Gate)
            return ById.GetValueOrDefault(id);
    }

    /// <summary>The call of this name declared by the component's type or one of its base types.</summary>
    internal static RemoteCall? Find(Type componentType, string name)
    {
        lock (Gate)
        {
            for (var type = componentType; type is not null && type != typeof(NetworkedComponent); type = type.BaseType)
            {
                if (ByName.TryGetValue((type, name), out var call))
                    return call;
            }
            return null;
        }
    }

    private static Type Checked<A>() =>
        ArgumentCodec<A>.IsSupported ? typeof(A) : throw new NotSupportedException(typeof(A) == typeof(NetworkConnection)
            ? "The sender is not a remote-call argument: register the command with its argument types alone, and its handler takes the sender last."
            : $"{typeof(A).Name} is not a remote-call argument type.");

    private static void Add<T>(string name, RemoteCallKind kind, bool requiresOwner, Type[] argumentTypes, Action<NetworkedComponent, NetworkReader, NetworkConnection?> invoke)
    {
        var id = IdOf($"{typeof(T).FullName}.{name}");
        var call = new RemoteCall(name, id, kind, typeof(T), requiresOwner, argumentTypes, invoke);
        lock (Gate)
        {
            if (ByName.ContainsKey((typeof(T), name)))
                throw new InvalidOperationException($"{typeof(T).Name} registers the remote call {name} twice.");
            if (ById.TryGetValue(id, out var clash))
                throw new InvalidOperationException($"The remote calls {name} and {clash.Name} share the number {id}; rename one.");
            ById.Add(id, call);
            ByName.Add((typeof(T), name), call);
        }
    }

    /// <summary>A stable number for a call name (FNV-1a over its UTF-8 bytes), the same in every process.</summary>
    private static uint IdOf(string qualifiedName)
    {
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(qualifiedName))
            hash = (hash ^ b) * 16777619u;
        return hash;
    }
}
