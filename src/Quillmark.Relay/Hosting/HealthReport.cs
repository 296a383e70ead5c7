namespace Quillmark.Relay.Hosting;

/// <summary>
/// The answer of a server's <c>GET /health</c>: "ok" while it serves, another word ("stalled", "stopping") when
/// it does not. A relay adds the instance id of its run, which is how a load balancer tells it from another
/// relay at the same address.
/// </summary>
public sealed record HealthReport(string Status, string? Instance = null)
{
    public const string Path = "/health";

    public const string Ok = "ok";

    /// <summary>How it is written and read: web names ("status", "instance"), no instance when there is none.</summary>
    public static readonly System.Text.Json.JsonSerializerOptions Json = new(System.Text.Json.JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    [System.Text.Json.Serialization.JsonIgnore]
    public bool IsOk => Status == Ok;
}
