namespace Quillmark.Bluetooth.Fake;

/// <summary>
/// The shared medium of in-process radios: who advertises, who scans, the links between centrals and
/// peripherals, and a record of every byte sent over a link (lost notifications included, marked so).
/// </summary>
public sealed class FakeAir
{
    private readonly List<FakeRadio> _radios = new();
    private readonly List<AirRecord> _record = new();
    private int _nextAddress = 1;

    /// <summary>Every write and notification carried, in order.</summary>
    public IReadOnlyList<AirRecord> Record => _record;

    /// <summary>A new radio in this air whose callbacks go through <paramref name="post"/>.</summary>
    public FakeRadio AddRadio(Action<Action> post, string? address = null)
    {
        var radio = new FakeRadio(this, address ?? $"02:00:00:00:00:{_nextAddress++:X2}", post);
        _radios.Add(radio);
        return radio;
    }

    internal FakeRadio? Find(string address) =>
        _radios.Find(r => string.Equals(r.Address, address, StringComparison.OrdinalIgnoreCase));

    internal IEnumerable<FakeRadio> Advertisers => _radios.Where(r => r.IsAdvertising).ToArray();

    internal IEnumerable<FakeRadio> Scanners => _radios.Where(r => r.IsScanning).ToArray();

    internal void Remove(FakeRadio radio) => _radios.Remove(radio);

    internal void Note(AirRecord entry) => _record.Add(entry);

    /// <summary>A peripheral started advertising: every scanning central hears of it.</summary>
    internal void Announce(FakeRadio advertiser)
    {
        foreach (var scanner in Scanners)
            scanner.Hear(advertiser);
    }
}

/// <summary>One message on a link: who sent it to whom, on which characteristic, and its bytes.</summary>
public sealed record AirRecord(AirRecordKind Kind, string From, string To, string Characteristic, byte[] Data);

/// <summary>The steps of a central's connection at which a fake peripheral can drop the link or never answer.</summary>
public enum ConnectionStage
{
    Connect,
    Discovery,
    Mtu,
    Write,
    Subscribe,
    /// <summary>A central's request to close the link.</summary>
    Disconnect,
}
