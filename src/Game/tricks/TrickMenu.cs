using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

namespace OrvoScripts;

/// <summary>
/// The trick menu of the riding HUD: the "MANOBRAS" button at the bottom of the screen opens a column of buttons,
/// "NENHUMA" and one per trick of <see cref="TrickSet"/>; a choice goes to <see cref="ChangeTrick.SelectTrick"/> and
/// closes the column. The button reads the local bike's selected trick.
/// </summary>
public sealed class TrickMenu : Behaviour
{
    public const string OpenButtonName = "Manobras";
    public const string PanelName = "Menu Manobras";
    public const string NoneText = "NENHUMA";
    public const string ButtonPrefix = "Manobra ";

    public ChangeTrick? change;
    public GameObject? panel;
    public Label? caption;

    /// <summary>What the open button says for a selection (−1 = none).</summary>
    public static string Caption(int active)
        => active >= 0 && active < TrickSet.All.Count ? "MANOBRA: " + TrickSet.All[active].Name : "MANOBRAS";

    public static TrickMenu Build(Canvas hud)
    {
        var open = UiFactory.CreateButton(hud.Transform, "MANOBRAS", new Vector2(300, 56), OpenButtonName);
        open.GetComponent<RectTransform>()!.Anchor(RectTransform.Bottom, new Vector2(0, -44), new Vector2(300, 56));
        var menu = open.GameObject.AddComponent<TrickMenu>();
        menu.change = open.GameObject.AddComponent<ChangeTrick>();
        menu.caption = open.GetComponentInChildren<Label>();

        var panel = UiFactory.CreateImage(hud.Transform, UiFactory.PanelColor, PanelName);
        int rows = TrickSet.All.Count + 1;
        panel.RectTransform.Anchor(RectTransform.Bottom, new Vector2(0, -96 - rows * 29), new Vector2(260, rows * 58 + 8));
        for (int i = -1; i < TrickSet.All.Count; i++)
        {
            int index = i;
            var b = UiFactory.CreateButton(panel.Transform, i < 0 ? NoneText : TrickSet.All[i].Name, new Vector2(244, 50), ButtonPrefix + i);
            b.GetComponent<RectTransform>()!.Anchor(RectTransform.Top, new Vector2(0, 4 + 29 + (i + 1) * 58), new Vector2(244, 50));
            b.Clicked += () => menu.Choose(index);
        }
        panel.GameObject.SetActive(false);
        menu.panel = panel.GameObject;
        open.Clicked += menu.Toggle;
        TouchControl.Mark(open.GameObject);
        TouchControl.Mark(panel.GameObject);
        return menu;
    }

    public void Toggle()
    {
        if (panel.Exists()) panel.SetActive(!panel.ActiveSelf);
    }

    public void Choose(int index)
    {
        change?.SelectTrick(index);
        if (panel.Exists()) panel.SetActive(false);
    }

    [NotCopied] private Controladordamoto? bike;
    [NotCopied] private TricksController? selector;

    protected override void Update()
    {
        if (caption is null) return;
        var owner = Controladordamoto.Owner;
        if (!ReferenceEquals(owner, bike))
        {
            bike = owner;
            selector = owner.Exists() ? owner!.GetComponentInChildren<TricksController>(includeInactive: true) : null;
        }
        int active = owner.Exists() && selector.Exists() ? selector!.Active.Value : TricksController.None;
        caption.Text = Caption(active);
        if (!owner.Exists() || Time.TimeScale <= 0f) return;
        // Keys and pad: step through "none" and the tricks, both ways round.
        int step = ControlBindings.IsDown(RideAction.TrickNext) ? 1 : ControlBindings.IsDown(RideAction.TrickPrevious) ? -1 : 0;
        if (step == 0) return;
        int count = TrickSet.All.Count + 1;
        int next = ((active + 1 + step) % count + count) % count - 1;
        change?.SelectTrick(next);
    }
}
