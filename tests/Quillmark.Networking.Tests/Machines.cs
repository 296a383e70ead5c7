using System.Diagnostics;
using Quillmark.Engine;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Testing;
using Quillmark.Networking.Transports;

namespace Quillmark.Networking.Tests;

public enum TransportKind { ReliableUdp, Tcp, WebSocket, InMemory }

/// <summary>Transports of each kind set for tests: loopback only, the server's port picked by the system.</summary>
internal static class Transports
{
    /// <summary>A standalone transport, outside any scene.</summary>
    public static Transport Create(TransportKind kind, InMemoryNetwork network) => kind switch
    {
        TransportKind.ReliableUdp => Loopback(new ReliableUdpTransport(), network),
        TransportKind.Tcp => Loopback(new TcpTransport(), network),
        TransportKind.WebSocket => Loopback(new WebSocketTransport(), network),
        _ => Loopback(new InMemoryTransport(), network),
    };

    public static Transport AddTo(SceneObject owner, TransportKind kind, InMemoryNetwork network) => kind switch
    {
        TransportKind.ReliableUdp => owner.AddComponent<ReliableUdpTransport>(t => Loopback(t, network)),
        TransportKind.Tcp => owner.AddComponent<TcpTransport>(t => Loopback(t, network)),
        TransportKind.WebSocket => owner.AddComponent<WebSocketTransport>(t => Loopback(t, network)),
        _ => owner.AddComponent<InMemoryTransport>(t => Loopback(t, network)),
    };

    private static Transport Loopback(Transport transport, InMemoryNetwork network)
    {
        switch (transport)
        {
            case StreamTransport stream:
                stream.Port = 0;
                stream.BindAddress = "127.0.0.1";
                break;
            case ReliableUdpTransport udp:
                udp.Port = 0;
                udp.BindAddress = "127.0.0.1";
                break;
            case InMemoryTransport memory:
                memory.Network = network;
                memory.Address = "127.0.0.1";
                break;
        }
        return transport;
    }

    /// <summary>Points a client transport at a started server.</summary>
    public static void Aim(Transport client, Transport server)
    {
        if (client is IPortTransport port)
            port.Port = ((IPortTransport)server).Port;
    }
}

/// <summary>One game process: a headless runtime with a network manager and its transport in the scene.</summary>
internal sealed class Machine
{
    public Machine(string name, TransportKind kind, InMemoryNetwork network)
    {
        Driver = HeadlessDriver.Create();
        Log = new LogRecorder(Runtime.Log);
        var root = new SceneObject("Network");
        Transport = Transports.AddTo(root, kind, network);
        Manager = root.AddComponent<RecordingManager>(m =>
        {
            m.NetworkAddress = "127.0.0.1";
            m.PlayerObjectFactory = () =>
            {
                var player = new SceneObject($"{name} player");
                player.AddComponent<TestPlayer>(p => p.Journal = Journal);
                return player;
            };
        });
        Runtime.CurrentScene.Add(root);
    }

    public HeadlessDriver Driver { get; }

    public Runtime Runtime => Driver.Runtime;

    public LogRecorder Log { get; }

    public Transport Transport { get; }

    public RecordingManager Manager { get; }

    /// <summary>What this machine's player objects saw: creations, starts and remote calls, in order.</summary>
    public List<string> Journal { get; } = new();

    public IEnumerable<TestPlayer> Players => Manager.Objects.Values.Cast<TestPlayer>();

    public TestPlayer Player(uint netId) => (TestPlayer)Manager.Objects[netId];

    /// <summary>A host and a joiner connected to it, both with their two player objects.</summary>
    public static (Machine Host, Machine Joiner) Pair(TransportKind kind, Action<Transport>? configureHost = null)
    {
        var network = new InMemoryNetwork();
        var host = new Machine("host", kind, network);
        var joiner = new Machine("joiner", kind, network);
        configureHost?.Invoke(host.Transport);
        host.Manager.StartHost();
        Transports.Aim(joiner.Transport, host.Transport);
        joiner.Manager.StartClient();
        Net.RunUntil(() => host.Manager.Objects.Count == 2 && joiner.Manager.Objects.Count == 2, host, joiner);
        return (host, joiner);
    }
}

internal static class Net
{
    /// <summary>Steps every machine a frame at a time until the condition holds; fails after a wall-clock deadline
    /// (socket traffic takes real time, frames take next to none).</summary>
    public static void RunUntil(Func<bool> condition, params Machine[] machines) =>
        RunUntil(condition, machines.Select(m => m.Driver).ToArray());

    public static void RunUntil(Func<bool> condition, params HeadlessDriver[] drivers)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), "The condition did not hold within 10 seconds.");
            foreach (var driver in drivers)
                driver.Step();
        }
    }

    /// <summary>Runs a standalone transport pair (no runtime) until the condition holds.</summary>
    public static void PumpUntil(Func<bool> condition, params Transport[] transports)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), "The condition did not hold within 10 seconds.");
            foreach (var transport in transports)
            {
                transport.ServerEarlyUpdate();
                transport.ClientEarlyUpdate();
                transport.ServerLateUpdate();
                transport.ClientLateUpdate();
            }
        }
    }
}
