/*
 * Feeds generated input to the transport's receive path and to the room list decoders. Messages go
 * straight into DataReceived of a hosting and a joined device, without the relay double carrying
 * them. Room lists are written as JSON, decoded and written again, and arbitrary bodies may fail
 * only with RelayProtocolException.
 */
using CsCheck;
using Quillmark.Relay.Protocol;

namespace Quillmark.Skylark.Tests;

/// <summary>What the relay and the HTTP endpoints send is outside input: any bytes are survived, good values come through whole.</summary>
public sealed class DecoderPropertyTests
{
    private static readonly byte[] RelayOpCodes = [5, 6, 8, 9, 10, 13, 17, 20, 21];

    [Fact]
    public void Relay_messages_of_any_bytes_are_survived_and_relayed_payloads_arrive_whole()
    {
        // One device per role, fed from one thread, as the relay's messages reach it.
        var host = new Link(t => t.maxServerPlayers = 1000).Hosting();
        // One thread is required because the samples share the host and its event list, which is
        // cleared for each sample.
        Gen.Byte.Array[0, 300].Sample(payload =>
        {
            host.Events.Clear();
            // The 16 spare bytes hold what the writer puts around the payload; length then says
            // how much of the buffer is the message.
            var buffer = new byte[payload.Length + 16];
            var length = 0;
            RelayMessages.WriteGetDataToHost(buffer, ref length, payload, Link.FirstPlayerRelayId);
            host.Transport.DataReceived(new ArraySegment<byte>(buffer, 0, length), 1);
            Assert.Equal([$"server data 1 {Convert.ToHexString(payload)} on 1"], host.Events);
        }, threads: 1);

        var joined = new Link().Joined();
        // Random bytes would seldom start with a known opcode, so half the generators force one;
        // the other also yields empty messages.
        var messages = Gen.Select(Gen.OneOf(RelayOpCodes), Gen.Byte.Array[0, 40], (op, rest) => (byte[])[op, .. rest]);
        Gen.OneOf(messages, Gen.Byte.Array[0, 40]).Sample(message =>
        {
            foreach (var link in new[] { host, joined })
            {
                // Both devices live through all the samples, so a failure can depend on messages
                // that came before it.
                link.Transport.DataReceived(message, 0);
                Assert.True(link.Transport.Available());
            }
        }, iter: 2000, threads: 1);
    }

    /// <summary>
    /// Must stay above Rooms: static initializers run in textual order, and Rooms reads this field.
    /// </summary>
    private static readonly Gen<string?> Text = Gen.String[0, 12].Null(0.2);

    private static readonly Gen<Room> Rooms =
        Gen.Select(Text, Gen.Int, Text, Gen.Int[0, 10], Gen.Int.Array[0, 4], Gen.UShort, Text, Gen.Int[0, 6],
            (name, max, id, players, clients, port, address, region) => new Room
            {
                serverName = name,
                maxPlayers = max,
                serverId = id,
                currentPlayers = players,
                clients = clients,
                relayInfo = new RelayAddress { address = address, port = port, endpointPort = port, serverRegion = (SKLRegions)region },
            });

    [Fact]
    public void Room_list_bodies_of_any_text_fail_cleanly_and_good_lists_read_back()
    {
        Rooms.Array[0, 5].Sample(rooms =>
        {
            var json = JsonUtilityHelper.ToJson(rooms);
            // Comparing the JSON text covers the serialized fields without needing equality on
            // Room.
            Assert.Equal(json, JsonUtilityHelper.ToJson(RoomListDecoder.FromCompressed(json.Compress())));
            Assert.Equal(json, JsonUtilityHelper.ToJson(RoomListDecoder.FromJson(json)));
        });

        var bodies = Gen.OneOf(
            Gen.String,
            Gen.Byte.Array[0, 64].Select(Convert.ToBase64String),
            Gen.String.Select(s => s.Compress()),
            Gen.String[0, 30].Select(s => "[" + s + "]"));
        bodies.Sample(body =>
        {
            foreach (var decode in new Func<string, object>[] { RoomListDecoder.FromCompressed, RoomListDecoder.FromJson, b => RoomListDecoder.RelayFromJson(b) })
            {
                // Returning a value passes as well; any other exception type escapes and fails the
                // sample.
                try
                {
                    decode(body);
                }
                catch (RelayProtocolException)
                {
                }
            }
        }, iter: 2000);
    }
}
