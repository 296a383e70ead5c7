using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Quillmark.Relay.Protocol;
using StackExchange.Redis;

namespace Quillmark.Relay.Balancer;

/// <summary>
/// The registry that every load balancer of a deployment shares, in Redis. Each relay is three keys named after
/// its address and port, with its registration's time to live: "quillmark:relay:ID" (the registration without
/// its rooms, which the choice of relay does not need), "quillmark:rooms:ID" (its rooms), and, while a health
/// check finds it down, "quillmark:down:ID" (the instance found down). The set "quillmark:relays" names them;
/// a name whose keys have expired is taken out by the next read. Whatever is read back is checked as a
/// registration is, since anyone who can write to Redis can write there.
/// </summary>
internal sealed class RedisRelayRegistry : IRelayRegistry
{
    private const string Prefix = "quillmark:";
    private static readonly RedisKey RelaysKey = Prefix + "relays";

    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly RegistryLimits _limits;
    private readonly int _maxValueBytes;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<string, string> _distrusted = new();
    private int _unreachable;

    private RedisRelayRegistry(ConnectionMultiplexer redis, string where, RegistryLimits limits, int maxValueBytes, ILogger log)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        Where = where;
        _limits = limits;
        _maxValueBytes = maxValueBytes;
        _log = log;
    }

    /// <summary>The Redis servers, as the log names them (never with a password).</summary>
    public string Where { get; }

    /// <summary>False from a failed request until one succeeds again.</summary>
    public bool IsReachable => Volatile.Read(ref _unreachable) == 0;

    /// <summary>Connects to Redis; a Redis that is not there yet is no fault: requests fail until it is.</summary>
    /// <param name="configuration">A StackExchange.Redis configuration string, such as "HOST:PORT,password=…,ssl=true".</param>
    /// <param name="maxValueBytes">The largest value read back, as the largest registration taken.</param>
    public static async Task<RedisRelayRegistry> ConnectAsync(string configuration, RegistryLimits limits, int maxValueBytes, ILogger log)
    {
        var options = RedisSettings.Parse(configuration);
        var where = "Redis at " + string.Join(", ", options.EndPoints);
        var redis = await ConnectionMultiplexer.ConnectAsync(options).ConfigureAwait(false);
        log.LogInformation("The relay registry is in {Where}.", where);
        return new RedisRelayRegistry(redis, where, limits, maxValueBytes, log);
    }

    public Task<RelayRegistration?> AtAsync(string address, ushort port) => RunAsync(async db =>
    {
        var id = RegistryLimits.KeyOf(address, port);
        var value = await db.StringGetAsync(RelayKey(id)).ConfigureAwait(false);
        return value.IsNull ? null : Read(id, value, rooms: null);
    });

    public Task<bool> RegisterAsync(RelayRegistration registration) => RunAsync(async db =>
    {
        var id = RegistryLimits.KeyOf(registration.Relay);
        if (!await db.SetContainsAsync(RelaysKey, id).ConfigureAwait(false) && await db.SetLengthAsync(RelaysKey).ConfigureAwait(false) >= _limits.MaxRelays)
            return false;
        var timeToLive = _limits.TimeToLive(registration);
        var write = db.CreateTransaction();
        _ = write.StringSetAsync(RelayKey(id), JsonSerializer.Serialize(registration with { Rooms = [] }, RegistrationRules.Json), timeToLive);
        _ = write.StringSetAsync(RoomsKey(id), JsonSerializer.Serialize(registration.Rooms, RegistrationRules.Json), timeToLive);
        _ = write.SetAddAsync(RelaysKey, id);
        await write.ExecuteAsync().ConfigureAwait(false);
        return true;
    });

    public Task<bool> DeregisterAsync(string address, ushort port, string instance) => RunAsync(async db =>
    {
        var id = RegistryLimits.KeyOf(address, port);
        var held = await db.StringGetAsync(RelayKey(id)).ConfigureAwait(false);
        if (held.IsNull || Read(id, held, rooms: null)?.Instance != instance)
            return false;
        // Only what was read is deleted: a relay that registered again meanwhile stays.
        var delete = db.CreateTransaction();
        delete.AddCondition(Condition.StringEqual(RelayKey(id), held));
        _ = delete.KeyDeleteAsync([RelayKey(id), RoomsKey(id), DownKey(id)]);
        _ = delete.SetRemoveAsync(RelaysKey, id);
        return await delete.ExecuteAsync().ConfigureAwait(false);
    });

    public Task<IReadOnlyList<RegisteredRelay>> RelaysAsync(bool withRooms) => RunAsync(async db =>
    {
        var ids = (await db.SetMembersAsync(RelaysKey).ConfigureAwait(false))
            .Select(member => (string)member!)
            .Take(_limits.MaxRelays)
            .ToArray();
        var registrations = db.StringGetAsync(ids.Select(RelayKey).ToArray());
        var downs = db.StringGetAsync(ids.Select(DownKey).ToArray());
        var rooms = withRooms ? db.StringGetAsync(ids.Select(RoomsKey).ToArray()) : Task.FromResult<RedisValue[]>([]);
        await Task.WhenAll(registrations, downs, rooms).ConfigureAwait(false);
        var relays = new List<RegisteredRelay>(ids.Length);
        for (var i = 0; i < ids.Length; i++)
        {
            if (registrations.Result[i].IsNull)
            {
                await ForgetExpiredAsync(db, ids[i]).ConfigureAwait(false);
                continue;
            }
            if (Read(ids[i], registrations.Result[i], withRooms ? rooms.Result[i] : (RedisValue?)null) is { } registration)
                relays.Add(new RegisteredRelay(registration, downs.Result[i] == registration.Instance));
        }
        return (IReadOnlyList<RegisteredRelay>)relays;
    });

    public Task<bool> MarkAsync(RelayAddress relay, string instance, bool up) => RunAsync(async db =>
    {
        var key = DownKey(RegistryLimits.KeyOf(relay));
        if (!up)
            return await db.StringSetAndGetAsync(key, instance, _limits.RelayTimeout).ConfigureAwait(false) != instance;
        // A delete on a condition of the server's own needs Redis 8.4; a watched transaction works on every Redis.
#pragma warning disable SER301
        var clear = db.CreateTransaction();
        clear.AddCondition(Condition.StringEqual(key, instance));
        _ = clear.KeyDeleteAsync(key);
#pragma warning restore SER301
        return await clear.ExecuteAsync().ConfigureAwait(false);
    });

    public async ValueTask DisposeAsync()
    {
        await _redis.CloseAsync().ConfigureAwait(false);
        await _redis.DisposeAsync().ConfigureAwait(false);
    }

    private static RedisKey RelayKey(string id) => $"{Prefix}relay:{id}";

    private static RedisKey RoomsKey(string id) => $"{Prefix}rooms:{id}";

    private static RedisKey DownKey(string id) => $"{Prefix}down:{id}";

    /// <summary>Takes a relay whose keys have expired out of the set, unless it registered again meanwhile.</summary>
    private static async Task ForgetExpiredAsync(IDatabase db, string id)
    {
        var forget = db.CreateTransaction();
        forget.AddCondition(Condition.KeyNotExists(RelayKey(id)));
        _ = forget.SetRemoveAsync(RelaysKey, id);
        await forget.ExecuteAsync().ConfigureAwait(false);
    }

    /// <summary>The registration held under <paramref name="id"/> with its rooms (none when they were not read), or
    /// null when it is not one a relay could have registered; that is logged once, until a whole read of it is fine.</summary>
    private RelayRegistration? Read(string id, RedisValue registration, RedisValue? rooms)
    {
        var fault = Fault(id, registration, rooms ?? RedisValue.Null, out var read);
        if (fault is null)
        {
            if (rooms is not null)
                _distrusted.TryRemove(id, out _);
            return read;
        }
        if (_distrusted.TryAdd(id, fault))
            _log.LogWarning("The relay registry holds an entry for {Id} that no registration could have made ({Fault}); it is not listed.", id, fault);
        return null;
    }

    private string? Fault(string id, RedisValue registration, RedisValue rooms, out RelayRegistration? read)
    {
        read = null;
        if (registration.Length() > _maxValueBytes || rooms.Length() > _maxValueBytes)
            return "larger than a registration may be";
        try
        {
            var held = JsonSerializer.Deserialize<RelayRegistration>((string)registration!, RegistrationRules.Json);
            var heldRooms = rooms.IsNull ? [] : JsonSerializer.Deserialize<Room[]>((string)rooms!, RegistrationRules.Json);
            if (held is null || heldRooms is null)
                return "empty";
            read = held with { Rooms = heldRooms };
        }
        catch (JsonException error)
        {
            return error.Message;
        }
        if (RegistrationRules.Fault(read) is { } fault)
            return fault;
        return RegistryLimits.KeyOf(read.Relay) == id ? null : "it names another relay";
    }

    private async Task<T> RunAsync<T>(Func<IDatabase, Task<T>> request)
    {
        T result;
        try
        {
            result = await request(_db).ConfigureAwait(false);
        }
        catch (Exception error) when (error is RedisException or TimeoutException)
        {
            var reason = error switch
            {
                RedisConnectionException => "no connection",
                TimeoutException => "no answer in time",
                _ => error.Message.Split('\n', 2)[0],
            };
            if (Interlocked.Exchange(ref _unreachable, 1) == 0)
                _log.LogWarning("The relay registry ({Where}) cannot be reached: {Reason}. Answers are 503 until it is back.", Where, reason);
            throw new RegistryUnavailableException($"The relay registry ({Where}) cannot be reached: {reason}.", error);
        }
        if (Interlocked.Exchange(ref _unreachable, 0) == 1)
            _log.LogInformation("The relay registry ({Where}) answers again.", Where);
        return result;
    }
}

/// <summary>The load balancer's Redis setting: a StackExchange.Redis configuration string, with what the load balancer needs of the connection.</summary>
internal static class RedisSettings
{
    /// <summary>The library's own time limits, kept unless the setting names others.</summary>
    private const int LibraryDefaultTimeoutMs = 5000;

    /// <summary>A game waits at most a second for a load balancer before it asks the next, so Redis gets less.</summary>
    private const int TimeoutMs = 1000;

    /// <exception cref="ArgumentException">The text is not a configuration string, or names no server.</exception>
    public static ConfigurationOptions Parse(string configuration)
    {
        var options = ConfigurationOptions.Parse(configuration);
        if (options.EndPoints.Count == 0)
            throw new ArgumentException("it names no server");
        // A Redis that is down is a state to answer 503 in and to come back from, never a reason to stop or to queue.
        options.AbortOnConnectFail = false;
        options.BacklogPolicy = BacklogPolicy.FailFast;
        options.ReconnectRetryPolicy = new LinearRetry(500);
        if (options.ConnectTimeout == LibraryDefaultTimeoutMs)
            options.ConnectTimeout = TimeoutMs;
        if (options.AsyncTimeout == LibraryDefaultTimeoutMs)
            options.AsyncTimeout = TimeoutMs;
        return options;
    }
}
