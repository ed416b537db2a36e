/*
 * Build makes the whole panel once, hidden, with the key and pad cells left empty. Open fills
 * those cells from ControlBindings each time before showing the panel, so a binding changed in
 * between appears at the next opening. Close only hides the panel, and the labels kept in rows are
 * reused.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

/// <summary>
/// The help: every action with its key and its pad button as bound now. F1 (the help's key) opens and closes it, as
/// does the "?" of the pause menu; Escape, the pad's east button or "FECHAR" close it.
/// </summary>
public sealed class HelpPanel : Behaviour
{
    public const string CanvasName = "Canvas Ajuda", PanelName = "PainelAjuda", CloseButtonName = "FecharAjuda";

    public GameObject? panel;
    /// <summary>
    /// Filled by Build in page order; Open writes to these labels, so a cell not added here would
    /// stay blank.
    /// </summary>
    public readonly List<(RideAction Action, Label Key, Label Pad)> rows = new();

    private static readonly Vector4 Gold = new(1f, 0.85f, 0.3f, 1f);

    /// <summary>
    /// Also false before Build has set the panel, or once it is destroyed.
    /// </summary>
    public bool IsOpen => panel.Exists() && panel.ActiveSelf;

    public static HelpPanel Build()
    {
        var canvas = UiFactory.CreateCanvas(CanvasName, sortOrder: 7);
        // The component sits on the canvas, not on the panel: hiding the panel must not stop
        // Update, which listens for the key that opens it.
        var help = canvas.GameObject.AddComponent<HelpPanel>();
        // Over the whole window: the help is read, not ridden under.
        var panel = UiFactory.CreatePanel(canvas.Transform, new Vector4(0.06f, 0.07f, 0.1f, 0.96f), PanelName);
        var sheet = UiFactory.CreateRect("Folha", panel.Transform);
        sheet.Anchor(RectTransform.Middle, Vector2.Zero, new Vector2(1000, 600));
        var title = UiFactory.CreateLabel(sheet.Transform, "AJUDA: CONTROLES", 34f, TextAlign.MiddleCenter, Gold, "Titulo");
        title.RectTransform.Anchor(RectTransform.Top, new Vector2(0, 34), new Vector2(600, 44));
        var order = ControlBindings.PageOrder;
        // Rounds up so that an odd count puts the extra row on the left: 15 actions give 8 and 7,
        // 14 give 7 and 7. Rounding down would push the last action into a third column.
        int perColumn = (order.Count + 1) / 2;
        for (int col = 0; col < 2; col++)
        {
            // Columns start at 30 and 510. The last cell ends 455 into its column, which leaves a
            // gap of 25 and ends the second column at 965 on the 1000-wide sheet.
            float x = 30 + col * 480;
            Header(sheet.Transform, "AÇÃO", x, 220);
            Header(sheet.Transform, "TECLADO", x + 230, 110);
            Header(sheet.Transform, "CONTROLE", x + 345, 110);
        }
        for (int i = 0; i < order.Count; i++)
        {
            int col = i / perColumn, row = i % perColumn;
            // With 8 rows per column, action 9 falls in column 1, row 1: x = 510, y = 152. The 36
            // step leaves 4 between cells 32 high.
            float x = 30 + col * 480, y = 116 + row * 36;
            var a = order[i];
            Cell(sheet.Transform, ControlBindings.Label(a), x, y, 225, Vector4.One, "AjudaAcao" + a);
            var key = Cell(sheet.Transform, "", x + 230, y, 110, Gold, "AjudaTecla" + a);
            var pad = Cell(sheet.Transform, "", x + 345, y, 110, Gold, "AjudaBotao" + a);
            help.rows.Add((a, key, pad));
        }
        var close = UiFactory.CreateButton(sheet.Transform, "FECHAR", new Vector2(240, 54), CloseButtonName);
        close.GetComponent<RectTransform>()!.Anchor(RectTransform.Bottom, new Vector2(0, -24), new Vector2(240, 54));
        close.Clicked += help.Close;
        var scope = panel.GameObject.AddComponent<FocusScope>();
        scope.Cancel = help.Close;
        panel.GameObject.SetActive(false);
        help.panel = panel.GameObject;
        return help;
    }

    private static void Header(Transform parent, string text, float x, float w)
    {
        var l = UiFactory.CreateLabel(parent, text, 18f, TextAlign.MiddleLeft, new Vector4(1, 1, 1, 0.6f), "Cabecalho" + text);
        l.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(x, 80), new Vector2(w, 28));
    }

    private static Label Cell(Transform parent, string text, float x, float y, float w, Vector4 colour, string name)
    {
        var l = UiFactory.CreateLabel(parent, text, 19f, TextAlign.MiddleLeft, colour, name);
        l.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(x, y), new Vector2(w, 32));
        // Cells are one line high, so long text must not wrap into the row below.
        l.WordWrap = false;
        return l;
    }

    public void Open()
    {
        foreach (var (a, key, pad) in rows)
        {
            // Pause shows a fixed text naming two keys, since KeyFor gives a single one.
            key.Text = a == RideAction.Pause ? "P / ESC" : ControlBindings.KeyName(ControlBindings.KeyFor(a));
            pad.Text = ControlBindings.PadName(ControlBindings.PadFor(a));
        }
        panel?.SetActive(true);
        Brivan.SfxPlayer.Click();
    }

    public void Close()
    {
        panel?.SetActive(false);
        Brivan.SfxPlayer.Click();
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    protected override void Update()
    {
        // Read with no check for an open menu, so the same key can close the panel while it is
        // showing.
        if (ControlBindings.IsDown(RideAction.Help)) Toggle();
    }
}
