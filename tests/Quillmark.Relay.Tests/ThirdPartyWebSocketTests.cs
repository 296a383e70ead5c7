using System.Diagnostics;
using System.Text.Json;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Tests;

/// <summary>
/// The relay's WebSocket transport against a client we did not write, the npm "ws" package: it answers a
/// Ping with a Pong, takes a message sent in fragments, and answers a Close with a Close.
/// </summary>
public sealed class ThirdPartyWebSocketTests
{
    private static readonly TimeSpan InstallLimit = TimeSpan.FromMinutes(2);

    [SkippableFact]
    public async Task A_ws_package_client_gets_pong_fragment_handling_and_a_closing_handshake()
    {
        var folder = Directory.CreateTempSubdirectory("quillmark-ws-client-");
        try
        {
            InstallWsPackage(folder.FullName);
            File.Copy(Path.Combine(AppContext.BaseDirectory, "ThirdParty", "ws-client.js"), Path.Combine(folder.FullName, "ws-client.js"));
            await using var relay = await TestRelay.StartAsync(o => o.Transport = "websocket");

            var (exitCode, output) = Run(folder.FullName, "node", "ws-client.js", $"ws://127.0.0.1:{relay.Server.Port}/", Convert.ToHexString(Messages.Authenticate(TestRelay.Key)));

            Assert.Equal(0, exitCode);
            var seen = JsonDocument.Parse(output).RootElement;
            Assert.False(seen.TryGetProperty("fault", out var fault), fault.ToString());
            Assert.Equal([(int)OpCodes.AuthenticationRequest], seen.GetProperty("request").EnumerateArray().Select(b => b.GetInt32()));
            Assert.Equal("are you there", seen.GetProperty("pong").GetString());
            Assert.Equal([(int)OpCodes.Authenticated], seen.GetProperty("authenticated").EnumerateArray().Select(b => b.GetInt32()));
            Assert.Equal(1000, seen.GetProperty("closeCode").GetInt32());
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>Installs "ws" into the folder; skips where Node.js is not installed or the package cannot be fetched, except under CI, where that is a failure.</summary>
    private static void InstallWsPackage(string folder)
    {
        var onCi = Environment.GetEnvironmentVariable("CI") == "true";
        int exitCode;
        string output;
        try
        {
            (exitCode, output) = Run(folder, "npm", "install", "--no-audit", "--no-fund", "--prefer-offline", "ws@8");
        }
        catch (System.ComponentModel.Win32Exception) when (!onCi)
        {
            Skip.If(true, "Node.js and npm are not installed.");
            return;
        }
        // Without the npm registry (a machine offline) the client cannot be had; under CI that is a failure.
        Skip.If(exitCode != 0 && !onCi, $"npm install ws failed: {output}");
        Assert.True(exitCode == 0, $"npm install ws failed: {output}");
    }

    private static (int ExitCode, string Output) Run(string folder, string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(InstallLimit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not finish within {InstallLimit.TotalMinutes} minutes.");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }
}
