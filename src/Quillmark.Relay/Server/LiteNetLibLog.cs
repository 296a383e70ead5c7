using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Quillmark.Relay.Server;

/// <summary>LiteNetLib's own lines (it writes them to the console unless told otherwise), passed on to the relay's log at debug level.</summary>
internal sealed class LiteNetLibLog(ILogger log) : INetLogger
{
    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (log.IsEnabled(LogLevel.Debug))
            log.LogDebug("LiteNetLib {Level}: {Line}", level, args.Length > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args) : str);
    }
}
