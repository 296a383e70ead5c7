using System.Text.RegularExpressions;

namespace Quillmark.Testing;

/// <summary>Starts the built game (<c>Quillmark.dll</c>, beside the test assembly of a project that references the game).</summary>
public static partial class GameProcess
{
    public const string AssemblyFileName = "Quillmark.dll";

    public static ChildProcess Start(params string[] arguments) => ChildProcess.StartAssembly(AssemblyFileName, arguments);

    /// <summary>Waits for the game's "Automation listening on ADDRESS" line and gives the address
    /// ("127.0.0.1:PORT" or "unix:PATH", as <see cref="AutomationClient.ConnectAsync(string)"/> takes it).</summary>
    public static async Task<string> WaitForAutomationAsync(this ChildProcess game, TimeSpan timeout) =>
        (await game.WaitForLineAsync(AutomationListening(), timeout)).Groups["address"].Value;

    [GeneratedRegex(@"^Automation listening on (?<address>.+?)\r?$", RegexOptions.Multiline)]
    private static partial Regex AutomationListening();
}
