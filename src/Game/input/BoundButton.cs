using Empinada.Platform.Core;
using Empinada.Platform.UI;

/// <summary>
/// Presses a button with its action's key or pad button while the button is on screen and no menu has the focus,
/// and (with <see cref="hint"/>) puts that key or button before the button's text while the player rides on keys or a
/// pad: "E  ENTREGAR", "B  ENTREGAR".
/// </summary>
public sealed class BoundButton : Behaviour
{
    public RideAction action;
    public Button? button;
    public bool hint = true;

    /// <summary>Also pressed while the game is paused (time scale 0).</summary>
    public bool whilePaused;

    [NotCopied] private Label? label;
    [NotCopied] private string? text;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        label = button?.GetComponentInChildren<Label>(includeInactive: true);
        text = label?.Text;
    }

    /// <summary>The button's own text, without the hint.</summary>
    public string? BaseText => text;

    /// <summary>What the button reads for the input in use.</summary>
    public string Caption() => hint && ScreenControls.KeysInUse ? ControlBindings.HintFor(action) + "  " + text : text ?? string.Empty;

    protected override void Update()
    {
        if (button is null) return;
        if (label is not null && text is not null) label.Text = Caption();
        if (!button.IsInteractable || ScreenControls.MenuOpen || (!whilePaused && Time.TimeScale <= 0f)) return;
        if (ControlBindings.IsDown(action)) button.Click();
    }

    /// <summary>Binds an action to a button.</summary>
    public static BoundButton Add(Button button, RideAction action, bool hint = true)
    {
        var b = button.GameObject.AddComponent<BoundButton>();
        b.button = button;
        b.action = action;
        b.hint = hint;
        return b;
    }
}
