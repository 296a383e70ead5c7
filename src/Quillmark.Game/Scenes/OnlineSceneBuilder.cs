using Quillmark.Engine.Platform;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;
using Quillmark.Game.Online;
using Quillmark.Relay.Protocol;
using Quillmark.Skylark.Direct;
using Quillmark.Transports;

namespace Quillmark.Game.Scenes;

/// <summary>
/// Builds the "MultiPlayer" scene: the board of the "Game" scene with the network status panel of the
/// networked scenes over it, the connection manager on the relay transport, and the matchmaking controller.
/// The relay, its inner transport, the load balancer and the search time come from the runtime's network
/// settings; a room admits two players.
/// </summary>
public static class OnlineSceneBuilder
{
    public static void Build(Scene scene) => Build(scene, InnerTransport);

    /// <summary>The same scene with another inner transport to the relay (tests use one in memory).</summary>
    public static void Build(Scene scene, Func<NetworkSettings, Transport> innerTransport)
    {
        var controller = LanSceneBuilder.BuildNetworkedBoard(scene).Controller;
        var settings = scene.Runtime.Network;

        var transport = new OnlineTransport
        {
            clientToServerTransport = innerTransport(settings),
            Http = scene.Runtime.Http,
            serverIP = settings.RelayAddress,
            serverPort = settings.RelayPort,
            endpointServerPort = settings.RelayEndpointPort,
            authenticationKey = settings.RelayAuthenticationKey,
            useLoadBalancer = settings.UseLoadBalancer,
            loadBalancerAddress = settings.LoadBalancerAddress,
            loadBalancerPort = settings.LoadBalancerPort,
            region = (SKLRegions)settings.Region,
            useNATPunch = settings.UseNatPunch,
            localAddress = settings.LocalAddress,
            maxServerPlayers = 2,
            DirectConnectModule = settings.UseNatPunch || settings.UseDirectConnect
                ? new SKLDirectConnectModule { directConnectTransport = new ReliableUdpTransport { Port = settings.DirectPort }, showDebugLogs = true }
                : null,
        };
        var network = LanSceneBuilder.AddConnectionManager(scene, controller, transport).Owner;
        scene.Add("SKLController").AddComponent<SKLController>(c =>
        {
            c.gameController = controller;
            c.networkManager = network;
            c.searchDurationSecond = settings.MatchmakingSearchSeconds;
            c.timeLeftText = controller.networkStatusPanel!.FindChild("TimeLeft")!.GetComponent<Text>();
        });
        // The search covers the board from the very first frame, before any component has started.
        controller.SetNetworkUI(true, SKLController.SearchingText, true, false);
    }

    private static Transport InnerTransport(NetworkSettings settings) => settings.RelayTransport.ToLowerInvariant() switch
    {
        "tcp" => new TcpTransport(),
        "websocket" => new WebSocketTransport(),
        _ => new ReliableUdpTransport { PingIntervalMs = RelayConstants.UDP_LINK_PING_INTERVAL_MS, ClientResendDelayMs = RelayConstants.UDP_LINK_RESEND_DELAY_MS },
    };
}
