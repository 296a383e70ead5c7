using System.Text.RegularExpressions;

namespace Quillmark.Testing;

/// <summary>
/// Starts the game under test: the published build that <c>QUILLMARK_E2E_GAME</c> names (the executable of
/// a player's download, which CI tests as well), else the built game (<c>Quillmark.dll</c>, beside the test
/// assembly of a project that references the game).
/// </summary>
public static partial class GameProcess
{
    public const string AssemblyFileName = "Quillmark.dll";

    /// <summary>The published game's executable, or null for the built one.</summary>
    public static string? Published { get; } =
        Environment.GetEnvironmentVariable("QUILLMARK_E2E_GAME") is { Length: > 0 } path ? Path.GetFullPath(path) : null;

    public static ChildProcess Start(params string[] arguments) => Start(arguments, null, null);

    /// <summary>Starts the game with environment variables changed (null removes one).</summary>
    public static ChildProcess StartWith(IReadOnlyDictionary<string, string?> environment, params string[] arguments) =>
        Start(arguments, null, environment);

    /// <summary>Starts the game inside a network namespace (through "ip netns exec").</summary>
    public static ChildProcess StartIn(string networkNamespace, params string[] arguments) => Start(arguments, networkNamespace, null);

    public static ChildProcess Start(IEnumerable<string> arguments, string? networkNamespace, IReadOnlyDictionary<string, string?>? environment) =>
        Published is { } game
            ? ChildProcess.StartProgram(game, arguments, networkNamespace, environment)
            : ChildProcess.StartAssembly(AssemblyFileName, arguments, networkNamespace, environment);

    /// <summary>Waits for the game's "Automation listening on ADDRESS" line and gives the address
    /// ("127.0.0.1:PORT" or "unix:PATH", as <see cref="AutomationClient.ConnectAsync(string)"/> takes it).</summary>
    public static async Task<string> WaitForAutomationAsync(this ChildProcess game, TimeSpan timeout) =>
        (await game.WaitForLineAsync(AutomationListening(), timeout)).Groups["address"].Value;

    [GeneratedRegex(@"^Automation listening on (?<address>.+?)\r?$", RegexOptions.Multiline)]
    private static partial Regex AutomationListening();
}
