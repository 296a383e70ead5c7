using System.Diagnostics;
using Quillmark.Engine;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Testing;
using Quillmark.Networking.Transports;
using Quillmark.Transports;

namespace Quillmark.Skylark.Tests;

/// <summary>
/// One game process reduced to its relay link: a headless runtime whose scene holds a relay transport over
/// <paramref name="inner"/>. What the transport tells the networking layer and its listeners is written to
/// <see cref="Events"/>; the frames run the transport's updates, server and client as the networking layer does (and, first, whatever
/// <paramref name="alsoEachFrame"/> pumps, such as a relay double).
/// </summary>
internal sealed class Device
{
    public Device(Transport inner, Action<SkylarkTransport> configure, Action? alsoEachFrame = null, FakeHttp? http = null)
    {
        Http = http ?? new FakeHttp();
        Driver = HeadlessDriver.Create();
        Log = new LogLines(Runtime.Log);
        Http.Runtime = Runtime;
        var t = Transport = new SkylarkTransport { clientToServerTransport = inner, Http = Http };
        t.OnClientConnected += () => Events.Add("client connected");
        t.OnClientDataReceived += (data, channel) => Events.Add($"client data {Convert.ToHexString(data)} on {channel}");
        t.OnClientDisconnected += () => Events.Add("client disconnected");
        t.OnServerConnected += id => Events.Add($"server connected {id}");
        t.OnServerDataReceived += (id, data, channel) => Events.Add($"server data {id} {Convert.ToHexString(data)} on {channel}");
        t.OnServerDisconnected += id => Events.Add($"server disconnected {id}");
        t.connectedToRelay += () => Events.Add("linked");
        t.disconnectedFromRelay += () => Events.Add("unlinked");
        t.serverListUpdated += () => Events.Add($"list {t.relayServerList.Count}");
        t.serverListFailed += () => Events.Add("list failed");
        t.joinedRoom += () => Events.Add("joined");
        t.joinFailed += () => Events.Add("join failed");
        configure(t);
        var root = new SceneObject("Relay link");
        root.AddComponent<TransportComponent>(c => c.Transport = t);
        Runtime.AddEarlyUpdate(() =>
        {
            alsoEachFrame?.Invoke();
            Transport.ServerEarlyUpdate();
            Transport.ClientEarlyUpdate();
        });
        Runtime.AddLateUpdate(() =>
        {
            Transport.ServerLateUpdate();
            Transport.ClientLateUpdate();
        });
        Runtime.CurrentScene.Add(root);
    }

    public HeadlessDriver Driver { get; }

    public Runtime Runtime => Driver.Runtime;

    public LogLines Log { get; }

    public FakeHttp Http { get; }

    public SkylarkTransport Transport { get; }

    public List<string> Events { get; } = new();

    public void Step(int frames = 1) => Driver.Step(frames);

    /// <summary>Steps until the condition holds, on the manual clock; fails after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames = 600) =>
        Assert.True(Driver.RunUntil(condition, maxFrames), $"Not within {maxFrames} frames: {what}.");

    /// <summary>
    /// Steps every device until the condition holds, each frame as long as the wall time it took (socket
    /// traffic takes real time); fails after a wall-clock deadline.
    /// </summary>
    public static void RunUntil(Func<bool> condition, string what, params Device[] devices)
    {
        var deadline = Stopwatch.StartNew();
        var frame = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(20), $"Not within 20 seconds: {what}.");
            Thread.Sleep(1);
            var seconds = (float)frame.Elapsed.TotalSeconds;
            frame.Restart();
            foreach (var device in devices)
                device.Runtime.RunFrame(seconds);
        }
    }
}
