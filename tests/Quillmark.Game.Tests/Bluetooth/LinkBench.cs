/*
 * Lets tests play several Bluetooth link layers against one another without hardware or real time.
 * LinkBench owns the shared air and moves its devices forward frame by frame, while LinkDevice
 * wires one link to a radio and collects what its callbacks report. A test adds devices, starts
 * roles with Serve or Advertise, then steps until the collected lists show the result.
 */
using Quillmark.Bluetooth.Fake;
using Quillmark.Engine;
using Quillmark.Engine.Testing;
using Quillmark.Game.Bluetooth;

namespace Quillmark.Game.Tests.Bluetooth;

/// <summary>
/// Link layers on headless runtimes sharing one fake air, each on its own object, stepped together on the
/// manual clock. Status texts of each link are collected in order.
/// </summary>
internal sealed class LinkBench
{
    /// <summary>
    /// Stepped in the order added. The first device also lends its runtime to bare radios, so
    /// AddBareRadio throws while this is empty.
    /// </summary>
    private readonly List<LinkDevice> _devices = new();

    public FakeAir Air { get; } = new();

    public float FrameSeconds => 1f / 60f;

    /// <summary>
    /// The radio is configured before LinkDevice initialises the link, so settings that affect
    /// initialisation take effect.
    /// </summary>
    public LinkDevice AddDevice(Action<FakeRadio>? configure = null)
    {
        var driver = HeadlessDriver.Create();
        var radio = Air.AddRadio(driver.Runtime.Post);
        configure?.Invoke(radio);
        var device = new LinkDevice(driver, radio);
        _devices.Add(device);
        Step();
        return device;
    }

    /// <summary>A bare radio that the test drives itself; its callbacks run at the next frame.</summary>
    public FakeRadio AddBareRadio(string? address = null) => Air.AddRadio(_devices[0].Driver.Runtime.Post, address);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            foreach (var device in _devices)
                device.Driver.Step();
        }
    }

    /// <summary>
    /// Rounds up and adds a frame, so at least the given time passes: 0.5 seconds runs 31 frames.
    /// </summary>
    public void RunFor(float seconds) => Step((int)MathF.Ceiling(seconds / FrameSeconds) + 1);

    /// <summary>
    /// Tests the condition before each frame and once after the last, so a condition that already
    /// holds costs no frame.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float seconds = 30f)
    {
        var frames = (int)(seconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }
}

internal sealed class LinkDevice
{
    public LinkDevice(HeadlessDriver driver, FakeRadio radio)
    {
        Driver = driver;
        Radio = radio;
        var obj = driver.Runtime.CurrentScene.Add("Link");
        Link = obj.AddComponent<MyNetworking>(n => n.radio = radio);
        // The lists exist by now because property initialisers run before the constructor body.
        Link.Initialize(Errors.Add, Statuses.Add);
    }

    public HeadlessDriver Driver { get; }
    public Runtime Runtime => Driver.Runtime;
    public FakeRadio Radio { get; }
    public MyNetworking Link { get; }
    public List<string> Statuses { get; } = new();
    public List<string> Errors { get; } = new();
    public List<NetworkDevice> Ready { get; } = new();
    public List<NetworkDevice> Lost { get; } = new();
    public List<(string Device, byte[] Data)> Received { get; } = new();
    public List<byte[]> Written { get; } = new();
    public int ServerLosses { get; private set; }
    public bool Advertising { get; private set; }

    public void Serve(string network) =>
        Link.StartServer(network, Ready.Add, Lost.Add, (d, _, data) => Received.Add((d.Name, data)));

    public void Advertise(string network, string client) =>
        Link.StartClient(network, client, () => Advertising = true, (_, _, data) => Written.Add(data), () => ServerLosses++);
}
