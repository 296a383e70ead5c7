using System.Net;

namespace Quillmark.Networking.Discovery;

/// <summary>
/// How often a host answers discovery requests. An answer is several times the size of its request and goes
/// to whatever source the request claims, so a host that answered every request could be made to flood a
/// forged address. A token bucket per source address and one for all sources bound the answers:
/// <list type="bullet">
/// <item>per address, <see cref="PerSourceBurst"/> at once and <see cref="PerSourceRate"/> a second after that: a
/// lobby asks once every 5 seconds, perhaps through two broadcast addresses that both reach the host, and a
/// few games may share one machine's address, all inside it;</item>
/// <item>in all, <see cref="TotalBurst"/> at once and <see cref="TotalRate"/> a second: that many lobbies searching
/// at once, and no more than about 7 kB a second of answers, however many addresses a flood claims.</item>
/// </list>
/// A request refused by its address's bucket costs the shared one nothing, and the addresses' bursts together
/// stay below the shared one's, so a flood from up to some <see cref="TotalRate"/> addresses never keeps a
/// lobby's answer back; only a flood from more addresses than that leaves lobbies to compete with it. At most <see cref="MaxSources"/> addresses are kept; one whose bucket
/// has filled up again is forgotten first, since a new bucket would be the same.
/// </summary>
internal sealed class AnswerBudget(TimeProvider clock)
{
    public const double PerSourceBurst = 2;
    public const double PerSourceRate = 1;
    public const double TotalBurst = 100;
    public const double TotalRate = 50;
    public const int MaxSources = 4096;

    private readonly Dictionary<IPAddress, Bucket> _sources = new();
    private Bucket _total = new(TotalBurst, clock.GetTimestamp());

    /// <summary>Takes an answer for a request from <paramref name="source"/>; false when none is left for it.</summary>
    public bool TryTake(IPAddress source)
    {
        var now = clock.GetTimestamp();
        _total = _total.Refilled(now, clock, TotalBurst, TotalRate);
        if (!_sources.TryGetValue(source, out var own))
        {
            if (_sources.Count >= MaxSources && !ForgetFullBuckets(now))
                return false;
            own = new Bucket(PerSourceBurst, now);
        }
        own = own.Refilled(now, clock, PerSourceBurst, PerSourceRate);
        var granted = own.Tokens >= 1 && _total.Tokens >= 1;
        if (granted)
        {
            own = own with { Tokens = own.Tokens - 1 };
            _total = _total with { Tokens = _total.Tokens - 1 };
        }
        _sources[source] = own;
        return granted;
    }

    private bool ForgetFullBuckets(long now)
    {
        foreach (var (address, bucket) in _sources)
        {
            if (bucket.Refilled(now, clock, PerSourceBurst, PerSourceRate).Tokens >= PerSourceBurst)
                _sources.Remove(address);
        }
        return _sources.Count < MaxSources;
    }

    private readonly record struct Bucket(double Tokens, long At)
    {
        public Bucket Refilled(long now, TimeProvider clock, double burst, double rate) =>
            new(Math.Min(burst, Tokens + clock.GetElapsedTime(At, now).TotalSeconds * rate), now);
    }
}
