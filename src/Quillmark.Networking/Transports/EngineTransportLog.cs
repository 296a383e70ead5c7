/*
 * Translates a transport's log level to the engine's and forwards the message unchanged; any level
 * other than error or warning is written as information.
 */
using Quillmark.Engine;
using Quillmark.Transports;

namespace Quillmark.Networking.Transports;

/// <summary>Passes a transport's lines on to the runtime's log.</summary>
public sealed class EngineTransportLog(Log log) : ITransportLog
{
    public void Write(TransportLogLevel level, string message) => log.Write(
        level switch
        {
            TransportLogLevel.Error => LogLevel.Error,
            TransportLogLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Information,
        },
        message);
}
