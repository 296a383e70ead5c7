using System.Globalization;
using Quillmark.Relay.Server;

namespace Quillmark.Relay.Benchmarks.Capacity;

/// <summary>
/// The measured pair of a capacity run, in a namespace of its own: a room through the relay, and the same pair
/// of ends through the plain forwarder beside the relay (towards an echo server here, on <see cref="EchoPort"/>),
/// measured in turns so that both meet the same moments of the load. Prints
/// "RESULT RELAY_MEDIAN RELAY_P99 FORWARDER_MEDIAN FORWARDER_P99" (ms) and ends.
/// </summary>
internal static class PairMeasurement
{
    /// <summary>The port of the echo server that the forwarder forwards to.</summary>
    public const int EchoPort = 9100;

    private const int Turns = 3;

    public static void Serve(string kind, string measureAddress, string relayAddress, int relayPort, int forwarderPort, int trips)
    {
        var relayed = new RelayedPath(kind, relayPort, RelayOptions.DevelopmentKey, relayAddress);
        var forwarded = new DirectPath(kind, _ => forwarderPort, measureAddress, EchoPort, connectTo: relayAddress);
        var throughRelay = new List<double>();
        var throughForwarder = new List<double>();
        for (var turn = 0; turn < Turns; turn++)
        {
            throughRelay.AddRange(RoundTrips.Measure(relayed, trips / Turns, keepOpen: true, beside: forwarded));
            throughForwarder.AddRange(RoundTrips.Measure(forwarded, trips / Turns, keepOpen: true, beside: relayed));
        }
        relayed.Shutdown();
        forwarded.Shutdown();
        double[] relay = [.. throughRelay.Order()], forwarder = [.. throughForwarder.Order()];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT {RoundTrips.Median(relay)} {RoundTrips.P99(relay)} {RoundTrips.Median(forwarder)} {RoundTrips.P99(forwarder)}"));
    }
}
