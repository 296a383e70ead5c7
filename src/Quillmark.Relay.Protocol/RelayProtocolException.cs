namespace Quillmark.Relay.Protocol;

/// <summary>
/// Raised when relay protocol data cannot be read or written: a message or datagram that ends
/// too early, a count that does not fit, a message of another kind than expected, a buffer too
/// small for what is written, or a room list that cannot be decoded.
/// </summary>
public sealed class RelayProtocolException : Exception
{
    /// <summary>Creates the exception with a message.</summary>
    public RelayProtocolException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception with a message and the error that caused it.</summary>
    public RelayProtocolException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
