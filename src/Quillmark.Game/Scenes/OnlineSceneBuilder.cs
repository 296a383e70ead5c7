using Quillmark.Engine.Platform;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;
using Quillmark.Game.Core;
using Quillmark.Game.Lan;
using Quillmark.Game.Menu;
using Quillmark.Game.Online;
using Quillmark.Networking.Transports;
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
        GameSceneBuilder.Build(scene);
        var style = new ChalkStyle(scene.Runtime.Resources);
        var canvas = scene.Roots.First(r => r.Name == "Canvas");
        var controller = scene.Roots.First(r => r.Name == "GameController").GetComponent<GameController>()!;
        var menu = scene.Roots.First(r => r.Name == MenuNames.MenuManager).GetComponent<MenuManager>()!;
        var settings = scene.Runtime.Network;

        LanSceneBuilder.BuildStatusPanel(style, canvas, controller, menu);
        controller.boardPanel.Hide();
        // The host always moves first: the prompt asks only for a side.
        controller.startInfo.GetComponent<Text>()!.Value = "Choose your side";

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
        var network = scene.Add("NetworkManager");
        network.AddComponent<TransportComponent>(c => c.Transport = transport);
        network.AddComponent<CustomNetworkManager>(m =>
        {
            m.gameController = controller;
            m.Transport = transport;
            m.PlayerObjectFactory = () =>
            {
                var player = new SceneObject("MatchObject");
                player.AddComponent<MultiplayerScript>();
                return player;
            };
        });
        scene.Add("SKLController").AddComponent<SKLController>(c =>
        {
            c.gameController = controller;
            c.networkManager = network;
            c.searchDurationSecond = settings.MatchmakingSearchSeconds;
        });
    }

    private static Transport InnerTransport(NetworkSettings settings) => settings.RelayTransport.ToLowerInvariant() switch
    {
        "tcp" => new TcpTransport(),
        "websocket" => new WebSocketTransport(),
        _ => new ReliableUdpTransport(),
    };
}
