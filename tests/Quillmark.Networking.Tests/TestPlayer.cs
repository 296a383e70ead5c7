/*
 * Gives networking tests two observable objects: a component whose remote calls leave text in a
 * journal, and a manager whose callbacks leave text in an event list. A Cmd method only sends its
 * call; the handler registered for it in the static constructor notes the arrival and, for
 * numbers, words and point, sends the matching client call, whose handler notes its arrival in
 * turn. Both logs keep the order in which things happened, so a test can compare a whole sequence
 * as plain strings.
 */
namespace Quillmark.Networking.Tests;

/// <summary>A player object whose calls write what arrived, with its own network id, into its machine's journal.</summary>
public sealed class TestPlayer : NetworkedComponent
{
    static TestPlayer()
    {
        // The handler forwards instead of calling CmdNumbers, because CmdNumbers sends the command
        // and would never handle it.
        RemoteCalls.Command<TestPlayer, int, uint, long>(nameof(CmdNumbers), (p, a, b, c) => p.Forward("numbers", nameof(RpcNumbers), a, b, c));
        RemoteCalls.Command<TestPlayer, bool, string, Uri>(nameof(CmdWords), (p, a, b, c) => p.Forward("words", nameof(RpcWords), a, b, c));
        RemoteCalls.Command<TestPlayer, TestPlayer>(nameof(CmdPoint), (p, target) => p.Point(target), requiresOwner: false);
        // The sender is not among the type arguments: the handler gets it as an extra parameter
        // after the declared int.
        RemoteCalls.Command<TestPlayer, int>(nameof(CmdWho), (p, tag, sender) => p.Note($"cmd who {tag} from {sender}"), requiresOwner: false);
        RemoteCalls.ClientCall<TestPlayer, int, uint, long>(nameof(RpcNumbers), (p, a, b, c) => p.Note($"rpc numbers {a} {b} {c}"));
        RemoteCalls.ClientCall<TestPlayer, bool, string, Uri>(nameof(RpcWords), (p, a, b, c) => p.Note($"rpc words {a} {b} {c}"));
        // There is no method called RpcPoint, so the name is a literal that must stay equal to the
        // one Point sends.
        RemoteCalls.ClientCall<TestPlayer, TestPlayer>("RpcPoint", (p, target) => p.Note($"rpc point {Describe(p, target)}"));
    }

    /// <summary>
    /// Can be replaced, so several players may write into one shared list; the NetId that Note puts
    /// in front tells their lines apart.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    /// <summary>The wire number of one of this type's calls (touching the type registers them).</summary>
    public static uint CallId(string name) => RemoteCalls.Find(typeof(TestPlayer), name)!.Id;

    public void CmdNumbers(int a, uint b, long c) => SendCall(nameof(CmdNumbers), a, b, c);

    public void CmdWords(bool a, string b, Uri c) => SendCall(nameof(CmdWords), a, b, c);

    public void CmdPoint(TestPlayer target) => SendCall(nameof(CmdPoint), target);

    public void CmdWho(int tag) => SendCall(nameof(CmdWho), tag);

    public void RpcNumbers(int a, uint b, long c) => SendCall(nameof(RpcNumbers), a, b, c);

    public void RpcWords(bool a, string b, Uri c) => SendCall(nameof(RpcWords), a, b, c);

    protected override void OnCreated() => Note($"created local={IsLocalPlayer} server={IsServer} client={IsClient}");

    protected override void OnStarted() => Note("started");

    private void Forward<A, B, C>(string what, string clientCall, A a, B b, C c)
    {
        // Noted before sending, so the command's line stays ahead of the client call's line even
        // if that call arrives while SendCall is still running.
        Note($"cmd {what} {a} {b} {c}");
        SendCall(clientCall, a, b, c);
    }

    private void Point(TestPlayer? target)
    {
        Note($"cmd point {Describe(this, target)}");
        SendCall("RpcPoint", target);
    }

    /// <summary>A reference should arrive as the receiving machine's own copy of the object.</summary>
    private static string Describe(TestPlayer receiver, TestPlayer? target) =>
        target is null ? "none" : $"{target.NetId} {(target.Manager == receiver.Manager ? "resolved" : "foreign")}";

    private void Note(string what) => Journal.Add($"{NetId} {what}");
}

/// <summary>A network manager that writes its reactions down, with the player count each one saw.</summary>
public sealed class RecordingManager : NetworkManager
{
    public List<string> Events { get; } = new();

    /// <summary>Stops everything from within the reaction to a departing client, as a game's host may.</summary>
    public bool ShutsDownWhenAClientLeaves { get; set; }

    protected override void OnClientJoined(NetworkConnection connection) => Events.Add($"joined {Kind(connection)} with {PlayerCount} players");

    protected override void OnClientLeft(NetworkConnection connection)
    {
        // Recorded before the shutdown, so whatever events Shutdown causes are listed after the
        // departure that triggered it.
        Events.Add($"left {Kind(connection)} with {PlayerCount} players");
        if (ShutsDownWhenAClientLeaves)
            Shutdown();
    }

    protected override void OnStartFailed(string reason) => Events.Add($"start failed: {reason}");

    protected override void OnClientError(Exception error) => Events.Add("error");

    protected override void OnClientStarted() => Events.Add("client started");

    protected override void OnConnectedToServer() => Events.Add("connected");

    protected override void OnDisconnectedFromServer() => Events.Add("disconnected");

    protected override void OnClientStopped() => Events.Add("client stopped");

    private static string Kind(NetworkConnection connection) => connection.IsLocal ? "local" : "remote";
}
