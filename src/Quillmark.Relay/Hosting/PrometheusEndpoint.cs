using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Prometheus;

namespace Quillmark.Relay.Hosting;

/// <summary>
/// <c>GET /metrics</c> in the Prometheus text format, from a registry of the server's own: several servers in
/// one process (as in the tests) keep their metrics apart.
/// </summary>
public static class PrometheusEndpoint
{
    public const string Path = "/metrics";

    public const string ContentType = "text/plain; version=0.0.4; charset=utf-8";

    /// <summary>Metric names all begin with this.</summary>
    public const string NamePrefix = "quillmark_";

    public static void MapPrometheus(this WebApplication app, CollectorRegistry registry) =>
        app.MapGet(Path, async (HttpContext context) =>
        {
            context.Response.ContentType = ContentType;
            await registry.CollectAndExportAsTextAsync(context.Response.Body, context.RequestAborted).ConfigureAwait(false);
        });

    /// <summary>A label value in the usual form: "NorthAmerica" becomes "north_america".</summary>
    public static string LabelOf<TEnum>(TEnum value)
        where TEnum : struct, Enum =>
        System.Text.Json.JsonNamingPolicy.SnakeCaseLower.ConvertName(value.ToString());
}
