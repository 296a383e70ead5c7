using Quillmark.Engine.Scenes;
using Quillmark.Transports;

namespace Quillmark.Networking.Transports;

/// <summary>
/// Puts a transport into a scene: once created, the transport follows the runtime's clock and writes to the
/// runtime's log; it shuts down with its object or when the application quits. The network manager on the
/// same object uses it; its updates are run by that manager.
/// </summary>
public sealed class TransportComponent : Component
{
    /// <summary>The transport; set with the scene, before the component is created.</summary>
    public Transport? Transport { get; set; }

    protected override void OnCreated()
    {
        if (Transport is null)
        {
            Runtime.Log.Error($"The transport component on '{Owner.Name}' holds no transport.");
            return;
        }
        Transport.Clock = new FrameClockTimeProvider(Runtime.Clock);
        Transport.Log = new EngineTransportLog(Runtime.Log);
    }

    protected override void OnDestroyed() => Transport?.Shutdown();

    protected override void OnApplicationQuit() => Transport?.Shutdown();
}
