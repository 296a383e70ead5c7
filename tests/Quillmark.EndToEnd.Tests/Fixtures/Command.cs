using System.Diagnostics;

namespace Quillmark.EndToEnd.Tests.Fixtures;

/// <summary>Runs a system tool (<c>ip</c>, <c>nft</c>, <c>vde_switch</c>) to its end and fails with its error output when it fails.</summary>
public static class Command
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>Runs the tool and gives its standard output; throws when it exits with anything but 0.</summary>
    /// <param name="standardInput">Text written to the tool's standard input (an nft rule file), or null.</param>
    public static string Run(string tool, IEnumerable<string> arguments, string? standardInput = null)
    {
        var (code, output, error) = TryRun(tool, arguments, standardInput);
        if (code != 0)
            throw new InvalidOperationException($"'{tool} {string.Join(' ', arguments)}' failed with {code}: {error.Trim()}");
        return output;
    }

    public static string Run(string tool, params string[] arguments) => Run(tool, arguments, null);

    /// <summary>Runs the tool and gives its exit code and output; 127 when the tool is not installed.</summary>
    public static (int Code, string Output, string Error) TryRun(string tool, IEnumerable<string> arguments, string? standardInput = null)
    {
        var info = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = standardInput is not null,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception error)
        {
            return (127, "", error.Message);
        }
        using (process)
        {
            if (standardInput is not null)
            {
                process.StandardInput.Write(standardInput);
                process.StandardInput.Close();
            }
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Limit))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"'{tool} {string.Join(' ', arguments)}' did not finish within {Limit}.");
            }
            return (process.ExitCode, output.Result, error.Result);
        }
    }
}
