using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quillmark.Relay.Hosting;

/// <summary>A small Kestrel server on one address and port, serving the endpoints a role maps.</summary>
public sealed class HttpHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private HttpHost(WebApplication app, int port)
    {
        _app = app;
        Port = port;
    }

    /// <summary>The port it listens on (the one the system picked when asked for port 0).</summary>
    public int Port { get; }

    /// <param name="bindAddress">The local address to listen on.</param>
    /// <param name="port">The port; 0 lets the system pick one.</param>
    /// <param name="loggerFactory">Where the server logs.</param>
    /// <param name="maxRequestBodyBytes">The largest request body accepted.</param>
    /// <param name="mapEndpoints">Maps the role's endpoints.</param>
    public static async Task<HttpHost> StartAsync(
        string bindAddress,
        int port,
        ILoggerFactory loggerFactory,
        long maxRequestBodyBytes,
        Action<WebApplication> mapEndpoints)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton(loggerFactory);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = maxRequestBodyBytes;
            kestrel.Listen(IPAddress.Parse(bindAddress), port);
        });
        var app = builder.Build();
        mapEndpoints(app);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new HttpHost(app, new Uri(address).Port);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
