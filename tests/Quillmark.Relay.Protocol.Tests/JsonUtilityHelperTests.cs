/*
 * Checks how room lists and relay addresses are read from JSON and written back. FromJson takes a
 * single array whose brackets are the very first and last characters, FromJsonObject takes a
 * single object, and the bad inputs tried here must surface as RelayProtocolException. RoomJson
 * holds one complete room without brackets, which the tests wrap into an array themselves. The
 * last test runs the whole path: parse, serialise, compress, decompress and parse again.
 */
namespace Quillmark.Relay.Protocol.Tests;

public class JsonUtilityHelperTests
{
    /// <summary>
    /// Includes createdAt and relayInfo.load, which the expected room does not have, so skipping
    /// unknown members is checked at both levels of nesting.
    /// </summary>
    private const string RoomJson = """
        {"serverName":"My awesome server!","maxPlayers":2,"serverId":"r-7f3a","serverData":"Map 1","hostId":4,
         "clients":[4,9],"currentPlayers":1,"createdAt":"ignored",
         "relayInfo":{"port":7777,"endpointPort":8080,"address":"relay.example","serverRegion":3,"load":0.5}}
        """;

    /// <summary>
    /// Blanks outside the brackets are enough for a false, although JSON itself allows them. Null
    /// and empty text give false too, not an exception.
    /// </summary>
    [Theory]
    [InlineData("[]", true)]
    [InlineData("[1,2]", true)]
    [InlineData(" [", false)]
    [InlineData(" []", false)]
    [InlineData("[] ", false)]
    [InlineData("[", false)]
    [InlineData("{}", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsJsonArray_needs_the_brackets_at_the_very_ends(string? json, bool expected)
    {
        Assert.Equal(expected, JsonUtilityHelper.IsJsonArray(json));
    }

    [Fact]
    public void Empty_array_reads_as_no_rooms()
    {
        Assert.Empty(JsonUtilityHelper.FromJson<Room>("[]"));
    }

    [Theory]
    [InlineData(" [")]
    [InlineData(" []")]
    [InlineData("{\"Items\":[]}")]
    [InlineData("")]
    public void Text_that_is_not_an_array_fails_with_the_fixed_message(string json)
    {
        var error = Assert.Throws<RelayProtocolException>(() => JsonUtilityHelper.FromJson<Room>(json));
        // The whole message is compared, so rewording it breaks this test.
        Assert.Equal("The input json string is not a Json Array", error.Message);
    }

    [Fact]
    public void Room_reads_every_member_with_its_relay_and_ignores_unknown_members()
    {
        Room room = Assert.Single(JsonUtilityHelper.FromJson<Room>("[" + RoomJson + "]"));

        // The region travels as a number: 3 in the JSON reads as SKLRegions.Europe. Strict
        // comparison also catches surplus list entries, such as a third client id.
        Assert.Equivalent(
            new Room
            {
                serverName = "My awesome server!",
                maxPlayers = 2,
                serverId = "r-7f3a",
                serverData = "Map 1",
                hostId = 4,
                clients = [4, 9],
                currentPlayers = 1,
                relayInfo = new RelayAddress { port = 7777, endpointPort = 8080, address = "relay.example", serverRegion = SKLRegions.Europe },
            },
            room,
            strict: true);
    }

    [Fact]
    public void Members_missing_from_a_room_keep_their_defaults()
    {
        Room room = Assert.Single(JsonUtilityHelper.FromJson<Room>("[{\"serverId\":\"r1\"}]"));

        Assert.Equivalent(new Room { serverId = "r1" }, room, strict: true);
        // A missing list reads as empty, not null, so callers can loop over it. An explicit null
        // is a different case and is refused, as the malformed lists below show.
        Assert.Empty(room.clients);
        Assert.Equal(default, room.relayInfo);
    }

    /// <summary>
    /// Some rows are well-formed JSON with unacceptable values: a number given as text, a port
    /// above 65535, or null where a list or an object belongs. The last two rows begin with "[" and
    /// end with "]", so the bracket check alone would let them through.
    /// </summary>
    [Theory]
    [InlineData("[{]")]
    [InlineData("[null]")]
    [InlineData("[{\"maxPlayers\":\"4\"}]")]
    [InlineData("[{\"clients\":null}]")]
    [InlineData("[{\"relayInfo\":{\"port\":70000}}]")]
    [InlineData("[{\"relayInfo\":null}]")]
    [InlineData("[],\"Items\":[{}]")] // not one array: would otherwise replace the first
    [InlineData("[{}],\"more\":[1]")] // not one array: would otherwise be ignored
    public void Malformed_list_fails_with_a_protocol_error(string json)
    {
        Assert.Throws<RelayProtocolException>(() => JsonUtilityHelper.FromJson<Room>(json));
    }

    [Fact]
    public void Load_balancer_relay_address_reads_as_an_object_and_anything_else_fails()
    {
        RelayAddress relay = JsonUtilityHelper.FromJsonObject<RelayAddress>(
            "{\"port\":7777,\"endpointPort\":8080,\"address\":\"relay.example\",\"serverRegion\":1}");

        Assert.Equal(new RelayAddress { port = 7777, endpointPort = 8080, address = "relay.example", serverRegion = SKLRegions.NorthAmerica }, relay);
        // An array and a bare null are valid JSON but not objects; both must throw instead of
        // yielding a default address.
        Assert.Throws<RelayProtocolException>(() => JsonUtilityHelper.FromJsonObject<RelayAddress>("[]"));
        Assert.Throws<RelayProtocolException>(() => JsonUtilityHelper.FromJsonObject<RelayAddress>("null"));
    }

    [Fact]
    public void Room_list_as_the_relay_serves_it_reads_back_through_the_compressed_text()
    {
        // The second room has nothing but an id, so default values go through the round trip as
        // well.
        Room[] rooms = JsonUtilityHelper.FromJson<Room>("[" + RoomJson + ",{\"serverId\":\"r2\"}]");

        string json = JsonUtilityHelper.ToJson(rooms);
        Room[] served = JsonUtilityHelper.FromJson<Room>(json.Compress().Decompress());

        // The text itself is checked because a round trip would not notice a member renamed or
        // moved on both sides at once.
        Assert.StartsWith("[{\"serverName\":\"My awesome server!\",\"maxPlayers\":2,\"serverId\":\"r-7f3a\"", json);
        Assert.Contains("\"relayInfo\":{\"port\":7777,\"endpointPort\":8080,\"address\":\"relay.example\",\"serverRegion\":3}", json);
        Assert.Equivalent(rooms, served, strict: true);
    }
}
