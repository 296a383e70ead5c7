using System.Text;
using CsCheck;
using Quillmark.Engine;
using Quillmark.Transports.Tests;

namespace Quillmark.Networking.Tests;

public sealed class MessagePropertyTests
{
    [Fact]
    public void Any_message_to_either_side_is_handled_or_dropped_and_valid_call_arguments_round_trip()
    {
        var (host, joiner) = Machine.Pair(TransportKind.InMemory);
        Net.RunUntil(() => host.Journal.Count == 4 && joiner.Journal.Count == 4, host, joiner);
        var joinerConnection = host.Player(2).OwnerConnection!.ConnectionId;
        string[] callNames = ["CmdNumbers", "CmdWords", "CmdPoint", "CmdWho", "RpcNumbers", "RpcWords", "RpcPoint"];
        var callIds = callNames.Select(TestPlayer.CallId).ToArray();

        // Noise, and calls to the objects there are with noise for arguments, so that argument decoding is reached.
        var calls = Gen.Select(Gen.Int[0, callIds.Length - 1], Gen.UInt[0, 3], Gen.Byte.Array[0, 40], (call, netId, arguments) =>
            (byte[])[3, .. BitConverter.GetBytes(netId), .. BitConverter.GetBytes(callIds[call]), .. arguments]);
        var noise = Gen.OneOf(Gen.Byte.Array[0, 48], calls);
        var marker = 0;
        noise.Sample(bytes =>
        {
            // Toward the server, then a command that must still come through behind it.
            joiner.Transport.ClientSend(bytes);
            joiner.Player(2).CmdWho(++marker);
            Net.RunUntil(() => host.Journal.Contains($"2 cmd who {marker} from connection {joinerConnection} (127.0.0.1)"), host, joiner);
            // Toward the client, which may be told anything by its server (even to drop its objects), but never fails on it.
            host.Transport.ServerSend(joinerConnection, bytes);
            joiner.Driver.Step();
        }, threads: 1, iter: 3000);
        Assert.DoesNotContain(host.Log.Messages(LogLevel.Error).Concat(joiner.Log.Messages(LogLevel.Error)), m => m.Contains("failed"));

        var (sender, receiver) = Machine.Pair(TransportKind.InMemory);
        Net.RunUntil(() => sender.Journal.Count == 4 && receiver.Journal.Count == 4, sender, receiver);
        var text = Gen.String.Where(s => s == Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(s)));
        var uri = Gen.Select(Gen.Char["abcdefghijklmnopqrstuvwxyz0123456789"].Array[1, 16], Gen.Int[1, 65535], (h, p) => new Uri($"ws://{new string(h)}:{p}/room"));
        Gen.Select(Gen.Int, Gen.UInt, Gen.Long, Gen.Bool, text, uri).Sample((a, b, c, d, e, f) =>
        {
            receiver.Journal.Clear();
            receiver.Player(2).CmdNumbers(a, b, c);
            receiver.Player(2).CmdWords(d, e, f);
            Net.RunUntil(() => receiver.Journal.Count == 2, sender, receiver);
            Assert.Equal([$"2 rpc numbers {a} {b} {c}", $"2 rpc words {d} {e} {f}"], receiver.Journal);
        }, threads: 1);
    }
}
