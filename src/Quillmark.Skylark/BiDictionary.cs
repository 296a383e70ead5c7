namespace Quillmark.Skylark;

/// <summary>A two-way table of pairs in which each first and each second appears at most once.</summary>
public sealed class BiDictionary<TFirst, TSecond>
    where TFirst : notnull
    where TSecond : notnull
{
    private readonly Dictionary<TFirst, TSecond> _byFirst = new();
    private readonly Dictionary<TSecond, TFirst> _bySecond = new();

    public int Count => _byFirst.Count;

    public IEnumerable<TFirst> Firsts => _byFirst.Keys;

    public IEnumerable<TSecond> Seconds => _bySecond.Keys;

    /// <exception cref="ArgumentException">The first or the second is already present; nothing changes.</exception>
    public void Add(TFirst first, TSecond second)
    {
        if (_byFirst.ContainsKey(first) || _bySecond.ContainsKey(second))
            throw new ArgumentException("Duplicate first or second");
        _byFirst.Add(first, second);
        _bySecond.Add(second, first);
    }

    public bool TryGetByFirst(TFirst first, out TSecond second) => _byFirst.TryGetValue(first, out second!);

    public bool TryGetBySecond(TSecond second, out TFirst first) => _bySecond.TryGetValue(second, out first!);

    public bool RemoveByFirst(TFirst first)
    {
        if (!_byFirst.Remove(first, out var second))
            return false;
        _bySecond.Remove(second);
        return true;
    }

    public void Clear()
    {
        _byFirst.Clear();
        _bySecond.Clear();
    }
}
