using System.Diagnostics;
using System.Globalization;

namespace Quillmark.Relay.Tests;

/// <summary>A server's <c>/metrics</c> as Prometheus reads it: the text, one sample's value, and what promtool's lint says of it.</summary>
internal sealed record Scrape(string Text)
{
    public static async Task<Scrape> FromAsync(HttpClient http, string path = "/metrics")
    {
        using var answer = await http.GetAsync(path);
        answer.EnsureSuccessStatusCode();
        Assert.Equal("text/plain; version=0.0.4; charset=utf-8", answer.Content.Headers.ContentType?.ToString());
        return new Scrape(await answer.Content.ReadAsStringAsync());
    }

    /// <summary>The value of the sample written exactly as <paramref name="series"/> (name and labels), or null when there is none.</summary>
    public double? Value(string series) =>
        Text.Split('\n').Where(line => line.StartsWith(series + " ", StringComparison.Ordinal))
            .Select(line => (double?)double.Parse(line[(series.Length + 1)..], CultureInfo.InvariantCulture))
            .SingleOrDefault();

    /// <summary>What <c>promtool check metrics</c> printed of this text; empty when it found nothing wrong.
    /// Without promtool the test is skipped, and fails under CI.</summary>
    public string Lint()
    {
        var installed = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(folder => File.Exists(Path.Combine(folder, "promtool")));
        if (!installed)
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI=true but promtool (Debian's prometheus) is not installed.");
            Skip.If(true, "promtool (Debian's prometheus) is not installed.");
        }
        using var promtool = Process.Start(new ProcessStartInfo("promtool", ["check", "metrics"])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        promtool.StandardInput.Write(Text);
        promtool.StandardInput.Close();
        var said = promtool.StandardOutput.ReadToEndAsync();
        var complained = promtool.StandardError.ReadToEndAsync();
        promtool.WaitForExit();
        var lint = (said.Result + complained.Result).Trim();
        return promtool.ExitCode == 0 ? lint : $"exit {promtool.ExitCode}: {lint}";
    }
}
