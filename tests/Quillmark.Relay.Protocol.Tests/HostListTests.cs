/*
 * Checks HostList.Parse with fixed examples first, then with generated input: arbitrary text must
 * parse or throw FormatException, and well-formed lists must survive being written out and parsed
 * again.
 */
using CsCheck;

namespace Quillmark.Relay.Protocol.Tests;

/// <summary>Lists of servers as settings give them: HOST[:PORT] entries, separated by commas.</summary>
public class HostListTests
{
    /// <summary>
    /// A bare ::1 is taken whole as an address, not split at its last colon, and is written back in
    /// brackets.
    /// </summary>
    [Theory]
    [InlineData("lb-1", "lb-1:7070")]
    [InlineData("lb-1:7071, 10.0.0.2 ,lb-3:80", "lb-1:7071 10.0.0.2:7070 lb-3:80")]
    [InlineData("[::1]:9000,::1,[fe80::1]", "[::1]:9000 [::1]:7070 [fe80::1]:7070")]
    public void Entries_without_a_port_take_the_default(string text, string expected) =>
        Assert.Equal(expected, string.Join(' ', HostList.Parse(text, 7070)));

    /// <summary>
    /// One bad entry refuses the whole list, as the gap in "lb-1,,lb-2" shows. Ports must lie
    /// within 1 to 65535.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("lb-1,,lb-2")]
    [InlineData("lb-1:")]
    [InlineData("lb-1:0")]
    [InlineData("lb-1:70000")]
    [InlineData("lb 1")]
    [InlineData("[lb-1]:7070")]
    [InlineData("[::1]7070")]
    [InlineData("http://lb-1")]
    public void A_list_with_a_bad_entry_is_refused_naming_it(string text)
    {
        var error = Assert.Throws<FormatException>(() => HostList.Parse(text, 7070));
        Assert.Contains("is not HOST or HOST:PORT", error.Message);
    }

    [Fact]
    public void Any_text_is_a_list_or_refused_and_lists_round_trip()
    {
        Gen.String[0, 40].Sample(text =>
        {
            // Any exception other than FormatException fails the test.
            try
            {
                Assert.All(HostList.Parse(text, 7070), entry => Assert.NotEqual(0, entry.Port));
            }
            catch (FormatException)
            {
            }
        }, iter: 5000);

        // The leading "h" keeps names from starting with a digit or hyphen.
        var host = Gen.OneOf(
            Gen.Char["abcdefghijklmnopqrstuvwxyz0123456789-"].Array[1, 20].Select(c => "h" + new string(c)),
            Gen.Byte.Array[4].Select(b => new System.Net.IPAddress(b).ToString()),
            Gen.Byte.Array[16].Select(b => new System.Net.IPAddress(b).ToString()));
        Gen.Select(host, Gen.UShort[1, 65535], (h, p) => new HostPort(h, p)).Array[1, 5].Sample(list =>
            Assert.Equal(list, HostList.Parse(string.Join(",", list), 7070)));
    }
}
