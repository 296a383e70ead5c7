using System.Diagnostics;
using Quillmark.Engine;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Testing;
using Quillmark.Networking.Transports;
using Quillmark.Transports;
using Quillmark.Transports.Tests;

namespace Quillmark.Networking.Tests;

/// <summary>One game process: a headless runtime with a network manager and its transport in the scene.</summary>
internal sealed class Machine
{
    private readonly Stopwatch _sinceLastFrame = Stopwatch.StartNew();

    public Machine(string name, TransportKind kind, InMemoryNetwork network)
    {
        Network = network;
        Driver = HeadlessDriver.Create();
        Log = new LogRecorder(Runtime.Log);
        var root = new SceneObject("Network");
        Kind = kind;
        Transport = TestTransports.Create(kind, network);
        root.AddComponent<TransportComponent>(c => c.Transport = Transport);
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

    public TransportKind Kind { get; }

    /// <summary>The in-memory network this machine's transport would use.</summary>
    public InMemoryNetwork Network { get; }

    public Runtime Runtime => Driver.Runtime;

    public LogRecorder Log { get; }

    public Transport Transport { get; }

    public RecordingManager Manager { get; }

    /// <summary>Runs one frame: on the manual clock in memory; over sockets, as long as the wall time since the
    /// last frame, so that game time and the transport's time keep pace with the traffic (the headless
    /// driver's manual clock would run them far ahead of it).</summary>
    public void Step()
    {
        if (Kind == TransportKind.InMemory)
        {
            Driver.Step();
            return;
        }
        var elapsed = (float)_sinceLastFrame.Elapsed.TotalSeconds;
        _sinceLastFrame.Restart();
        Runtime.RunFrame(elapsed);
    }

    /// <summary>What this machine's player objects saw: creations, starts and remote calls, in order.</summary>
    public List<string> Journal { get; } = new();

    public IEnumerable<TestPlayer> Players => Manager.Objects.Values.Cast<TestPlayer>();

    public TestPlayer Player(uint netId) => (TestPlayer)Manager.Objects[netId];

    /// <summary>A host and a joiner connected to it, both with their two player objects (unless told not to wait).</summary>
    public static (Machine Host, Machine Joiner) Pair(TransportKind kind, Action<Transport>? configureHost = null, int maxConnections = int.MaxValue, bool waitForJoiner = true)
    {
        var network = new InMemoryNetwork();
        var host = new Machine("host", kind, network);
        var joiner = new Machine("joiner", kind, network);
        configureHost?.Invoke(host.Transport);
        host.Manager.MaxConnections = maxConnections;
        Assert.True(host.Manager.StartHost());
        TestTransports.Aim(joiner.Transport, host.Transport);
        Assert.True(joiner.Manager.StartClient());
        if (waitForJoiner)
            Net.RunUntil(() => host.Manager.Objects.Count == 2 && joiner.Manager.Objects.Count == 2, host, joiner);
        return (host, joiner);
    }
}

internal static class Net
{
    /// <summary>Steps every machine a frame at a time until the condition holds; fails after a wall-clock deadline
    /// (socket traffic takes real time, frames take next to none).</summary>
    public static void RunUntil(Func<bool> condition, params Machine[] machines) =>
        RunUntil(condition, machines.Select(m => (Action)m.Step).ToArray());

    public static void RunUntil(Func<bool> condition, params HeadlessDriver[] drivers) =>
        RunUntil(condition, drivers.Select(d => (Action)(() => d.Step())).ToArray());

    private static void RunUntil(Func<bool> condition, Action[] steps)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), "The condition did not hold within 10 seconds.");
            foreach (var step in steps)
                step();
        }
    }
}
