namespace Quillmark.EndToEnd.Tests.Fixtures;

/// <summary>Waits on a condition with a deadline, polling it a few times a second.</summary>
public static class Wait
{
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(50);

    /// <summary>Returns once <paramref name="condition"/> holds; throws a <see cref="TimeoutException"/> naming
    /// <paramref name="what"/> (and <paramref name="details"/>, read at that moment) after <paramref name="timeout"/>.</summary>
    public static async Task UntilAsync(Func<Task<bool>> condition, TimeSpan timeout, string what, Func<string>? details = null)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!await condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"{what} did not happen within {timeout.TotalSeconds:0.#} s.{(details is null ? "" : "\n" + details())}");
            await Task.Delay(Poll);
        }
    }

    public static Task UntilAsync(Func<bool> condition, TimeSpan timeout, string what, Func<string>? details = null) =>
        UntilAsync(() => Task.FromResult(condition()), timeout, what, details);

    /// <summary>The same wait for fixtures that set up synchronously.</summary>
    public static void Until(Func<bool> condition, TimeSpan timeout, string what) =>
        UntilAsync(condition, timeout, what).GetAwaiter().GetResult();
}
