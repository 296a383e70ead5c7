using System.Text.RegularExpressions;

namespace Quillmark.Testing;

/// <summary>Starts the built game (<c>Quillmark.dll</c>, beside the test assembly of a project that references the game).</summary>
public static partial class GameProcess
{
    public const string AssemblyFileName = "Quillmark.dll";

    public static ChildProcess Start(params string[] arguments) => ChildProcess.StartAssembly(AssemblyFileName, arguments);

    /// <summary>Starts the game with environment variables changed (null removes one).</summary>
    public static ChildProcess StartWith(IReadOnlyDictionary<string, string?> environment, params string[] arguments) =>
        ChildProcess.StartAssembly(AssemblyFileName, arguments, environment: environment);

    /// <summary>Starts the game inside a network namespace (through "ip netns exec").</summary>
    public static ChildProcess StartIn(string networkNamespace, params string[] arguments) =>
        ChildProcess.StartAssembly(AssemblyFileName, arguments, networkNamespace);

    /// <summary>Waits for the game's "Automation listening on ADDRESS" line and gives the address
    /// ("127.0.0.1:PORT" or "unix:PATH", as <see cref="AutomationClient.ConnectAsync(string)"/> takes it).</summary>
    public static async Task<string> WaitForAutomationAsync(this ChildProcess game, TimeSpan timeout) =>
        (await game.WaitForLineAsync(AutomationListening(), timeout)).Groups["address"].Value;

    [GeneratedRegex(@"^Automation listening on (?<address>.+?)\r?$", RegexOptions.Multiline)]
    private static partial Regex AutomationListening();
}
