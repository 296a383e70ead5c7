using Quillmark.Game.Lan;
using Quillmark.Skylark;

namespace Quillmark.Game.Online;

/// <summary>The relay transport as the connection manager knows it: a link it closes when the scene ends.</summary>
public sealed class OnlineTransport : SkylarkTransport, IRelayLink;
