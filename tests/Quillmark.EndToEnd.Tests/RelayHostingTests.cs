using System.Net;
using Quillmark.EndToEnd.Tests.Fixtures;

namespace Quillmark.EndToEnd.Tests;

/// <summary>The servers as an operator starts them beyond loopback, on a machine of their own.</summary>
public sealed class RelayHostingTests
{
    private const string Warning = "public development key";

    [SkippableTheory]
    [InlineData("relay")]
    [InlineData("loadbalancer")]
    public async Task A_server_on_every_interface_with_a_development_key_says_so_in_one_warning_line_and_one_with_its_own_key_does_not(string role)
    {
        Namespaces.Require();
        using var machine = IsolatedHost.Create();
        async Task<RelayProcess> Start(string? key) => role == "relay"
            ? await RelayProcess.StartRelayAsync(WithKey("AuthenticationKey", key), machine.Namespace, IPAddress.Loopback)
            : await RelayProcess.StartLoadBalancerAsync(WithKey("RegistrationKey", key), machine.Namespace, IPAddress.Loopback);

        using (var open = await Start(key: null))
            Assert.Single(open.Process.Output.Split('\n'), line => line.Contains(Warning, StringComparison.Ordinal) && line.Contains("warn", StringComparison.Ordinal));
        using (var keyed = await Start(key: "a key of our own"))
            Assert.DoesNotContain(Warning, keyed.Process.Output);
    }

    /// <summary>Every interface (of a machine that has only loopback), with the key given, or the default one.</summary>
    private static Dictionary<string, string> WithKey(string setting, string? key)
    {
        var settings = new Dictionary<string, string> { ["BindAddress"] = "0.0.0.0" };
        if (key is not null)
            settings[setting] = key;
        return settings;
    }
}
