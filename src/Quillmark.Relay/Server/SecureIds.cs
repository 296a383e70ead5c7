using System.Buffers.Text;
using System.Security.Cryptography;

namespace Quillmark.Relay.Server;

/// <summary>Unguessable identifiers from the system's cryptographic random source.</summary>
internal static class SecureIds
{
    public const int RoomIdLength = 8;
    private const string RoomIdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private const int TokenBytes = 18;

    /// <summary>A room id short enough to type: 8 letters and digits, about 47 bits.</summary>
    public static string NewRoomId() => RandomNumberGenerator.GetString(RoomIdAlphabet, RoomIdLength);

    /// <summary>A NAT punch token: 144 random bits as 24 characters of URL-safe base64.</summary>
    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(TokenBytes));
}
