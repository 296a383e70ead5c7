/*
 * Parses the arguments, starts one AirBroker and waits on a task that Ctrl+C or process exit
 * completes, then returns 0; it returns 1 when the socket cannot listen and 2 for bad arguments.
 */
using System.Net;
using Quillmark.Bluetooth.Air;

// The emulated Bluetooth air for game processes on this machine: listens on a loopback address until
// Ctrl+C, and with --record prints every message carried over a link.
var address = "127.0.0.1:47900";
var record = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // An --address with nothing after it fails this guard and ends in the usage text.
        case "--address" when i + 1 < args.Length:
            address = args[++i];
            break;
        case "--record":
            record = true;
            break;
        default:
            Console.Error.WriteLine("Usage: Quillmark.Bluetooth.Air [--address 127.0.0.1:PORT] [--record]");
            return 2;
    }
}
if (!IPEndPoint.TryParse(address, out var endPoint) || !IPAddress.IsLoopback(endPoint.Address))
{
    Console.Error.WriteLine($"'{address}' is not a loopback address and port.");
    return 2;
}

await using var broker = new AirBroker(endPoint) { KeepsRecord = false };
if (record)
    broker.Carried += r => Console.WriteLine($"{r.Kind} {r.From} -> {r.To} {r.Characteristic} {Convert.ToHexString(r.Data)}");
try
{
    broker.Start();
}
catch (System.Net.Sockets.SocketException error)
{
    Console.Error.WriteLine($"The air cannot listen on {endPoint}: {error.Message}");
    return 1;
}
Console.WriteLine($"Bluetooth air listening on {broker.EndPoint}");
var stopped = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    // Cancelling the default kill lets the program run to its end, where await using disposes the
    // broker.
    e.Cancel = true;
    stopped.TrySetResult();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stopped.TrySetResult();
await stopped.Task;
return 0;
