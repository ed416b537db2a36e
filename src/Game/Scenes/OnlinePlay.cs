/*
 * Assembles the online layer of the play scene in one pass and returns the pieces as a record. The
 * parts are joined in two ways: by tags taken from the relay and spawner classes, and by
 * references assigned directly to fields. The loading screen and the chat each get a canvas of
 * their own, while the respawn button goes on the rider's HUD, which therefore has to be built
 * first. The relay and the chat console each sit on an object with its own network component.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Scenes;

/// <summary>
/// What the play scene needs to ride online: the networking object ("MultiplayerObj"), the session behaviour, the
/// spawn points, the bike templates and the per-client spawners, the name plates, the chat window with its switch,
/// the respawn button and the loading overlay.
/// </summary>
public static class OnlinePlay
{
    public const string ChatCanvasName = "Canvas Chat";
    public const string ChatWindowName = "Chat";
    public const string RespawnButtonName = "RespawnButton";
    public const string ChatToggleName = "ChatToggle";
    public const string SendButtonName = "SendButton";
    public const string MessageFieldName = "Message";

    /// <summary>The spawn points: both lanes of the street south of the first crossing, facing up the street.</summary>
    public static readonly Vector3[] SpawnPoints =
    [
        new(3f, 0.2f, -20f),
        new(-3f, 0.2f, -20f),
        new(3f, 0.2f, -32f),
        new(-3f, 0.2f, -32f),
    ];

    public sealed record Parts(OmniRelay Relay, ClientSpawners Spawners, OrvoScripts.Console Chat, Respawn Respawn, GameObject LoadingScreen);

    public static Parts Build(RiderHudParts hud)
    {
        // The tag comes from the relay's own constant, so the two stay in step if its value
        // changes; the object's name is a separate string.
        var multiplayer = new GameObject("NetworkManager") { Tag = OmniRelay.MultiplayerTag };
        multiplayer.AddComponent<UdpTransport>();

        // Makes "Spawner 0" to "Spawner 3". Only the position is set, so the points keep the
        // default rotation, and that is what makes them face up the street.
        foreach (var (p, i) in SpawnPoints.Select((p, i) => (p, i)))
        {
            var point = new GameObject($"Spawner {i}") { Tag = PlayerSpawner.SpawnerTag };
            point.Transform.Position = p;
        }

        var templates = OnlineTemplates.Get();
        var spawners = new GameObject("ClientSpawners").AddComponent<ClientSpawners>();
        spawners.spawnerPrefab = templates.Spawner;

        new GameObject("ShowNames").AddComponent<ShowNames>();
        var server = new GameObject("ServerStatus");
        server.AddComponent<ServerStatus>();
        server.AddComponent<ServerCamera>();

        // Built ahead of the relay because the relay's field needs the finished object.
        var loading = BuildLoadingScreen();
        var relayObject = new GameObject("OmniRelay");
        relayObject.AddComponent<NetworkObject>();
        var relay = relayObject.AddComponent<OmniRelay>();
        relay.loadingScreen = loading;

        var chat = BuildChat();
        var respawn = BuildRespawn(hud);
        return new Parts(relay, spawners, chat, respawn, loading);
    }

    private static GameObject BuildLoadingScreen()
    {
        // Sort order 10 against the chat canvas's 2 puts this overlay above the chat while it is
        // shown.
        var canvas = UiFactory.CreateCanvas("Canvas Loading", sortOrder: 10);
        canvas.GameObject.Tag = OmniRelay.LoadingScreenTag;
        var panel = UiFactory.CreatePanel(canvas.Transform, new Vector4(0.03f, 0.04f, 0.07f, 0.92f), "Panel");
        var text = UiFactory.CreateLabel(panel.Transform, "Conectando...", 40f, TextAlign.MiddleCenter, Vector4.One, "Text");
        text.RectTransform.Stretch();
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }

    private static OrvoScripts.Console BuildChat()
    {
        var canvas = UiFactory.CreateCanvas(ChatCanvasName, sortOrder: 2);
        var window = UiFactory.CreateRect(ChatWindowName, canvas.Transform);
        // The children fill this 400 by 200 box: the scroll view takes 150 in height, then a gap
        // of 6 and a row of 42 end at 198. Across that row, 300 for the field, a gap of 6 and 94
        // for the button make 400. Resizing one means moving the others.
        window.Anchor(RectTransform.TopLeft, new Vector2(20, 120), new Vector2(400, 200));

        var scroll = UiFactory.CreateScrollView(window.Transform, new Vector2(400, 150), "Scroll View");
        scroll.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, Vector2.Zero, new Vector2(400, 150));
        var field = UiFactory.CreateInputField(window.Transform, new Vector2(300, 42), "Mensagem...", MessageFieldName);
        field.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(0, 156), new Vector2(300, 42));
        field.CharacterLimit = 200;
        window.GameObject.AddComponent<ChatKeys>().field = field;
        var send = UiFactory.CreateButton(window.Transform, "ENVIAR", new Vector2(94, 42), SendButtonName);
        send.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(306, 156), new Vector2(94, 42));

        // One chat line, made as a template for the console to use. The height of 26 is only a
        // start, since the label fits its height to the text and a long message can take more
        // room.
        var lineTemplate = GameObject.CreateTemplate("TextBox");
        lineTemplate.AddComponent<RectTransform>().SizeDelta = new Vector2(0, 26);
        lineTemplate.AddComponent<TextBox>();
        var label = lineTemplate.AddComponent<Label>();
        label.FontSize = 20f;
        label.Alignment = TextAlign.MiddleLeft;
        label.Color = Vector4.One;
        label.FitHeightToText = true;

        // The console lives outside the chat window, so deactivating the window does not
        // deactivate the console or its network component.
        var consoleObject = new GameObject("Console");
        consoleObject.AddComponent<NetworkObject>();
        var console = consoleObject.AddComponent<OrvoScripts.Console>();
        console.TextBoxPrefab = lineTemplate;
        console.scroll = scroll.GameObject;
        console.message = field.GameObject;
        send.Clicked += console.MessageSend;
        // The submitted text is ignored here: the console was given the field's object, so Enter
        // and the "ENVIAR" button share one path with no argument.
        field.Submit += _ => console.MessageSend();

        // The switch's behaviour and its toggle hang on the canvas, beside the window rather than
        // in it, so they remain available when the window is hidden.
        var onOff = canvas.GameObject.AddComponent<ChatOnOuOff>();
        onOff.chat = window.GameObject;
        // The stored preference sets the toggle's state at creation, before the handler is
        // attached, so building the scene does not count as the player changing it.
        var toggle = UiFactory.CreateToggle(canvas.Transform, "CHAT", new Vector2(120, 40), PrefKeys.ChatEstado.IsOn(), ChatToggleName);
        toggle.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(260, 56), new Vector2(120, 40));
        toggle.ValueChanged += onOff.AlterarEstadoChat;
        return console;
    }

    private static Respawn BuildRespawn(RiderHudParts hud)
    {
        var button = UiFactory.CreateButton(hud.Canvas.Transform, "RESPAWN", new Vector2(150, 56), RespawnButtonName);
        button.GetComponent<RectTransform>()!.Anchor(RectTransform.TopRight, new Vector2(-20, 166), new Vector2(150, 56));
        // The respawn behaviour shares the button's object, so whatever shows or hides the button
        // also activates or deactivates this component.
        var respawn = button.GameObject.AddComponent<Respawn>();
        // On the canvas, not the button: the button is hidden until the rider is thrown off, and the ad must load before.
        respawn.Rewarded = hud.Canvas.GameObject.AddComponent<Rewarded>();
        button.Clicked += respawn.RespawnPlayer;
        // Shown only after a crash, whatever the input: it matters then (its key is in the help).
        BoundButton.Add(button, RideAction.Respawn, hint: false);
        return respawn;
    }
}
