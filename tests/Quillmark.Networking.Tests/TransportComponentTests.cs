/*
 * Checks that a transport held by a scene component takes its time from the headless runtime, and
 * that its server stops once the owning object is destroyed.
 */
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Testing;
using Quillmark.Networking.Transports;
using Quillmark.Transports;

namespace Quillmark.Networking.Tests;

public sealed class TransportComponentTests
{
    [Fact]
    public void A_transport_in_a_scene_follows_the_runtimes_clock_and_shuts_down_with_its_object()
    {
        var driver = HeadlessDriver.Create();
        var transport = new InMemoryTransport { Network = new InMemoryNetwork() };
        var owner = new SceneObject("Network");
        owner.AddComponent<TransportComponent>(c => c.Transport = transport);
        driver.Runtime.CurrentScene.Add(owner);
        transport.ServerStart();

        var before = transport.Clock.GetTimestamp();
        driver.RunFor(2f);
        Assert.Equal(2.0, transport.Clock.GetElapsedTime(before).TotalSeconds, precision: 3);

        owner.Destroy();
        // The check comes after one more step, so the test asks only that the server is down by
        // then, not directly after Destroy.
        driver.Step();
        Assert.False(transport.ServerActive());
    }
}
