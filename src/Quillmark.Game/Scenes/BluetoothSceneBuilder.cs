/*
 * Lays Bluetooth controls over a board that GameSceneBuilder has already built. Build first makes
 * the board scene, then finds its canvas, controller and menu by root name, and adds the network
 * panel and the hidden dialog to the same canvas. The networking object comes next, because its
 * components are handed the finished texts, fields and panels. Clicks are wired last, as their
 * handlers belong to that networking component.
 */
using System.Numerics;
using Quillmark.Bluetooth;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;
using Quillmark.Game.Bluetooth;
using Quillmark.Game.Core;

namespace Quillmark.Game.Scenes;

/// <summary>
/// Builds the "BluetoothScene" scene: the board of the "Game" scene, and over it the network panel (the
/// two names, the server, client and stop buttons, the status line and the found devices) and the
/// readiness dialog. The panel's column fits a landscape screen's height as well as a portrait one.
/// </summary>
public static class BluetoothSceneBuilder
{
    private static readonly Vector2 FieldSize = new(760f, 110f);
    /// <summary>
    /// Three of these stand 290 apart in a row 860 wide: 250 of button and 40 of gap each, 830 from
    /// the first edge to the last.
    /// </summary>
    private static readonly Vector2 RoleButtonSize = new(250f, 120f);
    private static readonly Vector2 DialogSize = new(860f, 460f);
    private const float BackButtonSize = 130f;
    /// <summary>
    /// Applies to both name fields, in characters.
    /// </summary>
    private const int NameLimit = 12;

    /// <summary>
    /// Expects a scene without the board: it builds one itself, and the lookups take the first root
    /// of each name.
    /// </summary>
    public static void Build(Scene scene, IBluetoothLe radio, IBluetoothReadiness readiness)
    {
        // Must come first, since the roots looked up below are made here. It also reads
        // GameValues.isSinglePlayer, which decides the prompt's first wording and whether a
        // strength picker is added.
        GameSceneBuilder.Build(scene);
        var style = new ChalkStyle(scene.Runtime.Resources);
        // First throws when no root has the name, so renaming a root in GameSceneBuilder stops
        // this scene from building.
        var canvas = scene.Roots.First(r => r.Name == "Canvas");
        var gameScreen = canvas.FindChild("GameScreen")!;
        var controller = scene.Roots.First(r => r.Name == "GameController").GetComponent<GameController>()!;
        var menu = scene.Roots.First(r => r.Name == "MenuManager").GetComponent<Menu.MenuManager>()!;
        // The turn label never restarts a match between two devices.
        controller.restartButton.GetComponent<Button>()!.Interactable = false;

        var panel = ChalkStyle.Stretched(canvas, "BluetoothNetworkPanel");
        // Children hang from the column's top edge, so their y values are negative and count
        // downwards to their centres. The device list, centred at -790 and 200 high, ends at -890.
        // On a canvas 1080 high that is 190 above the bottom edge, clear of the back button, whose
        // top is at 155.
        var column = ChalkStyle.Placed(panel, "Column", new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(900f, 1000f));
        ChalkStyle.Caption(column, "Title", "Bluetooth", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(860f, 110f), ChalkStyle.TitleSize, FontFace.Bold);
        var networkName = Field(style, column, "NetworkName", "Network name", -200f);
        var clientName = Field(style, column, "ClientName", "Your name (to join)", -330f);

        var roles = ChalkStyle.Placed(column, "Roles", new Vector2(0.5f, 1f), new Vector2(0f, -480f), new Vector2(860f, RoleButtonSize.Y));
        var buttons = new[]
        {
            RoleButton(style, roles, MyBluetoothNetworking.ButtonStartServer, "Host", -290f, strong: true),
            RoleButton(style, roles, MyBluetoothNetworking.ButtonStartClient, "Join", 0f, strong: false),
            RoleButton(style, roles, MyBluetoothNetworking.ButtonStopNetwork, "Stop", 290f, strong: false),
        };

        // Centred at -615 and 150 high, it fills the space from -540 to -690 exactly, between the
        // role buttons and the device list; a taller one would overlap both.
        var status = ChalkStyle.Caption(column, "TextStatus", "", new Vector2(0.5f, 1f), new Vector2(0f, -615f), new Vector2(860f, 150f));
        var devices = ChalkStyle.Placed(column, "DeviceList", new Vector2(0.5f, 1f), new Vector2(0f, -790f), new Vector2(760f, 200f));
        style.Panel(devices, ChalkStyle.Chalk.WithAlpha(0.08f), catchesTaps: false);
        var deviceText = ChalkStyle.Label(devices, "Devices", "", ChalkStyle.CaptionSize);
        deviceText.Placement.Stretch(20f);

        // Same anchor, offset and size as the back button GameSceneBuilder places on the game
        // screen, and the same handler.
        var back = ChalkStyle.Placed(panel, "BackButton", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(BackButtonSize));
        style.IconButton(back, Icons.ArrowLeft, menu.BackToMenu);

        var dialog = BuildDialog(style, canvas, out var ok);

        var networkObject = scene.Add("BluetoothNetworking");
        networkObject.AddComponent<MyNetworking>(n => n.radio = radio);
        var bluetooth = networkObject.AddComponent<MyBluetoothNetworking>(b =>
        {
            b.TextStatus = status;
            b.BluetoothSettingsDialog = dialog;
            b.NetworkName = networkName;
            b.ClientName = clientName;
            b.GamePanel = gameScreen;
            b.BluetoothNetworkPanel = panel;
            b.DeviceList = deviceText;
            b.gameController = controller;
            b.readiness = readiness;
        });
        // The loop variable is new on each pass, so each handler passes on its own button.
        foreach (var button in buttons)
            button.Clicked += () => bluetooth.OnButton(button);
        // The host always moves first: the prompt asks only for this player's side.
        controller.startInfo.GetComponent<Text>()!.Value = "Choose your side";
        // Wired here rather than in BuildDialog, because the component that answers did not exist
        // yet when the dialog was built.
        ok.Clicked += bluetooth.OnOK;
    }

    private static TextField Field(ChalkStyle style, SceneObject column, string name, string placeholder, float y)
    {
        // The y is the field's centre, measured from the column's top edge.
        var obj = ChalkStyle.Placed(column, name, new Vector2(0.5f, 1f), new Vector2(0f, y), FieldSize);
        style.Panel(obj, ChalkStyle.Chalk.WithAlpha(0.14f));
        var shown = ChalkStyle.Label(obj, "Text", "");
        shown.Placement.Stretch(16f);
        var hint = ChalkStyle.Label(obj, "Placeholder", placeholder);
        hint.Color = ChalkStyle.Chalk.WithAlpha(0.45f);
        // Same margin as the typed text, so the hint stands exactly where the text will.
        hint.Placement.Stretch(16f);
        return obj.AddComponent<TextField>(f =>
        {
            f.TextDisplay = shown;
            f.PlaceholderDisplay = hint;
            f.CharacterLimit = NameLimit;
        });
    }

    private static Button RoleButton(ChalkStyle style, SceneObject row, string name, string caption, float x, bool strong)
    {
        var obj = ChalkStyle.Placed(row, name, new Vector2(0.5f), new Vector2(x, 0f), RoleButtonSize);
        style.Panel(obj, strong ? ChalkStyle.Chalk : ChalkStyle.Chalk.WithAlpha(0.16f));
        var label = ChalkStyle.Label(obj, "Label", caption, ChalkStyle.LabelSize, FontFace.Bold);
        // Labels start in chalk, which would vanish on the chalk-filled panel of a strong button.
        if (strong)
            label.Color = ChalkStyle.Slate;
        return obj.AddComponent<Button>();
    }

    /// <summary>The readiness dialog over everything: a dimmed screen that swallows taps, a message and an OK button.</summary>
    private static SceneObject BuildDialog(ChalkStyle style, SceneObject canvas, out Button ok)
    {
        var dialog = ChalkStyle.Stretched(canvas, "BluetoothSettingsDialog");
        dialog.AddComponent<Image>(i => i.Color = ChalkStyle.Slate.WithAlpha(0.75f));
        var box = ChalkStyle.Placed(dialog, "Box", new Vector2(0.5f), Vector2.Zero, DialogSize);
        style.Panel(box, ChalkStyle.Slate);
        style.Panel(ChalkStyle.Stretched(box, "Frame", margin: 6f), ChalkStyle.Chalk.WithAlpha(0.1f), catchesTaps: false);
        var text = ChalkStyle.Caption(box, "Message", "", new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(780f, 240f), ChalkStyle.LabelSize);
        var okObject = ChalkStyle.Placed(box, "OK", new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(260f, 110f));
        style.Panel(okObject, ChalkStyle.Chalk);
        ChalkStyle.Label(okObject, "Label", "OK", ChalkStyle.LabelSize, FontFace.Bold).Color = ChalkStyle.Slate;
        ok = okObject.AddComponent<Button>();
        // The scene starts with the dialog hidden; otherwise its full-screen image would cover the
        // panel from the start.
        dialog.Hide();
        return dialog;
    }
}
