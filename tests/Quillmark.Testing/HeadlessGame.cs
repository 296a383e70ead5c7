namespace Quillmark.Testing;

/// <summary>
/// A headless game process with one automation connection, ready once the channel it announces answers.
/// Disposing closes the connection, kills the process by its id and removes its Unix socket file.
/// </summary>
public sealed class HeadlessGame : IAsyncDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan QuitTimeout = TimeSpan.FromSeconds(30);
    private const string UnixPrefix = "unix:";

    private HeadlessGame(ChildProcess process, AutomationClient channel, string address)
    {
        Process = process;
        Channel = channel;
        Address = address;
    }

    public ChildProcess Process { get; }

    public AutomationClient Channel { get; }

    /// <summary>The channel's address as the game announced it: "127.0.0.1:PORT" or "unix:PATH".</summary>
    public string Address { get; }

    /// <summary>The channel's socket file, or null when it listens on a TCP port.</summary>
    public string? SocketPath => Address.StartsWith(UnixPrefix, StringComparison.Ordinal) ? Address[UnixPrefix.Length..] : null;

    /// <summary>Starts the game (<see cref="GameProcess"/>) <c>--headless --automation AUTOMATION --config-dir CONFIG ARGUMENTS</c> and connects.</summary>
    /// <param name="configDirectory">The game's settings directory.</param>
    /// <param name="automation">The channel: "0" for a free loopback port, or "unix:PATH", which reaches into a namespace.</param>
    /// <param name="arguments">More options (<c>--scene</c>, network settings).</param>
    /// <param name="networkNamespace">A namespace to run the game in (<c>ip netns exec</c>), or null.</param>
    public static async Task<HeadlessGame> StartAsync(string configDirectory, string automation = "0",
        IEnumerable<string>? arguments = null, string? networkNamespace = null)
    {
        string[] command = ["--headless", "--automation", automation, "--config-dir", configDirectory, .. arguments ?? []];
        var process = GameProcess.Start(command, networkNamespace, null);
        AutomationClient? channel = null;
        string? address = null;
        try
        {
            address = await process.WaitForAutomationAsync(StartTimeout);
            channel = await AutomationClient.ConnectAsync(address);
            // Ready once the channel answers, which also means the first frames have run.
            var reply = await channel.SendAsync("frames");
            if (!reply.StartsWith("ok ", StringComparison.Ordinal))
                throw new InvalidOperationException($"The game's channel answered 'frames' with '{reply}'. Output:\n{process.Output}");
            return new HeadlessGame(process, channel, address);
        }
        catch
        {
            channel?.Dispose();
            process.Dispose();
            // Only a socket the game announced is its own; a path it refused may belong to anyone.
            if (address?.StartsWith(UnixPrefix, StringComparison.Ordinal) == true)
                File.Delete(address[UnixPrefix.Length..]);
            throw;
        }
    }

    public Task<string> SendAsync(string line) => Channel.SendAsync(line);

    /// <summary>Sends <paramref name="command"/> until its reply is <paramref name="expected"/>, for state that
    /// comes a few frames (or a network exchange) later.</summary>
    public async Task WaitForReplyAsync(string command, string expected, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        string reply;
        while ((reply = await Channel.SendAsync(command)) != expected)
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"'{command}' still answered '{reply}' instead of '{expected}' after {timeout}. Output:\n{Process.Output}");
            await Task.Delay(20);
        }
    }

    /// <summary>Asks for the scene until it is <paramref name="name"/>; the menu loads a scene once its click has sounded.</summary>
    public Task WaitForSceneAsync(string name, TimeSpan timeout) => WaitForReplyAsync("scene", $"ok {name}", timeout);

    /// <summary>Clicks an object once it has come into reach: a panel that slides in is off the screen or under another for a moment.</summary>
    public async Task<string> ClickOnceInReachAsync(string path, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        string reply;
        while ((reply = await Channel.SendAsync($"click {path}")).StartsWith("error ", StringComparison.Ordinal)
            && (reply.EndsWith(" is off the screen", StringComparison.Ordinal) || reply.Contains(" is covered by ", StringComparison.Ordinal)))
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"'{path}' never came into reach: {reply}");
            await Task.Delay(20);
        }
        return reply;
    }

    /// <summary>Asks the game to quit and gives its exit code.</summary>
    public async Task<int> QuitAsync()
    {
        var reply = await Channel.SendAsync("quit");
        if (reply != "ok")
            throw new InvalidOperationException($"'quit' answered '{reply}'.");
        return await Process.WaitForExitAsync(QuitTimeout);
    }

    public ValueTask DisposeAsync()
    {
        Channel.Dispose();
        Process.Dispose();
        if (SocketPath is not null)
            File.Delete(SocketPath);
        return ValueTask.CompletedTask;
    }
}
