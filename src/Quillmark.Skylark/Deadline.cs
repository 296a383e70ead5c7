namespace Quillmark.Skylark;

/// <summary>A moment on a clock's timestamps that is either set or not; checked by whoever runs the updates.</summary>
internal sealed class Deadline
{
    private long? _due;

    public void Set(TimeProvider clock, float seconds) =>
        _due = clock.GetTimestamp() + (long)(seconds * clock.TimestampFrequency);

    public void Clear() => _due = null;

    public bool IsSet => _due is not null;

    public bool Passed(long now) => _due is { } due && now >= due;
}
