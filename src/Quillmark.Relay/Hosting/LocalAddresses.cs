using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Quillmark.Relay.Hosting;

/// <summary>The checks of a listening address and port that can be made before anything listens.</summary>
public static class LocalAddresses
{
    /// <summary>True for "every interface" of either family and for an address one of this machine's interfaces has.</summary>
    public static bool IsBindable(IPAddress address) =>
        address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any) ||
        NetworkInterface.GetAllNetworkInterfaces()
            .SelectMany(i => i.GetIPProperties().UnicastAddresses)
            .Any(a => a.Address.Equals(address));

    /// <summary>
    /// Runs <paramref name="listen"/>, turning the errors that only bad settings cause into a
    /// <see cref="SettingsException"/> that names <paramref name="setting"/>.
    /// </summary>
    public static T Listen<T>(string setting, int port, Func<T> listen)
    {
        try
        {
            return listen();
        }
        catch (Exception error) when (SettingsFault(setting, port, error) is { } fault)
        {
            throw fault;
        }
    }

    /// <inheritdoc cref="Listen{T}(string, int, Func{T})"/>
    public static async Task<T> ListenAsync<T>(string setting, int port, Func<Task<T>> listen)
    {
        try
        {
            return await listen().ConfigureAwait(false);
        }
        catch (Exception error) when (SettingsFault(setting, port, error) is { } fault)
        {
            throw fault;
        }
    }

    private static SettingsException? SettingsFault(string setting, int port, Exception error) => SocketErrorOf(error) switch
    {
        SocketError.AddressAlreadyInUse => new SettingsException($"{setting} {port} cannot be listened on: it is in use.", error),
        SocketError.AccessDenied => new SettingsException($"{setting} {port} cannot be listened on: not allowed.", error),
        _ => null,
    };

    /// <summary>The socket error behind <paramref name="error"/>, which a web server wraps in an IOException.</summary>
    private static SocketError? SocketErrorOf(Exception? error)
    {
        for (; error is not null; error = error.InnerException)
        {
            if (error is SocketException socket)
                return socket.SocketErrorCode;
        }
        return null;
    }
}
