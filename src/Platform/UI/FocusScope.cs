using Empinada.Platform.Core;

namespace Empinada.Platform.UI;

/// <summary>
/// Marks a menu, panel or dialog whose widgets the keyboard and the pad can move between. While it is on screen and
/// the top-most scope (highest canvas sort order, then the latest shown), the arrows, Tab, the D-pad and the left stick
/// move a visible focus among its interactable widgets; Enter, Space or the pad's south button press the focused one;
/// Escape or the east button run <see cref="Cancel"/> (when set; the press is then used up). With no scope on screen
/// the keys belong to the game.
/// </summary>
public sealed class FocusScope : Behaviour
{
    private static long shownCounter;

    /// <summary>When it was last shown, to put the latest of two scopes of one canvas on top.</summary>
    internal long ShownOrder { get; private set; }

    /// <summary>The widget focused when the scope opens (else the first one, reading top to bottom, left to right).</summary>
    public Selectable? FirstFocus { get; set; }

    /// <summary>What Escape or the pad's east button does here (close the panel, go back); null leaves them to the game.</summary>
    public Action? Cancel { get; set; }

    /// <summary>The widget focused when the scope was last left, focused again when it comes back.</summary>
    internal Selectable? Remembered { get; set; }

    protected override void OnEnable()
    {
        ShownOrder = ++shownCounter;
        if (GameRuntime.Current is { } runtime) EventSystem.Of(runtime).AddScope(this);
    }

    protected override void OnDisable()
    {
        if (GameRuntime.Current is { } runtime) EventSystem.Of(runtime).RemoveScope(this);
    }
}
