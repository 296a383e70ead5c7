namespace Quillmark.Networking.Messages;

/// <summary>A received message does not hold what its reader asked for; the message is dropped.</summary>
public sealed class MalformedMessageException(string reason) : Exception(reason);
