/*
 * Feeds random and well-formed datagrams to DiscoveryDatagram. Arbitrary bytes may be read,
 * refused or reported as malformed, but must raise no other exception; a written answer must come
 * back with equal fields, and only under the handshake it was written with.
 */
using CsCheck;
using Quillmark.Networking.Discovery;
using Quillmark.Networking.Messages;

namespace Quillmark.Networking.Tests;

public sealed class DiscoveryDatagramPropertyTests
{
    private const long Handshake = 0x5175696C6C6D6172;

    [Fact]
    public void Any_datagram_is_read_or_refused_as_malformed_and_valid_answers_round_trip()
    {
        // Samples run on several threads at once: each gets its own reader and writer.
        var noise = Gen.OneOf(
            Gen.Byte.Array[0, 120],
            Gen.Byte.Array[0, 120].Select(rest => (byte[])[.. BitConverter.GetBytes(Handshake), 1, .. rest]));
        // Random bytes hardly ever begin with the right eight-byte handshake, so the second
        // generator puts the handshake and a presence flag of 1 in front, which lets the noise
        // reach the field readers.
        noise.Sample(bytes =>
        {
            foreach (var read in new Action[] { () => Read<TestAnswer>(bytes), () => Read<DiscoveryRequest>(bytes) })
            {
                var error = Record.Exception(read);
                Assert.True(error is null or MalformedMessageException, error?.ToString());
            }
        }, iter: 5000);

        // A string with a lone surrogate does not survive UTF-8 encoding, so only strings that do
        // are kept.
        var text = Gen.String.Where(s => s == System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(s)));
        var host = Gen.Char["abcdefghijklmnopqrstuvwxyz0123456789-"].Array[1, 20].Select(c => new string(c));
        var answers = Gen.Select(host, Gen.Int[1, 65535], Gen.Long, text, Gen.Int, (name, port, id, serverName, players) =>
            new TestAnswer { Uri = new Uri($"udp://{name}:{port}/"), ServerId = id, ServerName = serverName, CurrentNumPlayer = players });
        answers.Sample(sent =>
        {
            var writer = new NetworkWriter();
            var reader = new NetworkReader();
            DiscoveryDatagram.Write(writer, Handshake, sent);

            Assert.True(DiscoveryDatagram.TryRead(reader, writer.ToArraySegment(), Handshake, out TestAnswer got));

            Assert.Equal((sent.Uri, sent.ServerId, sent.ServerName, sent.CurrentNumPlayer), (got.Uri, got.ServerId, got.ServerName, got.CurrentNumPlayer));
            // The same bytes under a handshake one higher must be refused by returning false, not
            // by throwing.
            Assert.False(DiscoveryDatagram.TryRead(reader, writer.ToArraySegment(), Handshake + 1, out TestAnswer _));
        });
    }

    /// <summary>
    /// Drops the result, since the caller only cares which exception, if any, comes out.
    /// </summary>
    private static void Read<T>(byte[] bytes) where T : INetworkMessage, new() =>
        DiscoveryDatagram.TryRead(new NetworkReader(), bytes, Handshake, out T _);
}
