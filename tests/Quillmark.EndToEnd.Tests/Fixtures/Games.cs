using Quillmark.Testing;

namespace Quillmark.EndToEnd.Tests.Fixtures;

/// <summary>Starts headless games for end-to-end tests, each with its settings and automation socket in a scratch directory.</summary>
public static class Games
{
    /// <summary>
    /// Starts the game (<see cref="GameProcess"/>) <c>--headless --automation unix:RUN/NAME.sock --config-dir RUN/NAME-config ARGUMENTS</c>
    /// inside <paramref name="space"/> (or on the test machine when null) and connects to its channel.
    /// </summary>
    public static Task<HeadlessGame> StartAsync(ScratchDirectory run, string name, NetworkNamespace? space, params string[] arguments) =>
        HeadlessGame.StartAsync(run.Subdirectory($"{name}-config"), "unix:" + run.File($"{name}.sock"), arguments, space?.Name);
}
