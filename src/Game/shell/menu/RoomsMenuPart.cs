/*
 * Builds the menu's online rooms screen and the home button that opens it. Build lays out the
 * widgets first, then hands them to a MultiplayerManager and ties the button, field and scroll
 * signals to that manager's methods, so nothing here creates or lists rooms itself. Opening the
 * screen, pressing refresh and scrolling the list each call into the manager. The manager also
 * receives an inactive row template, whose fill icons are drawn pixel by pixel in code.
 * ScrollWatch polls the list's position and must be bound before it reports anything.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

namespace Empinada.Game.Menu;

/// <summary>
/// The room browser screen ("Rooms"): the create-room form (name, player limit, CRIAR), the list of rooms with its
/// refresh button and paging on scroll, and the out-of-date notice; reached by "SALAS ONLINE" on the home page.
/// </summary>
public sealed class RoomsMenuPart : IMenuPart
{
    public const string ScreenId = "Rooms";
    public const string OpenButtonName = "RoomsButton";
    public const string NameFieldName = "RoomNameField";
    public const string PlayersName = "RoomPlayers";
    public const string CreateButtonName = "CreateRoomButton";
    public const string RefreshButtonName = "RefreshRoomsButton";
    public const string WarningName = "RoomNameWarning";
    public const string OutOfDateName = "OutOfDateNotice";
    public const string ListName = "RoomList";
    public const string WarningText = "O nome da sala precisa ter de 2 a 12 letras ou números, sem espaços nem acentos.";
    public const string OutOfDateText = "Seu jogo está desatualizado: há salas de uma versão mais nova. Atualize o jogo para jogar com elas.";
    public static readonly Vector4 RowColor = new(0.13f, 0.16f, 0.23f, 0.92f);
    /// <summary>
    /// The dropdown shows these in this order and reports an index into them, so reordering is
    /// harmless only while labels and lookups both come from this array.
    /// PrefKeys.LobbyMaxPlayersDefault has to stay among them, because Array.IndexOf gives -1 for a
    /// missing value and the starting amount is read at the selected index.
    /// </summary>
    public static readonly int[] PlayerLimits = [2, 3, 4, 5, 6, 8, 10];

    public void Build(MenuContext menu)
    {
        var screen = menu.AddScreen(ScreenId, "SALAS ONLINE");
        // The screen is looked up by id on each click, so this must be the same id that AddScreen
        // was given; Show only logs an error for an unknown one.
        menu.AddHomeButton("SALAS ONLINE", OpenButtonName, MenuOrder.Online, () => menu.Navigator.Show(ScreenId));
        var body = screen.Body.Transform;

        // The create-room form on the left.
        var form = UiFactory.CreatePanel(body, new Vector4(0.05f, 0.06f, 0.09f, 0.8f), "CreateRoom");
        form.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(30, 30), new Vector2(380, 360));
        // Rows are placed by hand, measured down from the form's top edge, each starting after the
        // one above ends. The last, the warning, spans 304 to 354 of the form's 360, so a taller
        // row means moving those below it and enlarging the form.
        Label(form.Transform, "CRIAR SALA", 30f, new Vector2(20, 14), new Vector2(340, 40), MenuContext.AccentColor);
        Label(form.Transform, "Nome da sala", 20f, new Vector2(20, 64), new Vector2(340, 26), Vector4.One);
        var name = UiFactory.CreateInputField(form.Transform, new Vector2(340, 50), "MinhaSala", NameFieldName);
        name.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(20, 92), new Vector2(340, 50));
        Label(form.Transform, "Pilotos", 20f, new Vector2(20, 152), new Vector2(340, 26), Vector4.One);
        var players = UiFactory.CreateDropdown(form.Transform, new Vector2(340, 50), PlayerLimits.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), PlayersName);
        players.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(20, 180), new Vector2(340, 50));
        players.Value = Array.IndexOf(PlayerLimits, PrefKeys.LobbyMaxPlayersDefault);
        var create = UiFactory.CreateButton(form.Transform, "CRIAR", new Vector2(340, 56), CreateButtonName);
        create.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(20, 244), new Vector2(340, 56));
        var warning = Label(form.Transform, WarningText, 17f, new Vector2(20, 304), new Vector2(340, 50), new Vector4(1f, 0.45f, 0.4f, 1f), WarningName);
        warning.GameObject.SetActive(false);

        // The list on the right.
        var list = UiFactory.CreateScrollView(body, new Vector2(780, 420), ListName);
        // Below the balances of the top bar.
        list.GetComponent<RectTransform>()!.Anchor(RectTransform.TopRight, new Vector2(-30, 80), new Vector2(780, 420));
        var refresh = UiFactory.CreateButton(body, "ATUALIZAR", new Vector2(220, 50), RefreshButtonName);
        // The list covers 80 to 500 down the screen, so 540 leaves a 40 gap under it; move both
        // together.
        refresh.GetComponent<RectTransform>()!.Anchor(RectTransform.TopRight, new Vector2(-30, 540), new Vector2(220, 50));
        var notice = Label(body, OutOfDateText, 20f, new Vector2(30, 400), new Vector2(380, 110), new Vector4(1f, 0.8f, 0.3f, 1f), OutOfDateName);
        notice.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(30, 400), new Vector2(380, 110));
        notice.GameObject.SetActive(false);

        // On an object that is always active: the clean-up at start must run before the screen is first opened.
        var manager = new GameObject("RoomBrowser").AddComponent<MultiplayerManager>();
        manager.ContentParent = list.Content!.GameObject;
        manager.ServerPanelPrefab = RowTemplate(screen.Root.Transform);
        manager.ServerName = name;
        // The chosen limit as decimal text, which the form reads when the room is created.
        var amount = Label(form.Transform, PlayerLimits[players.Value].ToString(System.Globalization.CultureInfo.InvariantCulture), 1f, Vector2.Zero, Vector2.Zero, Vector4.Zero, "PlayerAmount");
        // Keeps the invisible label in step with the dropdown: index 3 writes "5". The label is
        // filled once when created, so a room made without touching the dropdown still has a
        // limit.
        players.ValueChanged += i => amount.Text = PlayerLimits[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        manager.PlayerAmount = amount;
        manager.warning = warning.GameObject;
        manager.DesatualizadoMessage = notice.GameObject;
        create.Clicked += manager.Host;
        // Enter in the name field creates the room, as "CRIAR" does.
        name.Submit += _ => create.Click();
        // Any edit hides the warning, so it doesn't linger over a name that is being corrected.
        name.ValueChanged += _ => warning.GameObject.SetActive(false);
        refresh.Clicked += manager.Refresh;
        // Opened is raised after the screen's root is activated, so the refresh starts with the
        // list already showing, and again on each later opening.
        screen.Opened += manager.Refresh;
        list.GameObject.AddComponent<ScrollWatch>().Bind(list, manager.Continue);
    }

    private static Label Label(Transform parent, string text, float size, Vector2 at, Vector2 box, Vector4 color, string name = "Label")
    {
        var l = UiFactory.CreateLabel(parent, text, size, TextAlign.MiddleLeft, color, name);
        l.RectTransform.Anchor(RectTransform.TopLeft, at, box);
        return l;
    }

    /// <summary>One row: the row's button image (red for another version), name, fill "3/8", version, fill icon.</summary>
    private static GameObject RowTemplate(Transform parent)
    {
        var row = UiFactory.CreateButton(parent, "", new Vector2(760, 64), "RoomRow");
        // Switched off at once, since the template hangs from the screen's root and would
        // otherwise appear as an empty row when the screen opens.
        row.GameObject.SetActive(false);
        // A dark row under white text; another version's row turns red.
        row.GetComponent<Image>()!.Color = RowColor;
        var rt = row.GetComponent<RectTransform>()!;
        rt.SizeDelta = new Vector2(760, 64);
        // Columns across the 760 wide row: name 16 to 416, count 440 to 540, version 550 to 690,
        // icon 700 to 740. Widening one means shifting those to its right.
        var name = Label(row.Transform, "", 26f, new Vector2(16, 7), new Vector2(400, 50), Vector4.One, "ServerName");
        var count = Label(row.Transform, "", 24f, new Vector2(440, 7), new Vector2(100, 50), Vector4.One, "PlayerCount");
        var version = Label(row.Transform, "", 20f, new Vector2(550, 7), new Vector2(140, 50), new Vector4(1, 1, 1, 0.75f), "Version");
        var icon = UiFactory.CreateImage(row.Transform, Vector4.One, "Indicator");
        icon.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(700, 12), new Vector2(40, 40));
        var panel = row.GameObject.AddComponent<ServerPanelManager>();
        panel.ServerName = name.GameObject;
        panel.PlayerCount = count.GameObject;
        panel.Version = version;
        panel.Indicator = icon;
        // Ranges of players divided by limit: 3/8 is 0.375 and gets one green bar, 5/8 is 0.625
        // and gets two yellow, 8/8 gets three red. With the limits offered here the fullest room
        // with a free place is 9/10, so none lands between 0.99 and 1.
        panel.Indicators =
        [
            new PlayersIndicator(0f, 0.5f, FillIcon(new Vector4(0.3f, 0.85f, 0.35f, 1f), 1)),
            new PlayersIndicator(0.5f, 0.99f, FillIcon(new Vector4(1f, 0.8f, 0.2f, 1f), 2)),
            new PlayersIndicator(1f, 1f, FillIcon(new Vector4(0.95f, 0.3f, 0.25f, 1f), 3)),
        ];
        return row.GameObject;
    }

    /// <summary>A fill icon: bars (1 to 3) in the fill's colour.</summary>
    private static Texture FillIcon(Vector4 color, int bars)
    {
        const int size = 32;
        var t = new Texture(size, size, "RoomFill" + bars);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Each bar owns 11 columns, 8 drawn and the rest a gap; columns 22 to 31 fall to
                // bar 2, so the index stays within 0 to 2.
                int bar = x / 11;
                int height = (bar + 1) * 10;
                // Row 0 is the top, so the row is flipped to make bars grow from the bottom: bar
                // 0, 10 high, fills rows 22 to 31.
                bool on = x % 11 < 8 && size - 1 - y < height;
                // Bars beyond the count stay as faint white outlines of the full scale; gaps are
                // transparent.
                t.SetPixel(x, y, on ? (bar < bars ? color : new Vector4(1, 1, 1, 0.25f)) : Vector4.Zero);
            }
        t.Apply();
        return t;
    }
}

/// <summary>Reports the list's scroll position to the browser whenever it changes (the list's value-changed signal).</summary>
public sealed class ScrollWatch : Behaviour
{
    private ScrollRect? scroll;
    private Action<float>? changed;
    /// <summary>
    /// NaN means no position has been read yet. It equals nothing, so the first reading always gets
    /// past the equality test in Update.
    /// </summary>
    private float last = float.NaN;

    public void Bind(ScrollRect list, Action<float> onChanged)
    {
        scroll = list;
        changed = onChanged;
    }

    protected override void Update()
    {
        if (scroll is null || changed is null) return;
        float v = scroll.VerticalNormalizedPosition;
        if (v == last) return;
        // Must be taken before last is overwritten. The first reading only sets the baseline:
        // positions 1, 1, 0.8 produce a single call, with 0.8, so merely showing the list doesn't
        // ask for more rooms.
        bool first = float.IsNaN(last);
        last = v;
        if (!first) changed(v);
    }
}
