namespace Quillmark.Game.Lan;

/// <summary>A transport that keeps a link to a relay server, which the connection manager closes when its scene ends.</summary>
public interface IRelayLink
{
    void DisconnectFromRelay();
}
