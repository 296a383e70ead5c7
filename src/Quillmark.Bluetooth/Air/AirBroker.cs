/*
 * Relays frames between radios connected over loopback TCP. AcceptAsync turns each connection into
 * a Radio with its own address and starts Serve, which feeds the frames it reads to Handle; Handle
 * answers the sender, passes frames on to the peer, or both. A link is a directed pair of central
 * and peripheral, and subscriptions depend on it, so Unlink removes both together. One lock guards
 * the radios, links, subscriptions and record, and Handle and the helpers it calls rely on their
 * caller holding it.
 */
using System.Net;
using System.Net.Sockets;

namespace Quillmark.Bluetooth.Air;

/// <summary>
/// The emulated air between game processes on one machine: every radio keeps one TCP connection to it.
/// It carries advertisements to scanners, links centrals to peripherals, passes MTU requests, writes,
/// subscriptions and notifications, and ends a radio's advertisement and links when its connection
/// closes. It listens on loopback only. It keeps a record of every write and notification on a link, and
/// can lose notifications, answer MTU requests by a policy, and cut a radio's links.
/// </summary>
public sealed class AirBroker : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// MtuPolicy and Carried run under this lock too. A handler may read Record on the same thread,
    /// since the lock is reentrant, but one that waits for another thread needing the lock would
    /// deadlock.
    /// </summary>
    private readonly object _lock = new();
    private readonly Dictionary<string, Radio> _radios = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Pairs compare by radio instance, central first, so (A, B) and (B, A) are different links.
    /// </summary>
    private readonly HashSet<(Radio Central, Radio Peripheral)> _links = new();
    /// <summary>
    /// The characteristic is kept in upper case, and a pair appears here only while it is in
    /// _links.
    /// </summary>
    private readonly HashSet<(Radio Central, Radio Peripheral, string Characteristic)> _subscriptions = new();
    private readonly List<AirLinkRecord> _record = new();
    private readonly List<Task> _readers = new();
    private Task? _accepting;
    private int _nextAddress;

    public AirBroker(IPEndPoint endPoint)
    {
        if (!IPAddress.IsLoopback(endPoint.Address))
            throw new ArgumentException($"The air listens on loopback only, not on {endPoint.Address}.", nameof(endPoint));
        _listener = new TcpListener(endPoint);
    }

    /// <summary>The ATT MTU a link settles on for what a central asked; the default takes what was asked, up to 185.</summary>
    public Func<int, int> MtuPolicy { get; set; } = asked => Math.Min(asked, 185);

    /// <summary>The next this many notifications are lost (and recorded as lost).</summary>
    public int NotificationsToLose
    {
        get { lock (_lock) return _notificationsToLose; }
        set { lock (_lock) _notificationsToLose = value; }
    }

    private int _notificationsToLose;

    /// <summary>Whether <see cref="Record"/> keeps what was carried (a long-running broker turns it off).</summary>
    public bool KeepsRecord { get; init; } = true;

    /// <summary>Raised (on a connection's reading thread) for every message carried over a link.</summary>
    public event Action<AirLinkRecord>? Carried;

    /// <summary>
    /// With port 0 the system picks the port, so the real one is known only after Start.
    /// </summary>
    public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndpoint;

    public IReadOnlyList<AirLinkRecord> Record
    {
        get { lock (_lock) return _record.ToArray(); }
    }

    /// <summary>Names currently advertised.</summary>
    public IReadOnlyList<string> Advertised
    {
        get { lock (_lock) return _radios.Values.Where(r => r.Advertisement is not null).Select(r => r.Advertisement!.Name).ToArray(); }
    }

    public void Start()
    {
        _listener.Start();
        _accepting = AcceptAsync();
    }

    /// <summary>Cuts every link of the radio advertising <paramref name="name"/> (as when it goes out of range).</summary>
    public void CutLinksOf(string name)
    {
        lock (_lock)
        {
            // Only radios advertising now are found by name, not one that has since sent
            // AdvertiseStop. The matches are copied first because Unlink removes from the set
            // being searched.
            foreach (var link in _links.Where(l => l.Peripheral.Advertisement?.Name == name || l.Central.Advertisement?.Name == name).ToArray())
                Unlink(link.Central, link.Peripheral);
        }
    }

    private int _disposed;

    public async ValueTask DisposeAsync()
    {
        // A second call returns at once, even while the first is still waiting.
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
            return;
        _stop.Cancel();
        _listener.Stop();
        // Once the accept loop has ended no radio can be added, so the snapshot below misses none.
        if (_accepting is not null)
            await _accepting.ConfigureAwait(false);
        Radio[] radios;
        lock (_lock)
            radios = _radios.Values.ToArray();
        foreach (var radio in radios)
            radio.Connection.Dispose();
        Task[] readers;
        lock (_lock)
            readers = _readers.ToArray();
        // Awaited outside the lock, because each reader takes it for its cleanup. The token source
        // is disposed last, as the readers hold its token.
        await Task.WhenAll(readers).ConfigureAwait(false);
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception error) when (error is OperationCanceledException or ObjectDisposedException)
            {
                // Cancellation or a stopped listener ends the loop; a socket error below only
                // costs that one attempt.
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            var radio = new Radio(NextAddress(), new AirConnection(client));
            // The radio is listed before Serve starts, because Serve runs on this thread up to its
            // first unfinished await and may already handle frames or reach the cleanup that
            // removes the radio. The lock is reentrant, so that does not block.
            lock (_lock)
            {
                _radios[radio.Address] = radio;
                _readers.Add(Serve(radio));
            }
        }
    }

    private string NextAddress()
    {
        var n = Interlocked.Increment(ref _nextAddress);
        // The counter fills the last four bytes, high byte first: the first radio gets
        // 02:A1:00:00:00:01, and n = 258 gives 02:A1:00:00:01:02.
        return $"02:A1:{(n >> 24) & 0xFF:X2}:{(n >> 16) & 0xFF:X2}:{(n >> 8) & 0xFF:X2}:{n & 0xFF:X2}";
    }

    private async Task Serve(Radio radio)
    {
        radio.Connection.Send(AirFrame.Of(AirFrameKind.Welcome, radio.Address));
        await radio.Connection.ReadAsync(frame =>
        {
            lock (_lock)
                Handle(radio, frame);
        }, _stop.Token).ConfigureAwait(false);
        lock (_lock)
        {
            // A radio that is gone leaves no advertisement and no link behind.
            foreach (var link in _links.Where(l => l.Central == radio || l.Peripheral == radio).ToArray())
                Unlink(link.Central, link.Peripheral);
            _radios.Remove(radio.Address);
        }
    }

    /// <summary>
    /// Kinds without a case are ignored. Mtu, Write and Subscribe get no answer when the sender is
    /// not linked, as central, to the radio named.
    /// </summary>
    private void Handle(Radio radio, AirFrame frame)
    {
        switch (frame.Kind)
        {
            case AirFrameKind.AdvertiseStart:
                radio.Advertisement = new Advertisement(frame.Text(0), frame.Text(1), frame.TextsFrom(2).ToArray());
                foreach (var scanner in _radios.Values.Where(r => r.Scanning && r != radio))
                    scanner.Connection.Send(AirFrame.Of(AirFrameKind.AdvertisementSeen, radio.Address, radio.Advertisement.Name));
                break;
            case AirFrameKind.AdvertiseStop:
                // Existing links stay up; only new Connect requests are refused from here on.
                radio.Advertisement = null;
                break;
            case AirFrameKind.ScanStart:
                radio.Scanning = true;
                // Catches up on radios already advertising, so scanner and advertiser may start in
                // either order.
                foreach (var advertiser in _radios.Values.Where(r => r.Advertisement is not null && r != radio))
                    radio.Connection.Send(AirFrame.Of(AirFrameKind.AdvertisementSeen, advertiser.Address, advertiser.Advertisement!.Name));
                break;
            case AirFrameKind.ScanStop:
                radio.Scanning = false;
                break;
            case AirFrameKind.Connect:
                Connect(radio, frame.Text(0));
                break;
            case AirFrameKind.Disconnect:
                if (_radios.TryGetValue(frame.Text(0), out var peer))
                {
                    // Unlink itself sends Disconnect to the central, so it is sent here only when
                    // there was no link; either way the radio gets one answer.
                    if (!Unlink(radio, peer))
                        radio.Connection.Send(AirFrame.Of(AirFrameKind.Disconnect, frame.Text(0)));
                }
                else
                {
                    radio.Connection.Send(AirFrame.Of(AirFrameKind.Disconnect, frame.Text(0)));
                }
                break;
            case AirFrameKind.Mtu:
                // By default 247 asked gives 185, and 100 gives 100. The result is only sent back,
                // not stored or applied to later writes.
                if (Linked(radio, frame.Text(0)) is not null)
                    radio.Connection.Send(AirFrame.Of(AirFrameKind.Mtu, frame.Text(0), MtuPolicy(frame.Number(1))));
                break;
            case AirFrameKind.Write:
                if (Linked(radio, frame.Text(0)) is { } target)
                {
                    var characteristic = frame.Text(1);
                    Note(new AirLinkRecord(AirRecordKind.Write, radio.Address, target.Address, characteristic, frame.Bytes(2)));
                    target.Connection.Send(AirFrame.Of(AirFrameKind.Write, radio.Address, characteristic, frame.Bytes(2)));
                    // The response tells that the broker passed the write on, not that the
                    // peripheral has handled it.
                    if (frame.Flag(3))
                        radio.Connection.Send(AirFrame.Of(AirFrameKind.WriteResponse, target.Address, characteristic));
                }
                break;
            case AirFrameKind.Subscribe:
                if (Linked(radio, frame.Text(0)) is { } subscribed)
                {
                    // Upper case here and in Notify makes 2a37 and 2A37 one subscription; the
                    // answer keeps the sender's spelling.
                    _subscriptions.Add((radio, subscribed, frame.Text(1).ToUpperInvariant()));
                    radio.Connection.Send(AirFrame.Of(AirFrameKind.Subscribe, subscribed.Address, frame.Text(1)));
                }
                break;
            case AirFrameKind.Notify:
                Notify(radio, frame.Text(0), frame.Bytes(1));
                break;
        }
    }

    private void Connect(Radio central, string address)
    {
        // An unknown address, a radio that is not advertising and the central itself are all
        // refused with the Disconnect that also reports a lost link.
        if (!_radios.TryGetValue(address, out var peripheral) || peripheral.Advertisement is not { } advertisement || peripheral == central)
        {
            central.Connection.Send(AirFrame.Of(AirFrameKind.Disconnect, address));
            return;
        }
        _links.Add((central, peripheral));
        peripheral.Connection.Send(AirFrame.Of(AirFrameKind.CentralConnected, central.Address));
        // This frame is how the central learns the service and characteristics, as
        // AdvertisementSeen carries only address and name.
        var fields = new List<object> { peripheral.Address, advertisement.Service };
        fields.AddRange(advertisement.Characteristics);
        central.Connection.Send(AirFrame.Of(AirFrameKind.Connected, fields.ToArray()));
    }

    private void Notify(Radio peripheral, string characteristic, byte[] data)
    {
        // Copied first, because a Carried handler that calls CutLinksOf on this thread would
        // change the set during the walk.
        foreach (var (central, _, _) in _subscriptions.Where(s => s.Peripheral == peripheral && s.Characteristic == characteristic.ToUpperInvariant()).ToArray())
        {
            // Losses count per subscriber, not per frame: with 3 to lose and two subscribers, the
            // first frame is lost to both and the second to one of them.
            if (_notificationsToLose > 0)
            {
                _notificationsToLose--;
                Note(new AirLinkRecord(AirRecordKind.LostNotification, peripheral.Address, central.Address, characteristic, data));
                continue;
            }
            Note(new AirLinkRecord(AirRecordKind.Notification, peripheral.Address, central.Address, characteristic, data));
            central.Connection.Send(AirFrame.Of(AirFrameKind.Notify, peripheral.Address, characteristic, data));
        }
    }

    /// <summary>
    /// Carried is raised even when KeepsRecord is off. Callers note a message before sending it, so
    /// handlers hear of it before it goes out to the receiver.
    /// </summary>
    private void Note(AirLinkRecord entry)
    {
        if (KeepsRecord)
            _record.Add(entry);
        Carried?.Invoke(entry);
    }

    /// <summary>
    /// Finds links only where the first radio is the central, so a peripheral gets null when it
    /// names its own central.
    /// </summary>
    private Radio? Linked(Radio central, string address) =>
        _radios.TryGetValue(address, out var peripheral) && _links.Contains((central, peripheral)) ? peripheral : null;

    private bool Unlink(Radio central, Radio peripheral)
    {
        if (!_links.Remove((central, peripheral)))
            return false;
        // Notify does not check _links, so a subscription left here would keep reaching a central
        // whose link is gone.
        _subscriptions.RemoveWhere(s => s.Central == central && s.Peripheral == peripheral);
        central.Connection.Send(AirFrame.Of(AirFrameKind.Disconnect, peripheral.Address));
        peripheral.Connection.Send(AirFrame.Of(AirFrameKind.CentralDisconnected, central.Address));
        return true;
    }

    private sealed record Advertisement(string Name, string Service, string[] Characteristics);

    private sealed class Radio(string address, AirConnection connection)
    {
        public string Address { get; } = address;
        public AirConnection Connection { get; } = connection;
        public Advertisement? Advertisement { get; set; }
        public bool Scanning { get; set; }
    }
}

/// <summary>One message the air carried over a link.</summary>
public sealed record AirLinkRecord(AirRecordKind Kind, string From, string To, string Characteristic, byte[] Data);
